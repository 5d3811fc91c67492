using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Velmora.Services.Tests")]

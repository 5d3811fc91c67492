using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Velmora.Game.Tests")]

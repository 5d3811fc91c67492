using System.Runtime.CompilerServices;

// The engine glue reads the client's caches directly.
[assembly: InternalsVisibleTo("Velmora.Rooms.Engine")]

namespace Velmora.Rooms;

using Velmora.Engine;

namespace Velmora.Game.Rooms;

/// <summary>The room's time of day; its sharing comes with the time-of-day feature.</summary>
public sealed class DaytimeManager : Component
{
    /// <summary>True once the spawn step has started the clock.</summary>
    public bool initialized;

    public void Initialize() => initialized = true;
}

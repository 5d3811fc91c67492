using Velmora.Engine;

namespace Velmora.Game.Modes;

/// <summary>The events (time trials, taxi rides); built with the events.</summary>
public sealed class EventManager : Component
{
}

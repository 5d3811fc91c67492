using Velmora.Engine;

namespace Velmora.Game.Rooms;

/// <summary>Gives another player's car its distance level; the levels come with the network detail feature.</summary>
public sealed class CloseWithDistance : Component
{
}

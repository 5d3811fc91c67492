using Velmora.Engine;

namespace Velmora.Game.Rooms;

/// <summary>The ambient helicopter; its flight comes with that feature.</summary>
public sealed class HelicopterManager : Component
{
}

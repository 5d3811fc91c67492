using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The level-up popup; shown by the popup feature.</summary>
public sealed class LevelUp : Component
{
}

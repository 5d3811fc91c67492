using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The jump scoring of the own car; the scoring itself comes with that feature.</summary>
public sealed class JumpCalculator : Component
{
}

using Velmora.Engine;

namespace Velmora.Game.Vehicle;

/// <summary>The jump scoring of the own car; the scoring itself comes with that feature.</summary>
public sealed class JumpCalculator : Component
{
    /// <summary>The car left the ground and the scorer waits to see whether it is a jump.</summary>
    public bool waitForJump;
    /// <summary>A jump is being measured.</summary>
    public bool jumping;
    /// <summary>Everything jumped in this game.</summary>
    public float allJumpValue;
}

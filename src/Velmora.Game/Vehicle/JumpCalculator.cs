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

    /// <summary>How long a teleport or a renew keeps jumps from starting.</summary>
    public const float JumpBlock = 1f;

    /// <summary>Jumps cannot start for a second: the car was moved, it did not fly.</summary>
    public void DisableJump()
    {
        if (GetComponent<CarDriver>() is { } driver) driver.renewed = true;
        waitForJump = jumping = false;
        CancelScheduled(nameof(AllowJump));
        Schedule(nameof(AllowJump), JumpBlock);
    }

    public void AllowJump()
    {
        if (GetComponent<CarDriver>() is { } driver) driver.renewed = false;
    }
}

using Velmora.Engine;

namespace Velmora.Game.Modes;

/// <summary>The jump challenges; their start-up comes with the challenges.</summary>
public sealed class JumpChallengeManager : Component
{
    public void Init() { }

    /// <summary>The own car drove onto the ramp of the challenge of this name.</summary>
    public void ActivateJumpChallenge(string challengeName) { }
}

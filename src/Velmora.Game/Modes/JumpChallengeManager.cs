using Velmora.Engine;

namespace Velmora.Game.Modes;

/// <summary>The jump challenges; their windows and start-up come with the challenges.</summary>
public sealed class JumpChallengeManager : Component
{
    public void Init() { }

    /// <summary>True while a jump challenge has its time window open; none open until the challenges exist.</summary>
    public bool HasActiveChallenge() => false;

    /// <summary>The own car drove onto the ramp of the challenge of this name.</summary>
    public void ActivateJumpChallenge(string challengeName) { }
}

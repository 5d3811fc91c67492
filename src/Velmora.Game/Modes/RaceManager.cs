using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Modes;

/// <summary>The races of the game scene; until the races are built it only says whether the player is in one.</summary>
public sealed class RaceManager : Component, IRaceProgress
{
    static RaceManager() => Runtime.Resetting += () => _instance = null;

    public static RaceManager? _instance { get; private set; }

    /// <summary>The local player has joined a race (from the invitation until it is over).</summary>
    public bool joinedRace { get; set; }

    /// <summary>The local player's race has started and is not finished.</summary>
    public bool raceStarted { get; set; }

    /// <summary>The race of the last invitation received, or -1.</summary>
    public int pendingInviteRaceId { get; private set; } = -1;

    /// <summary>The player who sent the last invitation.</summary>
    public Player? pendingInviter { get; private set; }

    /// <summary>Another player invites this one to a race; kept as the pending invitation (the banner comes with the races).</summary>
    public void HandleRaceInvite(Player player, int raceId)
    {
        pendingInviteRaceId = raceId;
        pendingInviter = player;
    }

    /// <summary>The kind of the local player's race: 0 drag, 1 drift.</summary>
    public int raceType { get; set; }

    /// <summary>The drag race's start line heading, held by the car while it rolls up and races.</summary>
    public System.Numerics.Quaternion carStartRotation { get; set; } = System.Numerics.Quaternion.Identity;

    /// <summary>True while the local player's drift race is under way.</summary>
    public bool IsDriftRaceOn() => raceStarted && raceType == 1;

    /// <summary>The last race invitation was accepted; the race itself comes with the races.</summary>
    public bool inviteAccepted { get; private set; }

    /// <summary>The answer to a race invitation: no does nothing; yes marks the invitation accepted.</summary>
    public void RespondToRaceInvite(bool response)
    {
        if (response) inviteAccepted = true;
    }

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}

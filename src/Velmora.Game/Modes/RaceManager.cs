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

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}

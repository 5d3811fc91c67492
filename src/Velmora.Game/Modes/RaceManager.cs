using Velmora.Engine;
using Velmora.Game.Foundation;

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

    /// <summary>The kind of the local player's race: 0 drag, 1 drift.</summary>
    public int raceType { get; set; }

    /// <summary>The drag race's start line heading, held by the car while it rolls up and races.</summary>
    public System.Numerics.Quaternion carStartRotation { get; set; } = System.Numerics.Quaternion.Identity;

    /// <summary>True while the local player's drift race is under way.</summary>
    public bool IsDriftRaceOn() => raceStarted && raceType == 1;

    protected override void OnCreate() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}

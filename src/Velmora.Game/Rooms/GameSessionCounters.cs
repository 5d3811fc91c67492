/*
 * Passes each read straight to the static counters of GameNetworkSpawn and keeps no copy, so a
 * value is current when read and starts over when a game scene is created.
 */
using Velmora.Game.Foundation;

namespace Velmora.Game.Rooms;

/// <summary>The spawn step's counters of the current game, handed to the foundation's exit event.</summary>
public sealed class GameSessionCounters : ISessionCounters
{
    /// <summary>
    /// Holds no state or scene object, so one instance serves successive games.
    /// </summary>
    public static GameSessionCounters Instance { get; } = new();

    private GameSessionCounters() { }

    /// <summary>
    /// Computed at the call: a game started at 100 and read at 160 gives 60.
    /// </summary>
    public float GetSecondsSinceGameStart() => GameNetworkSpawn.GetSecondsSinceGameStart();
    public int keysCollected => GameNetworkSpawn.keysCollected;
    /// <summary>
    /// Starts at -1 in single-player, so it is not always a count.
    /// </summary>
    public int dragRacesEntered => GameNetworkSpawn.dragRacesEntered;
    public int driftRacesEntered => GameNetworkSpawn.driftRacesEntered;
    public int eventsEntered => GameNetworkSpawn.eventsEntered;
    public int challangesEntered => GameNetworkSpawn.challangesEntered;
    public int interstitialDisplayCount => GameNetworkSpawn.interstitialDisplayCount;
    public int rewardedDisplayCount => GameNetworkSpawn.rewardedDisplayCount;
    public float metersDriven => GameNetworkSpawn.metersDriven;
    public float timeTravelled => GameNetworkSpawn.timeTravelled;
    public float totalCrashes => GameNetworkSpawn.totalCrashes;
    public bool isStuck => GameNetworkSpawn.isStuck;
}

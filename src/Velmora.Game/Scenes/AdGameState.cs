using Velmora.Game.Ads;
using Velmora.Game.Frontend;
using Velmora.Game.Modes;
using Velmora.Game.Rooms;

namespace Velmora.Game.Composition;

/// <summary>The game state the ad rules read, taken from the pause menu, the race and the event of the scene.</summary>
internal sealed class AdGameState : IAdGameState
{
    public static readonly AdGameState Instance = new();

    private AdGameState() { }

    public bool paused => PauseMenu.paused;
    public bool joinedRace => RaceManager._instance is { } race && race.IsAlive && race.joinedRace;
    public bool isEventActive => EventManager.Instance is { } events && events.IsAlive && events.isEventActive;
    public void CountInterstitialDisplay() => GameNetworkSpawn.interstitialDisplayCount++;
    public void CountRewardedDisplay() => GameNetworkSpawn.rewardedDisplayCount++;
    public bool gameStarted => MenuManager.gameStarted;
}

using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;

namespace Velmora.Game.Ads;

// What the ad manager reads of the folders above it: the menu's and the game's hubs, the pause menu,
// the race and the event. The upper types implement these and the scenes' wiring plugs the state in.

/// <summary>The main menu's ad hub (object tagged "MenuRewardedReferenceManager").</summary>
public interface IAdMenuHub
{
    /// <summary>The consent button, shown only where consent rules apply; may be null.</summary>
    SceneObject? adConsentButton { get; }

    /// <summary>The money-earned panel and its amount text.</summary>
    SceneObject? MoneyEarn { get; }
    Label? MoneyText { get; }

    /// <summary>The hub's audio source and the coin clip a money reward plays on it.</summary>
    AudioSource? source { get; }
    AudioClip? money { get; }

    /// <summary>The screen shown while a rewarded request waits for its ad.</summary>
    SceneObject? adInitializeScreen { get; }

    /// <summary>The daily-rewards panel, asked to double today's reward.</summary>
    DailyRewardsPanel? dailyRewardsInterface { get; }

    /// <summary>The car shop, told of a watched car-purchase ad.</summary>
    IAdCarShop? carShopManager { get; }

    /// <summary>Moves the menu's layout for a banner of the given size (or for none).</summary>
    void UpdateRectForBanner(bool isVisible, Vector2 bannerSize);
}

/// <summary>The car shop as the rewarded ads see it.</summary>
public interface IAdCarShop
{
    /// <summary>Counts one watched ad towards the shown car's purchase.</summary>
    void AdWatched();
}

/// <summary>The game scene's ad hub (on the object tagged "Managers").</summary>
public interface IAdGameHub
{
    /// <summary>The scene's hologram offers, if it has any.</summary>
    GameRewardedAd? gameRewardedAd { get; }

    /// <summary>The own car has been spawned and wired.</summary>
    bool hasOwnCar { get; }

    /// <summary>A money bonus notice of the amount in the HUD.</summary>
    void ShowMoneyBonus(int amount);

    /// <summary>Fills the own car's tank after a watched fuel ad.</summary>
    void ShopAd();

    /// <summary>Boosts the running event's retry after a watched ad.</summary>
    void BoostEvent();

    /// <summary>Frames the own car's chase and interior cameras above the banner (or not).</summary>
    void SetCustomCameraAngles(bool state);
}

/// <summary>A car's hub as the ads see it.</summary>
public interface IAdCarHub
{
    /// <summary>The hub of the scene the car drives in.</summary>
    IAdGameHub? adGameReferences { get; }
}

/// <summary>The game state the eligibility rules read, and the game's interstitial counter.</summary>
public interface IAdGameState
{
    /// <summary>The in-game pause menu is open.</summary>
    bool paused { get; }

    /// <summary>The scene has a race manager and the player has joined a race.</summary>
    bool joinedRace { get; }

    /// <summary>The scene has an event manager and an event runs.</summary>
    bool isEventActive { get; }

    /// <summary>Counts an interstitial shown in the current game.</summary>
    void CountInterstitialDisplay();

    /// <summary>The player owns a car in this run (the menu's banner waits for it).</summary>
    bool gameStarted { get; }

    /// <summary>Counts a rewarded ad shown in the current game.</summary>
    void CountRewardedDisplay();
}

/// <summary>
/// Where the upper layers plug into the ad manager. The scenes' wiring installs the real state when the
/// game assembly loads; until then the game is never paused, in a race or in an event.
/// </summary>
public static class AdLayers
{
    public static IAdGameState Game { get; set; } = NoGame.Instance;

    private sealed class NoGame : IAdGameState
    {
        public static readonly NoGame Instance = new();
        public bool paused => false;
        public bool joinedRace => false;
        public bool isEventActive => false;
        public void CountInterstitialDisplay() { }
        public void CountRewardedDisplay() { }
        public bool gameStarted => false;
    }
}

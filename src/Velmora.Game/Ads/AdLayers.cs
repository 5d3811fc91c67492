using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Ads;

// What the ad manager reads of the folders above it: the menu's and the game's hubs, the pause menu,
// the race and the event. The upper types implement these and the scenes' wiring plugs the state in.

/// <summary>The main menu's ad hub (object tagged "MenuRewardedReferenceManager").</summary>
public interface IAdMenuHub
{
    /// <summary>The consent button, shown only where consent rules apply; may be null.</summary>
    SceneObject? adConsentButton { get; }

    /// <summary>Moves the menu's layout for a banner of the given size (or for none).</summary>
    void UpdateRectForBanner(bool bannerLoaded, Vector2 bannerSize);
}

/// <summary>The game scene's ad hub (on the object tagged "Managers").</summary>
public interface IAdGameHub
{
    /// <summary>Shows or hides the rewarded-ad holograms of the scene, if it has any.</summary>
    void SetAdHolograms(bool available);

    /// <summary>The fuel ad's reward was earned: the own car's fuel shop pays it.</summary>
    void GiveFuelReward();

    /// <summary>Moves the game's layout for a banner of the given size (or for none).</summary>
    void UpdateRectForBanner(bool bannerLoaded, Vector2 bannerSize);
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
    }
}

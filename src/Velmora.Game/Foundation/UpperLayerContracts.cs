using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Foundation;

// What the foundation needs of the folders above it. The foundation is the bottom layer: it names no
// type of another game folder, so the upper types implement these and the scenes wire them in.

/// <summary>The ad layer's static facade as the wallet, the ad-discount offer, the loading overlay, the debug gesture and the exit event use it.</summary>
public interface IAdFacade
{
    /// <summary>Raised when a medium-rectangle ad is shown.</summary>
    event Action? OnMrecAdShown;

    /// <summary>Game seconds since the last interstitial was triggered, or -1 when none has been in this run.</summary>
    float GetSecondsSinceLastInterstitial();

    /// <summary>True when a rewarded ad is loaded and can be shown.</summary>
    bool IsRewardedAdAvailable();

    /// <summary>Shows a rewarded ad; the callback gets true when the reward is granted, false at once when none can be shown.</summary>
    void ShowRewardedAd(string rewardType, string trigger, Action<bool>? onComplete);

    /// <summary>Shows the medium-rectangle ad (a routine, started by its caller).</summary>
    IEnumerator ShowMrec();

    /// <summary>Hides the medium-rectangle ad.</summary>
    void HideMrec();

    /// <summary>Opens the mediation service's debugger view (a debug user's gesture).</summary>
    void ShowMediationDebugger();
}

/// <summary>The counters of the current game, read by the exit event.</summary>
public interface ISessionCounters
{
    float GetSecondsSinceGameStart();
    int keysCollected { get; }
    int dragRacesEntered { get; }
    int driftRacesEntered { get; }
    int eventsEntered { get; }
    int challangesEntered { get; }
    int interstitialDisplayCount { get; }
    int rewardedDisplayCount { get; }
    float metersDriven { get; }
    float timeTravelled { get; }
    float totalCrashes { get; }
    bool isStuck { get; }
}

/// <summary>A tip-text asset: the strings a loading screen draws its tips from.</summary>
public interface ITipTexts
{
    string[] texts { get; }
}

/// <summary>The purchase sounds the wallet plays: 0 the coin sound, 1 the paint sound, any other value nothing.</summary>
public interface IPurchaseSound
{
    void purchase(int which);
}

/// <summary>The main menu's navigation that remote configuration can ask for.</summary>
public interface IMenuNavigation
{
    void GoGarageButton();
    void NavigateToUpgrade();
    void NavigateToCustomization(int customizationSection);
}

/// <summary>The car shop's navigation to one car.</summary>
public interface ICarShopNavigation
{
    void NavigateToSpecificCar(int carId);
}

/// <summary>The main menu's reference hub, as the remote-configuration hub reads it.</summary>
public interface IMenuReferences
{
    IMenuNavigation? menuManager { get; }
    ICarShopNavigation? carShopManager { get; }
    PopUpManager? popUpManager { get; }
    SceneObject? loadingScreenForNavigation { get; }
}

/// <summary>The garage's car table as the car-unlock table reads it.</summary>
public interface ICarLevelTable
{
    /// <summary>Required level by car index; null where the table holds no car data.</summary>
    IReadOnlyList<int?> carRequiredLevels { get; }
}

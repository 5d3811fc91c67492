using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Ads;

/// <summary>The car's rewarded-ad buttons (money, fuel), also used by the pause menu and the fuel station.</summary>
public sealed class ShowAd : Component
{
    public const string FuelTrigger = "game_fuel";

    /// <summary>The car's hub as the ads see it; found on the car when not set.</summary>
    public IAdCarHub? carReferences { get; set; }

    /// <summary>The scene hub, taken from the car's hub in the game scene.</summary>
    public IAdGameHub? gameReferences { get; private set; }

    // Taken at start, once the car's hub has found the scene's.
    protected override void OnStart()
    {
        if (IsMenuOrNot.IsMenu) return;
        carReferences ??= GetComponentInParent<IAdCarHub>(includeInactive: true);
        gameReferences = carReferences?.adGameReferences;
    }

    /// <summary>A money ad (the pause menu's button).</summary>
    public void ShowRewardedAd(string trigger) => AdManager.ShowRewardedAd(AdManager.MoneyReward, trigger, null);

    /// <summary>A fuel ad: it fills the tank.</summary>
    public void ShowRewardedAdFuel() => AdManager.ShowRewardedAd(AdManager.FuelReward, FuelTrigger, null);

    public void RewardedVideoAvailabilityChangedEvent(bool available) => RewardedInfo.isLoaded = available;
}

/// <summary>Whether a rewarded ad was available at the last report; nothing reads it.</summary>
public sealed class RewardedInfo : Component
{
    public static bool isLoaded;

    static RewardedInfo() => Runtime.Resetting += () => isLoaded = false;
}

namespace Velmora.Game.Foundation;

public sealed partial class GameParameters
{
    /// <summary>
    /// The built-in value of every remote key, installed in the service in this order. Each value is a
    /// boxed bool, 32-bit integer, 32-bit float or text; readers pick the getter, so integer keys are
    /// read with <see cref="GetDouble"/> and converted by the reader.
    /// </summary>
    private static readonly OrderedDictionary<string, object> BuiltInDefaults = new(StringComparer.Ordinal)
    {
        ["AdProbability"] = 1.0f,
        ["AdShowInterval"] = 90.0f,
        ["DefaultMoney"] = 60000,
        ["DefaultSpecialMoney"] = 20,
        ["FollowUsPanel"] = true,
        ["RewardedAdOnMenu"] = true,
        ["DefaultCameraPosition"] = 4.0f,
        ["TreeColliders"] = false,
        ["DailyRewardMultiplier"] = 1.0f,
        ["AutoCloseDriftMode"] = false,
        ["MaxRoomPlayerCount"] = 15.0f,
        ["InGameAds"] = true,
        ["InGameAds_Menu"] = true,
        ["CameraFarClipMultiplier"] = 1.0f,
        ["ShowAdOnReturn"] = true,
        ["ShowAdOnReturnMenu"] = false,
        ["ForceMultiplayer"] = false,
        ["ShowAdEveryXSecond"] = 180,
        ["FuelPriceMultiplier"] = 1,
        ["FuelConsumptionMultiplier"] = 1,
        ["DisplayBannerAds"] = true,
        ["Minimap"] = true,
        ["GameLevelUI"] = false,
        ["RetryVariant"] = 0,
        ["ShowAdOnEventSuccess"] = true,
        ["ShowAdOnEventFail"] = true,
        ["Events"] = true,
        ["EventInvitation"] = true,
        ["AdSDKInitDelay"] = 0,
        ["CustomizeFreeWithAd"] = false,
        ["PurchaseCarFreeWithAd"] = false,
        ["TriggerEngagementEvent"] = false,
        ["CarAdOptions"] = string.Join(",", Enumerable.Repeat("0", 28)),
        ["GameSceneToLoad"] = -1,
        ["MoneyMultiplier"] = 1,
        ["XPMultiplier"] = 1,
        ["ShowSpecialPopUp"] = -1,
        ["WeekendPopupTitle"] = "",
        ["TestPopUpSprites"] = false,
        ["DebugUser"] = "",
        ["DisplayMrecAds"] = false,
        ["AdDiscountEnabled"] = true,
        ["AdDiscountForce"] = true,
        ["ShouldShowCarPurchaseAnimation"] = true,
        ["TaxiEvent"] = true,
        ["TaxiMoneyPerMeter"] = 3.0f,
        ["TaxiTimePerMeter"] = 0.05f,
        ["TaxiMoneyType"] = 0,
        ["GameMusicType"] = -1,
        ["NoAdsOnFirstLaunchMinutes"] = 0.0f,
        ["TimeTrialConfig"] = "",
        ["ForceInternet"] = false,
        ["BlockGameStartAdAtFirstLaunch"] = false,
        ["BlockedTriggers"] = "",
    };

    /// <summary>The built-in defaults in installation order (key to boxed bool, int, float or text).</summary>
    public static IReadOnlyDictionary<string, object> defaultValues => BuiltInDefaults;
}

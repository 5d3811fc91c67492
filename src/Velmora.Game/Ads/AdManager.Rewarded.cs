using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Ads;

// Rewarded ads, the banner and the medium rectangle, as far as the loading loops and the show paths
// need them: the request and its callback, the after-show handling and the money reward.
public sealed partial class AdManager
{
    public const string RewardedShownEvent = "rewarded_shown";
    public const string RewardedAfterEvent = "rewarded_after";
    public const string RewardedNotReadyWarning = "Rewarded ad not ready. State: {0}";
    public const string RewardedShowErrorLog = "Error showing rewarded ad: ";
    public const string UnknownRewardWarning = "Unknown reward type: ";
    public const string EventBoostReward = "eventboost";
    public const string MoneyReward = "money";
    public const string FuelReward = "fuel";
    public const double RewardAmount = 500;
    public const string DisplayBannerAdsKey = "DisplayBannerAds";
    public const string DisplayMrecAdsKey = "DisplayMrecAds";

    private static readonly string[] KnownRewards = { MoneyReward, "daily", "car_purchase", "fuel", EventBoostReward, "purchase_discount", "customize" };

    /// <summary>Medium-rectangle shows and hides asked for in this run.</summary>
    internal static int MrecShowRequests { get; private set; }
    internal static int MrecHideRequests { get; private set; }

    private static void ResetRewardedState() { }

    /// <summary>Banner shows asked for in this run.</summary>
    internal static int BannerShowRequests { get; private set; }

    private static void ResetBannerState()
    {
        BannerShowRequests = 0;
        MrecShowRequests = 0;
        MrecHideRequests = 0;
    }

    /// <summary>True when the layer is initialised and holds a ready rewarded ad.</summary>
    public static bool IsRewardedAdAvailable() => isInitialized && adMediation != null && adMediation.IsRewardedAvailable();

    /// <summary>
    /// Shows a rewarded ad. The callback gets false once when the request fails (not initialised, no ad
    /// ready, an error handing it over); after a hand-over, true once when the reward arrives, and nothing
    /// when the player closes the ad before earning it.
    /// </summary>
    public static void ShowRewardedAd(string rewardType, string trigger, Action<bool>? onComplete)
    {
        if (!isInitialized || adMediation == null)
        {
            onComplete?.Invoke(false);
            return;
        }
        _isRewardEarned = false;
        _isEventBoostRewardEarned = false;
        var manager = instance;
        if (!IsRewardedAdAvailable())
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, RewardedNotReadyWarning, manager?.rewardedState ?? AdLoadState.NotLoaded));
            waitingTrigger = trigger;
            AdManager.rewardType = rewardType;
            waitingForRewardedLoad = true;
            manager?.StartRewardedTry(false, true);
            onComplete?.Invoke(false);
            return;
        }
        try
        {
            AdManager.rewardType = rewardType;
            lastRewardedTrigger = trigger;
            sessionRewardedCount++;
            var total = Prefs.GetInt(TOTAL_REWARDED_COUNT_KEY) + 1;
            Prefs.SetInt(TOTAL_REWARDED_COUNT_KEY, total);
            GameParameters.LogFirebaseEvent(RewardedShownEvent,
                ("ad_trigger", trigger),
                ("ad_state", (manager?.rewardedState ?? AdLoadState.NotLoaded).ToString()),
                ("ad_reward_type", rewardType),
                ("session_count", sessionRewardedCount.ToString(CultureInfo.InvariantCulture)),
                ("total_count", total.ToString(CultureInfo.InvariantCulture)),
                ("time_played_min", RoundSessionTime(TimePlayed())),
                ("is_first_launch", GameParameters.isFirstEverLaunch ? "True" : "False"),
                ("scene", SceneLabel()));
            var type = rewardType;
            adMediation.ShowRewarded(_ =>
            {
                if (instance != null) instance.amount = RewardAmount;
                if (type == EventBoostReward) _isEventBoostRewardEarned = true;
                else _isRewardEarned = true;
                onComplete?.Invoke(true);
            }, trigger);
        }
        catch (Exception e)
        {
            Log.Error(RewardedShowErrorLog + e.Message);
            manager?.StartRewardedTry(false, false);
            onComplete?.Invoke(false);
        }
    }

    public static void OnRewardedClosed()
    {
        _isRewardedClosed = true;
        // The event boost is granted only once the ad is off the screen.
        if (rewardType == EventBoostReward && _isEventBoostRewardEarned)
        {
            _isRewardEarned = true;
            _isEventBoostRewardEarned = false;
        }
    }

    public static void OnRewardedFailed() => _isRewardedFailed = true;

    /// <summary>Pays the reward types the ad manager settles itself; the others are the requester's.</summary>
    public void ProcessReward()
    {
        if (rewardType == MoneyReward)
        {
            MarketManager.AddMoney(false, (int)amount, 0, false);
            return;
        }
        if (rewardType == FuelReward)
        {
            if (!IsMenuOrNot.IsMenu && IsLive(gameReferences)) gameReferences!.GiveFuelReward();
            return;
        }
        if (Array.IndexOf(KnownRewards, rewardType) < 0) Log.Warning(UnknownRewardWarning + rewardType);
    }

    public void ProcessRewardedClosed()
    {
        rewardedState = AdLoadState.NotLoaded;
        if (!IsMenuOrNot.IsMenu && IsLive(gameReferences)) gameReferences!.SetAdHolograms(false);
        SendRewardedAfterEvent(false, true);
        StartRewardedTry(false, false);
    }

    public void ProcessRewardedFailed()
    {
        rewardedState = AdLoadState.Failed;
        if (!IsMenuOrNot.IsMenu && IsLive(gameReferences)) gameReferences!.SetAdHolograms(false);
        SendRewardedAfterEvent(true, false);
        StartRewardedTry(false, false);
    }

    public void SendRewardedAfterEvent(bool isFailed, bool isRewarded) =>
        GameParameters.LogFirebaseEvent(RewardedAfterEvent,
            ("is_failed", isFailed ? "True" : "False"),
            ("is_rewarded", isRewarded ? "True" : "False"),
            ("ad_trigger", lastRewardedTrigger),
            ("ad_reward_type", rewardType),
            ("session_count", sessionRewardedCount),
            ("time_played_min", RoundSessionTime(TimePlayed())),
            ("scene", SceneLabel()));

    // ---- banner and medium rectangle ----

    /// <summary>After the configuration gate: the banner when "DisplayBannerAds" is on, the MREC loop when "DisplayMrecAds" is.</summary>
    public IEnumerator InitializeBanner()
    {
        yield return GameParameters.WaitForFirebaseInitialization();
        if (GameParameters.GetBoolean(DisplayBannerAdsKey)) RequestBanner(false);
        if (GameParameters.GetBoolean(DisplayMrecAdsKey)) StartMrecTry(false);
    }

    public void OnBannerLoaded()
    {
        bannerState = AdLoadState.Loaded;
        if (adMediation != null) bannerSize = adMediation.GetBannerSize();
    }

    public void OnBannerLoadFailed() => bannerState = AdLoadState.Failed;

    /// <summary>
    /// Asks for the banner (a routine, started by its caller). The banner's layout comes with the banner
    /// itself; for now the wish is only recorded.
    /// </summary>
    public static IEnumerator ShowBanner()
    {
        BannerShowRequests++;
        _shouldShowBanner = true;
        yield break;
    }

    /// <summary>Shows the medium-rectangle ad (a routine, started by its caller).</summary>
    public static IEnumerator ShowMrec()
    {
        MrecShowRequests++;
        _shouldShowMrec = true;
        if (instance?.mrecState == AdLoadState.Loaded)
        {
            adMediation?.ShowMrec();
            RaiseMrecShown();
        }
        yield break;
    }

    /// <summary>Hides the medium-rectangle ad.</summary>
    public static void HideMrec()
    {
        MrecHideRequests++;
        _shouldShowMrec = false;
        adMediation?.HideMrec();
    }

    /// <summary>Tells listeners that a medium rectangle is on screen.</summary>
    internal static void RaiseMrecShown() => OnMrecAdShown?.Invoke();
}

using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Ads;

// Rewarded ads: the request and its reward callback, the menu's wait for an ad, and the payment of the
// reward types the ad manager settles itself, which the pump runs in the frame after the reward.
public sealed partial class AdManager
{
    public const string RewardedShownEvent = "rewarded_shown";
    public const string RewardedAfterEvent = "rewarded_after";
    public const string RewardedNotReadyWarning = "Rewarded ad not ready. State: {0}";
    public const string RewardedShowErrorLog = "Error showing rewarded ad: ";
    public const string RewardedTimeoutWarning = "Rewarded ad failed to load within timeout period";
    public const string UnknownRewardWarning = "Unknown reward type: ";
    public const string MoneyReward = "money";
    public const string DailyReward = "daily";
    public const string CarPurchaseReward = "car_purchase";
    public const string FuelReward = "fuel";
    public const string EventBoostReward = "eventboost";
    public const string PurchaseDiscountReward = "purchase_discount";
    public const string CustomizeReward = "customize";
    public const double RewardAmount = 500;
    /// <summary>Bonus notice type of a money reward in the HUD.</summary>
    public const int MoneyBonusType = 14;
    /// <summary>How often the menu's wait looks for a loaded ad.</summary>
    public const float RewardedPollInterval = 0.5f;

    private static void ResetRewardedState() { }

    /// <summary>True when the layer holds a ready rewarded ad (false before the wrapper exists).</summary>
    public static bool IsRewardedAdAvailable() => adMediation != null && adMediation.IsRewardedAvailable();

    /// <summary>
    /// Types only the requester pays (from its callback). A request of one of them that finds no ad ready
    /// does not wait for one: its requester was already told false, and a later show would reach nobody.
    /// </summary>
    public static bool IsRequesterPaid(string rewardType) => rewardType is PurchaseDiscountReward or CustomizeReward;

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
            if (!IsRequesterPaid(rewardType))
            {
                waitingTrigger = trigger;
                AdManager.rewardType = rewardType;
                waitingForRewardedLoad = true;
            }
            manager?.StartRewardedTry(false, true);
            if (!IsRequesterPaid(rewardType)) manager?.HandleWaitingUIState(rewardType);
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
            // The requester hears of the reward at once; the ad manager pays its own types in the next pump.
            adMediation.ShowRewarded(_ =>
            {
                if (instance != null) instance.amount = RewardAmount;
                if (type == EventBoostReward) _isEventBoostRewardEarned = true;
                else _isRewardEarned = true;
                onComplete?.Invoke(true);
            }, trigger);
            if (!IsMenuOrNot.IsMenu) AdLayers.Game.CountRewardedDisplay();
        }
        catch (Exception e)
        {
            Log.Error(RewardedShowErrorLog + e.Message);
            manager?.StartRewardedTry(false, false);
            onComplete?.Invoke(false);
        }
    }

    /// <summary>The menu's rewarded button: money, or doubling today's daily reward.</summary>
    public static void ShowRewardedAdMenu(bool isRewardedForMoney)
    {
        if (isRewardedForMoney) ShowRewardedAd(MoneyReward, "menu_tap", null);
        else ShowRewardedAd(DailyReward, "double_daily_reward", null);
        GameParameters.LogFirstTapEvent(("button_name", "rewarded_ad"));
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

    // ---- waiting in the menu ----

    /// <summary>In the menu: the ad-loading screen goes up and the wait for an ad starts. Elsewhere the request simply failed.</summary>
    public void HandleWaitingUIState(string rewardType)
    {
        if (!IsMenuOrNot.IsMenu || !IsLive(menuRewardedReferenceManager)) return;
        SetActive(menuRewardedReferenceManager!.adInitializeScreen, true);
        StartRoutine(WaitForRewardedAdLoad(rewardType), nameof(WaitForRewardedAdLoad));
    }

    /// <summary>Polls every 0.5 s for 20 s; shows the ad as soon as one is ready, else takes the screen down.</summary>
    public IEnumerator WaitForRewardedAdLoad(string rewardType)
    {
        var started = Now;
        while (Now - started < AD_LOAD_TIMEOUT)
        {
            if (IsRewardedAdAvailable())
            {
                // The screen stays up until the show's close or failure is processed.
                ShowRewardedAd(rewardType, waitingTrigger, null);
                yield break;
            }
            yield return Wait.Seconds(RewardedPollInterval);
        }
        Log.Warning(RewardedTimeoutWarning);
        if (IsLive(menuRewardedReferenceManager)) SetActive(menuRewardedReferenceManager!.adInitializeScreen, false);
        waitingForRewardedLoad = false;
        waitingTrigger = "";
    }

    /// <summary>
    /// Shows the waiting request's ad once one has loaded. Nothing calls it: the menu's wait already
    /// shows that ad, and a second caller on each load would show another, unrequested one.
    /// </summary>
    public void HandleRewardedAdLoaded()
    {
        if (!waitingForRewardedLoad || !IsRewardedAdAvailable()) return;
        ShowRewardedAd(rewardType, waitingTrigger, null);
        waitingForRewardedLoad = false;
        waitingTrigger = "";
    }

    /// <summary>Takes down the menu's money-earned panel (its close button).</summary>
    public void CloseMoneyEarn()
    {
        if (IsLive(menuRewardedReferenceManager)) SetActive(menuRewardedReferenceManager!.MoneyEarn, false);
        waitingForRewardedLoad = false;
    }

    // ---- after the show ----

    /// <summary>Pays the reward types the ad manager settles itself, by scene; the others are the requester's.</summary>
    public void ProcessReward()
    {
        var paid = (int)amount;
        if (IsMenuOrNot.IsMenu)
        {
            var hub = IsLive(menuRewardedReferenceManager) ? menuRewardedReferenceManager : null;
            switch (rewardType)
            {
                case MoneyReward:
                    MarketManager.AddMoney(false, paid, 0, false);
                    if (hub == null) break;
                    var figure = amount.ToString(CultureInfo.InvariantCulture);
                    if (hub.MoneyText.IsAlive()) hub.MoneyText!.Text = "+" + figure + " <sprite=2>";
                    // The panel that carries the text comes up with it; its close button takes it down.
                    SetActive(hub.MoneyEarn, true);
                    ShowToast.showSpecialToastOnUiThread("+ " + figure + "  <sprite=2>", 2, 1);
                    if (hub.source.IsAlive()) hub.source!.PlayOneShot(hub.money);
                    break;
                case DailyReward:
                    if (hub?.dailyRewardsInterface.IsAlive() == true) hub.dailyRewardsInterface!.DoubleTodaysReward();
                    break;
                case CarPurchaseReward:
                    hub?.carShopManager?.AdWatched();
                    break;
                default:
                    Log.Warning(UnknownRewardWarning + rewardType);
                    break;
            }
            return;
        }
        var game = SceneObject.FindWithTag(SceneTags.Managers)?.GetComponent<IAdGameHub>();
        switch (rewardType)
        {
            case MoneyReward:
                MarketManager.AddMoney(false, paid, 0, false);
                game?.ShowMoneyBonus(paid);
                break;
            case FuelReward:
                game?.ShopAd();
                break;
            case EventBoostReward:
                game?.BoostEvent();
                break;
            default:
                Log.Warning(UnknownRewardWarning + rewardType);
                break;
        }
    }

    public void ProcessRewardedClosed()
    {
        rewardedState = AdLoadState.NotLoaded;
        AfterRewardedShow();
        SendRewardedAfterEvent(false, true);
        StartRewardedTry(false, false);
    }

    public void ProcessRewardedFailed()
    {
        rewardedState = AdLoadState.Failed;
        AfterRewardedShow();
        SendRewardedAfterEvent(true, false);
        StartRewardedTry(false, false);
    }

    // Menu: the ad-loading screen comes down. Game: the holograms go off until the next ad loads.
    private void AfterRewardedShow()
    {
        if (IsMenuOrNot.IsMenu)
        {
            var hub = SceneObject.FindWithTag(SceneTags.MenuRewardedReferenceManager)?.GetComponent<IAdMenuHub>();
            if (hub != null) SetActive(hub.adInitializeScreen, false);
        }
        else
        {
            SetHolograms(false);
        }
    }

    private void SetHolograms(bool isActive)
    {
        if (!IsLive(gameReferences)) return;
        var offers = gameReferences!.gameRewardedAd;
        if (offers.IsAlive()) offers!.SetAdHolograms(isActive);
    }

    /// <summary>A close always reports the reward as earned and a display failure as not: the analytics read them so.</summary>
    public void SendRewardedAfterEvent(bool isFailed, bool isRewarded) =>
        GameParameters.LogFirebaseEvent(RewardedAfterEvent,
            ("is_failed", isFailed ? "True" : "False"),
            ("is_rewarded", isRewarded ? "True" : "False"),
            ("ad_trigger", lastRewardedTrigger),
            ("ad_reward_type", rewardType),
            ("session_count", sessionRewardedCount),
            ("time_played_min", RoundSessionTime(TimePlayed())),
            ("scene", SceneLabel()));

    private static void SetActive(SceneObject? target, bool active)
    {
        if (target.IsAlive()) target!.SetActive(active);
    }
}

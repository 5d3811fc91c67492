using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Ads;

// Interstitials: a request is checked against the eligibility rules, recorded, logged and handed to the
// layer; the pump later runs the after-show handling, which resumes the game and schedules the next load.
public sealed partial class AdManager
{
    public const string InterstitialShownEvent = "interstitial_shown";
    public const string InterstitialBlockedEvent = "interstitial_blocked";
    public const string InterstitialAfterEvent = "interstitial_after";
    public const string ShowErrorReason = "show_error";
    public const string ShowErrorLog = "Error showing interstitial: ";
    public const string AdShowIntervalKey = "AdShowInterval";
    public const string SteeringAxis = "Horizontal";

    /// <summary>
    /// Raised in the game scene when play resumes after an interstitial: it closed, failed to show, or
    /// was refused at the moment it was to show. The game's spawner releases the car it held for the ad.
    /// </summary>
    public static event Action? InterstitialFinished;

    /// <summary>Asks for an interstitial for the trigger; the caller learns nothing of the outcome.</summary>
    public static void ShowInterstitialAd(string trigger)
    {
        var check = AdEligibilityCheck.CheckInterstitialEligibility(trigger);
        if (!check.IsEligible)
        {
            GameParameters.LogFirebaseEvent(InterstitialBlockedEvent, ("ad_trigger", trigger), ("block_reason", check.BlockReason));
            // The game scene held the car for a countdown that ends here: let it go as a close would.
            if (!IsMenuOrNot.IsMenu) ResumeGame();
            return;
        }
        var manager = instance;
        try
        {
            lastInterstitialTrigger = trigger;
            lastInterstitialTriggerTime = Now;
            sessionInterstitialCount++;
            var total = Prefs.GetInt(TOTAL_INTERSTITIAL_COUNT_KEY) + 1;
            Prefs.SetInt(TOTAL_INTERSTITIAL_COUNT_KEY, total);
            var sinceLast = lastInterstitialShownTime < 0 ? -1f : Now - lastInterstitialShownTime;
            GameParameters.LogFirebaseEvent(InterstitialShownEvent,
                ("ad_trigger", trigger),
                ("ad_state", (manager?.interstitialState ?? AdLoadState.NotLoaded).ToString()),
                ("session_count", sessionInterstitialCount.ToString(CultureInfo.InvariantCulture)),
                ("total_count", total.ToString(CultureInfo.InvariantCulture)),
                ("time_since_last", RoundToInterval(sinceLast, 15)),
                ("time_played_min", RoundSessionTime(TimePlayed())),
                ("is_first_launch", GameParameters.isFirstEverLaunch ? "True" : "False"),
                ("scene", SceneLabel()));
            if (manager != null) manager.isWatchingInterstitialAd = true;
            // A show the wrapper finds nothing for takes the failure path, so the game is not left waiting
            // for a close that never comes.
            adMediation!.ShowInterstitial(null, OnInterstitialFailed, trigger);
            if (!IsMenuOrNot.IsMenu) AdLayers.Game.CountInterstitialDisplay();
        }
        catch (Exception e)
        {
            GameParameters.LogFirebaseEvent(InterstitialBlockedEvent, ("ad_trigger", trigger), ("block_reason", ShowErrorReason), ("error_message", e.Message));
            Log.Error(ShowErrorLog + e.Message);
            manager?.StartInterstitialTry(false);
            // Nothing went up, so nothing will close: the game must not wait for it.
            if (manager != null) manager.isWatchingInterstitialAd = false;
            if (!IsMenuOrNot.IsMenu) ResumeGame();
        }
    }

    /// <summary>True when "AdShowInterval" seconds have passed since the last interstitial closed.</summary>
    public static bool CheckInterstitialAvailability() => GameParameters.GetDouble(AdShowIntervalKey) <= Now - lastInterstitialShownTime;

    /// <summary>Game seconds since the last interstitial was handed to the layer; -1 when none was.</summary>
    public static float GetSecondsSinceLastInterstitial() => lastInterstitialTriggerTime < 0 ? -1f : Now - lastInterstitialTriggerTime;

    public static string GetLastInterstitialTrigger() => lastInterstitialTrigger;

    /// <summary>
    /// True when a uniform draw in [0, 1) is below the probability, so a probability of 1 always shows and
    /// 0 never does.
    /// </summary>
    public static bool ShouldShow(float probability) => Draw() < probability;

    /// <summary>The random draw of the probability rule; tests replace it to script the draw.</summary>
    internal static Func<double> Draw { get; set; } = Random.Shared.NextDouble;

    /// <summary>Whole minutes, in decimal.</summary>
    public static string RoundSessionTime(float seconds) => ((long)Math.Floor(seconds / 60f)).ToString(CultureInfo.InvariantCulture);

    /// <summary>"none" for a negative time, else the nearest multiple of the interval (halves to even).</summary>
    public static string RoundToInterval(float seconds, int interval)
    {
        if (seconds < 0) return "none";
        var n = Math.Round((double)seconds / interval, MidpointRounding.ToEven);
        return ((long)(interval * n)).ToString(CultureInfo.InvariantCulture);
    }

    // The layer's callbacks: they only raise flags, which the pump acts on in the next frame.
    public static void OnInterstitialClosed() => _isInterstitialClosed = true;
    public static void OnInterstitialFailed() => _isInterstitialFailed = true;

    public void ProcessInterstitialClosed()
    {
        interstitialState = AdLoadState.NotLoaded;
        isWatchingInterstitialAd = false;
        lastInterstitialShownTime = Now;
        StartRoutine(RequestInterstitialAfterTime(GameParameters.GetDouble(AdShowIntervalKey)), nameof(RequestInterstitialAfterTime));
        if (!IsMenuOrNot.IsMenu) ResumeGame();
        SendInterstitialAfterEvent(false);
    }

    public void ProcessInterstitialFailed()
    {
        interstitialState = AdLoadState.Failed;
        isWatchingInterstitialAd = false;
        // The cool-down keeps counting from the last ad that was really shown.
        StartRoutine(RequestInterstitialAfterTime(GameParameters.GetDouble(AdShowIntervalKey)), nameof(RequestInterstitialAfterTime));
        if (!IsMenuOrNot.IsMenu) ResumeGame();
        SendInterstitialAfterEvent(true);
    }

    public void SendInterstitialAfterEvent(bool isFailed) =>
        GameParameters.LogFirebaseEvent(InterstitialAfterEvent,
            ("is_failed", isFailed ? "True" : "False"),
            ("ad_trigger", lastInterstitialTrigger),
            ("session_count", sessionInterstitialCount),
            ("time_played_min", RoundSessionTime(TimePlayed())),
            ("scene", SceneLabel()));

    private static void ResumeGame()
    {
        Input.SetVirtualAxis(SteeringAxis, 0f);
        InterstitialFinished?.Invoke();
    }

    private static float TimePlayed() => IsMenuOrNot.IsMenu ? 0f : UpperLayers.Session.GetSecondsSinceGameStart();

    private static string SceneLabel() => IsMenuOrNot.IsMenu ? "menu" : "game";
}

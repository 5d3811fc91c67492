using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Services.Analytics;

namespace Velmora.Game.Foundation;

public sealed partial class GameParameters
{
    /// <summary>The name sent as "ad_platform": the ad-mediation service the game uses.</summary>
    public const string AdPlatformName = "velmora_local_mediation";

    private const float EngagementInterval = 15f;

    /// <summary>The running engagement-ping routine, if any.</summary>
    public Routine? engagementTrackingCoroutine { get; private set; }

    /// <summary>
    /// Logs one event with its parameters in order: 32- and 64-bit floats go as numbers, 32- and
    /// 64-bit integers as integers, anything else as its text (a bool as "True" or "False").
    /// Dropped with a warning while the analytics service is not initialised.
    /// </summary>
    public static void LogFirebaseEvent(string eventName, params (string Name, object? Value)[] parameters)
    {
        if (!IsFirebaseInitialized)
        {
            Log.Warning("[GameParameters] Analytics is not initialized. Dropping event: " + eventName);
            return;
        }
        var converted = new AnalyticsParameter[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
            converted[i] = AnalyticsParameter.FromValue(parameters[i].Name, parameters[i].Value);
        AnalyticsService.Default.LogEvent(eventName, converted);
    }

    /// <summary>Logs "first_button_tap" for the first call of the run only.</summary>
    public static void LogFirstTapEvent(params (string Name, object? Value)[] parameters)
    {
        if (IsMenuOrNot.IsFirstButtonTapHappened) return;
        LogFirebaseEvent("first_button_tap", parameters);
        IsMenuOrNot.IsFirstButtonTapHappened = true;
    }

    /// <summary>Logs "game_exit" with the summary of the game, every value as text.</summary>
    public static void LogExitFromGameEvent(string exitReason, bool isMenu)
    {
        var sinceAd = UpperLayers.Ads.GetSecondsSinceLastInterstitial();
        var session = UpperLayers.Session;
        LogFirebaseEvent("game_exit",
            ("game_exit_time_since_ad", sinceAd == -1f ? "False" : RoundToString(sinceAd)),
            ("game_exit_session_duration", RoundToString(session.GetSecondsSinceGameStart())),
            ("game_exit_keys_collected", Decimal(session.keysCollected)),
            ("game_exit_drag_races_entered", Decimal(session.dragRacesEntered)),
            ("game_exit_drift_races_entered", Decimal(session.driftRacesEntered)),
            ("game_exit_events_entered", Decimal(session.eventsEntered)),
            ("game_exit_challenges_entered", Decimal(session.challangesEntered)),
            ("game_exit_meters_driven", RoundMeters(session.metersDriven)),
            ("game_exit_time_travelled", RoundToString(session.timeTravelled)),
            ("game_exit_total_crashes", session.totalCrashes.ToString(CultureInfo.InvariantCulture)),
            ("game_exit_interstitial_display_count", Decimal(session.interstitialDisplayCount)),
            ("game_exit_rewarded_display_count", Decimal(session.rewardedDisplayCount)),
            ("game_exit_is_stuck", session.isStuck),
            ("game_exit_location", isMenu ? "menu" : "game"),
            ("game_exit_reason", exitReason));
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The value rounded half to even to a whole number, as text ("12", "-3").</summary>
    public static string RoundToString(float value) => WholeText(Maths.RoundHalfToEven(value));

    /// <summary>
    /// A distance coarsened for analytics: below 5 gives "0", below 50 the nearest 10, below 500 the
    /// nearest 50, otherwise the nearest 100 (quotients rounded half to even).
    /// </summary>
    public static string RoundMeters(float meters)
    {
        if (meters < 5f) return "0";
        var step = meters < 50f ? 10f : meters < 500f ? 50f : 100f;
        return WholeText(Maths.RoundHalfToEven(meters / step) * step);
    }

    // Rounding -0.4 gives negative zero, which would print as "-0".
    private static string WholeText(float whole) => (whole == 0f ? 0f : whole).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Logs a paid ad impression: "ad_impression" when the ad-mediation service is the source, then
    /// always "custom_ad_impression", both with the same six parameters.
    /// </summary>
    public static void LogAdRevenue(double valueInUSD, string adUnitId, string adFormat, string adSource, bool isMediationService)
    {
        if (!IsFirebaseInitialized)
        {
            Log.Warning("[GameParameters] Analytics is not initialized. Ad revenue is not tracked.");
            return;
        }
        AnalyticsParameter[] parameters =
        [
            AnalyticsParameter.String("ad_platform", AdPlatformName),
            AnalyticsParameter.String("ad_source", adSource ?? ""),
            AnalyticsParameter.String("ad_unit_name", adUnitId ?? ""),
            AnalyticsParameter.String("ad_format", adFormat ?? ""),
            AnalyticsParameter.Double("value", valueInUSD),
            AnalyticsParameter.String("currency", "USD"),
        ];
        if (isMediationService) AnalyticsService.Default.LogEvent("ad_impression", parameters);
        AnalyticsService.Default.LogEvent("custom_ad_impression", parameters);
    }

    // ---- engagement pings ----

    /// <summary>Routine: after the gate, starts the engagement pings when the remote "TriggerEngagementEvent" is on.</summary>
    public IEnumerator StartEngagementTracking()
    {
        yield return WaitForFirebaseInitialization();
        if (!GetBoolean("TriggerEngagementEvent")) yield break;
        if (engagementTrackingCoroutine != null) StopRoutine(engagementTrackingCoroutine);
        engagementTrackingCoroutine = StartRoutine(TrackEngagement(), nameof(TrackEngagement));
    }

    /// <summary>Routine: "engagement_event" every 15 s, for as long as the hub lives.</summary>
    public IEnumerator TrackEngagement()
    {
        while (true)
        {
            yield return Wait.Seconds(EngagementInterval);
            LogFirebaseEvent("engagement_event");
        }
    }
}

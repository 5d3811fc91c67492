/*
 * Tests what the game reports to analytics: how values become event parameters, the first-tap and
 * exit events, ad revenue with its milestones, and the timed engagement pings. Most tests call
 * AnalyticsReady first, since events logged before the dependencies are confirmed are dropped.
 * They then call a logging method and read the recorded events back by name. Tests that leave this
 * step out check what is lost and what state still changes without analytics. Revenue and
 * first-tap state live in static members, so the order of calls within a test matters.
 */
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Services.Analytics;

namespace Velmora.Game.Tests.Foundation;

public class AnalyticsEventTests : GameTest
{
    /// <summary>The hub with its dependencies confirmed (events are sent from then on).</summary>
    private static GameParameters AnalyticsReady()
    {
        var hub = CreateHub();
        StepUntil(() => GameParameters.IsFirebaseInitialized);
        return hub;
    }

    /// <summary>
    /// Keeps the order in which the parameters were added, so comparing the result with a list also
    /// checks their order.
    /// </summary>
    private static string[] Names(AnalyticsEvent e) => e.Parameters.Select(p => p.Name).ToArray();

    // ---- the builder ----

    public static TheoryData<object?, AnalyticsParameterKind, string> ValueKinds => new()
    {
        { 1.5f, AnalyticsParameterKind.Double, "1.5" },
        { 2.25, AnalyticsParameterKind.Double, "2.25" },
        { 3, AnalyticsParameterKind.Long, "3" },
        { 7_000_000_000L, AnalyticsParameterKind.Long, "7000000000" },
        { true, AnalyticsParameterKind.String, "True" },
        { false, AnalyticsParameterKind.String, "False" },
        { "x", AnalyticsParameterKind.String, "x" },
        { (short)4, AnalyticsParameterKind.String, "4" },
        { (byte)9, AnalyticsParameterKind.String, "9" },
        { 1.5m, AnalyticsParameterKind.String, "1.5" },
        { 5u, AnalyticsParameterKind.String, "5" },
    };

    /// <summary>
    /// The kind follows the exact runtime type, with no widening. Float and double go out as
    /// Double, int and long as Long, and the rest as text, so a short 4 becomes the string "4" and
    /// true becomes "True".
    /// </summary>
    [Theory]
    [MemberData(nameof(ValueKinds))]
    public void Each_value_is_sent_in_the_kind_of_its_exact_type(object? value, AnalyticsParameterKind kind, string text)
    {
        AnalyticsReady();
        GameParameters.LogFirebaseEvent("kind_test", ("v", value));

        // The nested Single calls check that there is exactly one event and that it has exactly
        // one parameter.
        var parameter = Assert.Single(Assert.Single(Analytics.Named("kind_test")).Parameters);
        Assert.Equal(kind, parameter.Kind);
        Assert.Equal(text, parameter.ValueText);
    }

    [Fact]
    public void Parameters_keep_their_order_and_an_empty_list_is_allowed()
    {
        AnalyticsReady();
        GameParameters.LogFirebaseEvent("ordered", ("a", 1.5f), ("b", 3), ("c", true), ("d", "x"));
        GameParameters.LogFirebaseEvent("bare");

        var ordered = Assert.Single(Analytics.Named("ordered"));
        Assert.Equal(["a", "b", "c", "d"], Names(ordered));
        Assert.Equal(1.5, ordered.Parameters[0].DoubleValue);
        // An int is read back through LongValue, and the bool below through StringValue, because
        // of the kind each was sent in.
        Assert.Equal(3, ordered.Parameters[1].LongValue);
        Assert.Equal("True", ordered.Parameters[2].StringValue);
        Assert.Empty(Assert.Single(Analytics.Named("bare")).Parameters);
        // The consent value travels as a user property beside the parameters, so it does not show
        // up among the four names above.
        Assert.Equal("eu_consent_policy", ordered.UserProperties["ad_user_data"]);
    }

    /// <summary>
    /// No hub is created here, so the dependencies are never confirmed. The warning ends with the
    /// event's name, which tells a reader of the log which event was lost.
    /// </summary>
    [Fact]
    public void Events_before_the_dependencies_are_confirmed_are_dropped_with_a_warning()
    {
        GameParameters.LogFirebaseEvent("early", ("a", 1));
        Assert.Empty(Analytics.Events);
        Assert.Contains(Logs.Warnings, w => w.StartsWith("[GameParameters] Analytics is not initialized.", StringComparison.Ordinal) && w.EndsWith("early", StringComparison.Ordinal));
    }

    // ---- first tap ----

    [Fact]
    public void The_first_tap_is_logged_once_per_run()
    {
        AnalyticsReady();
        GameParameters.LogFirstTapEvent(("button_name", "garage"));
        // Has another button name but is still ignored: the rule is one tap per run, not one per
        // button.
        GameParameters.LogFirstTapEvent(("button_name", "settings"));

        var tap = Assert.Single(Analytics.Named("first_button_tap"));
        Assert.Equal("garage", Assert.Single(tap.Parameters).StringValue);
        Assert.True(IsMenuOrNot.IsFirstButtonTapHappened);
    }

    /// <summary>
    /// The flag is set even when the event cannot be sent. The tap on "garage" is therefore not
    /// logged later, although analytics is ready by then.
    /// </summary>
    [Fact]
    public void A_dropped_first_tap_still_counts_as_the_first()
    {
        GameParameters.LogFirstTapEvent(("button_name", "drive"));
        Assert.True(IsMenuOrNot.IsFirstButtonTapHappened);

        AnalyticsReady();
        GameParameters.LogFirstTapEvent(("button_name", "garage"));
        Assert.Empty(Analytics.Named("first_button_tap"));
    }

    // ---- exit event ----

    [Fact]
    public void The_exit_event_sends_its_fifteen_text_parameters_in_order()
    {
        AnalyticsReady();
        // Moves the clock on by 15 seconds, so that the session length has to come from the
        // difference to gameStartTime and not from the clock alone.
        Runtime.RunFrames(150, 0.1f);
        // 61.5 seconds ago, which rounds half to even and is sent as "62".
        GameNetworkSpawn.gameStartTime = (float)Time.Now - 61.5f;
        GameNetworkSpawn.keysCollected = 3;
        GameNetworkSpawn.dragRacesEntered = -1;
        GameNetworkSpawn.driftRacesEntered = 2;
        GameNetworkSpawn.eventsEntered = 4;
        GameNetworkSpawn.challangesEntered = 5;
        // Rounded to hundreds with halves to even: 1250 is 12.5 hundreds and becomes 1200. In the
        // same way the 42.5 seconds below become 42, while the 2.5 crashes are sent unrounded.
        GameNetworkSpawn.metersDriven = 1250f;
        GameNetworkSpawn.timeTravelled = 42.5f;
        GameNetworkSpawn.totalCrashes = 2.5f;
        GameNetworkSpawn.interstitialDisplayCount = 1;
        GameNetworkSpawn.rewardedDisplayCount = 0;
        GameNetworkSpawn.isStuck = true;

        GameParameters.LogExitFromGameEvent("connection_lost", isMenu: false);

        var exit = Assert.Single(Analytics.Named("game_exit"));
        (string, string)[] expected =
        [
            ("game_exit_time_since_ad", "False"),
            ("game_exit_session_duration", "62"),
            ("game_exit_keys_collected", "3"),
            ("game_exit_drag_races_entered", "-1"),
            ("game_exit_drift_races_entered", "2"),
            ("game_exit_events_entered", "4"),
            ("game_exit_challenges_entered", "5"),
            ("game_exit_meters_driven", "1200"),
            ("game_exit_time_travelled", "42"),
            ("game_exit_total_crashes", "2.5"),
            ("game_exit_interstitial_display_count", "1"),
            ("game_exit_rewarded_display_count", "0"),
            ("game_exit_is_stuck", "True"),
            ("game_exit_location", "game"),
            ("game_exit_reason", "connection_lost"),
        ];
        // Compares names, texts and order in one go, so adding, renaming or moving a parameter of
        // the exit event means changing this list too.
        Assert.Equal(expected, exit.Parameters.Select(p => (p.Name, p.ValueText)).ToArray());
        // Numbers and flags in this event are sent as text as well, unlike those passed straight
        // to LogFirebaseEvent.
        Assert.All(exit.Parameters, p => Assert.Equal(AnalyticsParameterKind.String, p.Kind));
    }

    /// <summary>
    /// The location comes from the isMenu argument, not from the reason text. The stuck flag is not
    /// set here and is sent as "False".
    /// </summary>
    [Fact]
    public void An_exit_from_the_menu_is_located_in_the_menu()
    {
        AnalyticsReady();
        GameParameters.LogExitFromGameEvent("focus_lost_menu", isMenu: true);

        var exit = Assert.Single(Analytics.Named("game_exit"));
        Assert.Equal("menu", exit.Find("game_exit_location")!.Value.StringValue);
        Assert.Equal("focus_lost_menu", exit.Find("game_exit_reason")!.Value.StringValue);
        Assert.Equal("False", exit.Find("game_exit_is_stuck")!.Value.StringValue);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 1.5 and 2.5 both give "2" and 0.5 gives "0". The -0.4
    /// row guards against "-0" as the text.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0")]
    [InlineData(1.5f, "2")]
    [InlineData(2.5f, "2")]
    [InlineData(12.4f, "12")]
    [InlineData(-3.2f, "-3")]
    [InlineData(-0.4f, "0")]
    [InlineData(90061f, "90061")]
    public void RoundToString_rounds_half_to_even(float value, string expected) =>
        Assert.Equal(expected, GameParameters.RoundToString(value));

    /// <summary>
    /// Short distances round to tens with halves to even: 15 and 25 both give 20, and 35 gives 40.
    /// By 75 the step is already coarser, since tens would give 80 and not 100. Negative distances
    /// count as 0.
    /// </summary>
    [Theory]
    [InlineData(-10f, "0")]
    [InlineData(4.9f, "0")]
    [InlineData(5f, "0")]
    [InlineData(15f, "20")]
    [InlineData(25f, "20")]
    [InlineData(35f, "40")]
    [InlineData(49f, "50")]
    [InlineData(75f, "100")]
    [InlineData(125f, "100")]
    [InlineData(499f, "500")]
    [InlineData(1250f, "1200")]
    [InlineData(1350f, "1400")]
    public void RoundMeters_coarsens_by_distance(float meters, string expected) =>
        Assert.Equal(expected, GameParameters.RoundMeters(meters));

    // ---- ad revenue ----

    [Theory]
    [InlineData(true, new[] { "ad_impression", "custom_ad_impression" })]
    [InlineData(false, new[] { "custom_ad_impression" })]
    public void Ad_revenue_logs_its_six_parameters_on_the_impression_events(bool isMediationService, string[] events)
    {
        AnalyticsReady();
        GameParameters.LogAdRevenue(0.0123, "unit-7", "INTER", "network-a", isMediationService);

        // Compares all recorded events, not just the impressions, so an additional event would
        // fail the test. With the mediation flag set, ad_impression comes first.
        Assert.Equal(events, Analytics.Events.Select(e => e.Name).ToArray());
        foreach (var impression in Analytics.Events)
        {
            Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], Names(impression));
            Assert.Equal(GameParameters.AdPlatformName, impression.Parameters[0].StringValue);
            Assert.Equal("network-a", impression.Parameters[1].StringValue);
            Assert.Equal("unit-7", impression.Parameters[2].StringValue);
            Assert.Equal("INTER", impression.Parameters[3].StringValue);
            // The amount must stay a number and keep its full precision, while the other five
            // parameters are text.
            Assert.Equal(AnalyticsParameterKind.Double, impression.Parameters[4].Kind);
            Assert.Equal(0.0123, impression.Parameters[4].DoubleValue);
            Assert.Equal("USD", impression.Parameters[5].StringValue);
        }
    }

    [Fact]
    public void Ad_revenue_before_the_dependencies_are_confirmed_only_warns()
    {
        GameParameters.LogAdRevenue(0.01, "unit", "BANNER", "net", true);
        Assert.Empty(Analytics.Events);
        Assert.Contains(Logs.Warnings, w => w.StartsWith("[GameParameters] Analytics is not initialized.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first 0.02 stays below the step. The second makes 0.04, which pays for one milestone of
    /// 0.03 and leaves 0.01. Sums are compared to six decimals because these fractions are not
    /// exact in binary.
    /// </summary>
    [Fact]
    public void Revenue_milestones_fire_for_every_full_three_cents_and_keep_the_rest()
    {
        AnalyticsReady();

        RevenueTracker.TrackRevenue(0.02);
        Assert.Empty(Analytics.Named(RevenueTracker.MilestoneEvent));
        RevenueTracker.TrackRevenue(0.02);
        Assert.Single(Analytics.Named(RevenueTracker.MilestoneEvent));
        Assert.Equal(0.01, RevenueTracker.cumulativeRevenue, 6);

        // The remainder is on disk at once.
        PreferenceStores.ResetAll();
        Assert.Equal(0.01f, Prefs.GetFloat(RevenueTracker.PreferenceKey), 6);
    }

    /// <summary>
    /// 0.07 holds two full steps of 0.03 and a rest of 0.01, so a single call sends two events,
    /// both without parameters.
    /// </summary>
    [Fact]
    public void A_large_amount_fires_several_milestones_at_once()
    {
        AnalyticsReady();
        RevenueTracker.TrackRevenue(0.07);
        Assert.Equal(2, Analytics.Named(RevenueTracker.MilestoneEvent).Count());
        Assert.Empty(Analytics.Named(RevenueTracker.MilestoneEvent).SelectMany(e => e.Parameters));
        Assert.Equal(0.01, RevenueTracker.cumulativeRevenue, 6);
    }

    [Fact]
    public void Revenue_carries_over_to_the_next_run()
    {
        AnalyticsReady();
        RevenueTracker.TrackRevenue(0.02);

        // The new run needs its own hub before events can be sent. The stored 0.02 plus 0.015
        // makes 0.035, which is one milestone with 0.005 left.
        Restart();
        AnalyticsReady();
        Assert.Equal(0.02, RevenueTracker.cumulativeRevenue, 6);
        RevenueTracker.TrackRevenue(0.015);
        Assert.Single(Analytics.Named(RevenueTracker.MilestoneEvent));
        Assert.Equal(0.005, RevenueTracker.cumulativeRevenue, 6);
    }

    /// <summary>
    /// A rejected amount neither changes the sum nor creates the stored key. Analytics is made
    /// ready first, so the one expected warning cannot be the one about missing initialization.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.5)]
    public void Non_positive_revenue_only_warns(double amount)
    {
        AnalyticsReady();
        RevenueTracker.TrackRevenue(amount);
        Assert.Equal("Revenue amount must be positive.", Assert.Single(Logs.Warnings));
        Assert.Equal(0, RevenueTracker.cumulativeRevenue);
        Assert.False(Prefs.HasKey(RevenueTracker.PreferenceKey));
    }

    /// <summary>
    /// The 0.03 is taken off the sum although its event cannot be sent, so 0.05 leaves 0.02 and
    /// that milestone is not made up for later.
    /// </summary>
    [Fact]
    public void Without_analytics_the_sum_still_grows_but_milestones_are_dropped()
    {
        RevenueTracker.TrackRevenue(0.05);
        Assert.Empty(Analytics.Events);
        Assert.Equal(0.02, RevenueTracker.cumulativeRevenue, 6);
    }

    // ---- engagement pings ----

    [Theory]
    [InlineData("true", 2)]
    [InlineData("false", 0)]
    public void Engagement_pings_every_fifteen_seconds_when_switched_on(string trigger, int expected)
    {
        // Must be staged before the hub exists, so that its start-up finds the value already
        // activated.
        ActivatedInEarlierRun(("TriggerEngagementEvent", trigger));
        var hub = CreateHub();
        hub.StartRoutine(hub.StartEngagementTracking());

        Runtime.RunSeconds(1.0, 0.1f); // the gate
        // Long enough for pings at 15 and 30 seconds, and well short of a third at 45.
        Runtime.RunSeconds(30.5, 0.1f);
        Assert.Equal(expected, Analytics.Named("engagement_event").Count());
        Assert.All(Analytics.Named("engagement_event"), e => Assert.Empty(e.Parameters));

        Destroy(hub);
        // Longer than one interval, so a loop that outlived the hub would add to the count.
        Runtime.RunSeconds(20, 0.1f);
        Assert.Equal(expected, Analytics.Named("engagement_event").Count());
    }

    [Fact]
    public void Starting_engagement_tracking_again_replaces_the_running_pings()
    {
        ActivatedInEarlierRun(("TriggerEngagementEvent", "true"));
        var hub = CreateHub();
        hub.StartRoutine(hub.StartEngagementTracking());
        Runtime.RunSeconds(10, 0.1f);
        var first = hub.engagementTrackingCoroutine;
        hub.StartRoutine(hub.StartEngagementTracking());

        // No frame runs between the second start and these checks, so the old loop has to be
        // stopped and replaced right away.
        Assert.NotSame(first, hub.engagementTrackingCoroutine);
        Assert.True(first!.WasStopped);
        // 24 seconds after the first start but only 14 after the second. Had the first loop
        // survived, its ping would have come at 15. The 1.5 seconds below then carry the new loop
        // past its own 15.
        Runtime.RunSeconds(14, 0.1f);
        Assert.Empty(Analytics.Named("engagement_event"));
        Runtime.RunSeconds(1.5, 0.1f);
        Assert.Single(Analytics.Named("engagement_event"));
    }

    /// <summary>
    /// Destroys the whole scene object, and with it the routines that the component runs.
    /// </summary>
    private static void Destroy(Component component) => SceneObject.Destroy(component.Object);
}

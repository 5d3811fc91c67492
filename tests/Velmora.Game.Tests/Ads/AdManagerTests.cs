/*
 * Checks the ad manager against the local ad layer: the first class covers start-up, the user id
 * and the event pump, the second the loops that request ads and retry. Tests that need a running
 * manager first activate the remote configuration and set the layer's options, and only then
 * create the manager. Time is game time moved on in fixed steps, so waits of several minutes can
 * be run through, and the time checks allow for the length of a frame. Requests and warnings are
 * observed through the layer's LoadRequested event and the captured log.
 */
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Services.Ads;
using Velmora.Services.Attribution;
using static Velmora.Game.Tests.Ads.AdLayerFixture;

namespace Velmora.Game.Tests.Ads;

/// <summary>Start-up of the ad manager: the user id, the initialisation waits, the pump.</summary>
public class AdManagerStartUpTests : GameTest
{
    private const float Frame = 0.02f;

    private static LocalAttributionInstance Attribution()
    {
        // The key has to be set before the script is created, because without a key there is no
        // attribution instance. Asking with the same key afterwards gives the test the instance
        // whose customer id it checks.
        LocalAttribution.ApiKey = "TESTKEYTESTKEYTESTKEYTESTKEYTEST";
        new SceneObject("MMPScript").AddComponent<MMPScript>();
        return LocalAttribution.GetInstance(LocalAttribution.ApiKey)!;
    }

    [Fact]
    public void The_first_run_makes_and_saves_a_user_id_and_the_next_run_hands_the_same_one_to_the_layer_and_attribution()
    {
        StartUpUntilActivated();
        Configure();
        var attribution = Attribution();
        StartAds();
        var id = Prefs.GetString(AdManager.UserIdKey);
        // The id must be a GUID in lower-case hex with dashes, in groups of 8, 4, 4, 4 and 12
        // digits.
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), id);
        Assert.Equal(id, Layer.UserId);
        Assert.Equal(id, attribution.CustomerUserId);

        // Begins a new run in which the saved preferences survive. The layer has to be configured
        // again and the attribution instance fetched again, so the comparisons below look at what
        // this second run handed over.
        Restart();
        StartUpUntilActivated();
        Configure();
        attribution = Attribution();
        StartAds();
        Assert.Equal(id, Layer.UserId);
        Assert.Equal(id, attribution.CustomerUserId);
    }

    [Fact]
    public void A_stored_empty_user_id_counts_as_missing_and_is_replaced()
    {
        Prefs.SetString(AdManager.UserIdKey, "");
        var id = AdManager.GetUserId();
        Assert.NotEqual("", id);
        Assert.Equal(id, Prefs.GetString(AdManager.UserIdKey));
        // A further call must return the id just saved and not make another one.
        Assert.Equal(id, AdManager.GetUserId());
    }

    /// <summary>Game seconds from the initialise call to each time-out warning, within <paramref name="seconds"/>.</summary>
    private List<double> WarningTimes(double seconds)
    {
        StartUpUntilActivated(Frame);
        new SceneObject("AdManager").AddComponent<AdManager>();
        // Timing starts at the call into the layer and not at the creation of the manager, so
        // frames spent before the call do not shift the measured waits.
        Assert.True(Runtime.RunUntil(() => Layer.InitializeCalled, 1000, Frame));
        var called = Time.Now;
        var times = new List<double>();
        var seen = 0;
        while (Time.Now - called < seconds)
        {
            Runtime.Step(Frame);
            // The log is counted after each step, and every warning that is new gets the current
            // time, so a recorded time is accurate to one frame.
            var warnings = Logs.Warnings.Count(w => w.StartsWith("Ad mediation initialization attempt", StringComparison.Ordinal));
            for (; seen < warnings; seen++) times.Add(Time.Now - called);
        }
        return times;
    }

    [Fact]
    public void A_layer_that_never_answers_gets_one_call_and_a_warning_after_waits_of_15_30_60_and_120_seconds()
    {
        Configure("init=never");
        // The waits of 15, 30, 60, 120 and 120 s add up to warnings at 15, 45, 105, 225 and 345 s.
        // Running for 350 s takes in the fifth and stops long before a sixth.
        var times = WarningTimes(350);
        Assert.Equal(5, times.Count);
        double[] expected = { 15, 45, 105, 225, 345 };
        // A wait ends on a frame boundary and can run over a little, so the upper bound allows
        // three frames (0.06 s), while the lower one allows only for rounding.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(times[i], expected[i] - 1e-3, expected[i] + 3 * Frame);
        for (var i = 1; i <= 5; i++) Assert.Contains($"Ad mediation initialization attempt {i} timed out.", Logs.Warnings);
        Assert.False(AdManager.isInitialized);
    }

    [Fact]
    public void Initialisation_during_the_third_wait_ends_it_without_a_third_warning_and_starts_the_loops_once()
    {
        // The first two waits end at 15 and 45 s. An answer at 55 s falls inside the third, which
        // would otherwise have run until 105 s.
        Configure("init=55");
        var requests = 0;
        Layer.LoadRequested += f => { if (f == AdFormat.Interstitial) requests++; };
        var times = WarningTimes(400);
        Assert.Equal(2, times.Count);
        Assert.True(AdManager.isInitialized);
        Assert.True(AdManager.BillboardAdsStarted);
        Assert.Equal(1, requests); // loaded at the first try, and no second start-up
        Assert.False(AdManager.instance!.initializationCoroutine!.IsRunning);
    }

    /// <summary>
    /// The wait is 15 s times 2 to the power of the attempt, held at 120 s: attempt 3 gives 15 * 8
    /// = 120. The large attempts check that the cap still holds where a bit shift would wrap round
    /// or a power would grow out of range.
    /// </summary>
    [Theory]
    [InlineData(0, 15f)]
    [InlineData(1, 30f)]
    [InlineData(2, 60f)]
    [InlineData(3, 120f)]
    [InlineData(31, 120f)]
    [InlineData(64, 120f)]
    [InlineData(9998, 120f)]
    public void The_initialisation_wait_doubles_to_two_minutes_and_stays_there_however_many_attempts(int attempt, float seconds) =>
        Assert.Equal(seconds, AdManager.InitialisationWait(attempt));

    [Fact]
    public void A_close_and_a_failure_raised_in_one_frame_are_processed_in_two_frames_close_first()
    {
        StartUpUntilActivated();
        Configure();
        var manager = StartAds();
        UntilReady(AdFormat.Interstitial);
        AdManager.ShowInterstitialAd("menu_return");
        Assert.True(manager.isWatchingInterstitialAd);

        // Both callbacks come before the next step, so they only queue up, as the empty list below
        // shows. The pump then handles one per frame in the order they were raised.
        AdManager.OnInterstitialClosed();
        AdManager.OnInterstitialFailed();
        // Reads the analytics log afresh on each call and gives one is_failed text per after-show
        // event, so the result grows as the pump works.
        string[] After() => Analytics.Events.Where(e => e.Name == AdManager.InterstitialAfterEvent)
            .Select(e => e.Parameters.First(p => p.Name == "is_failed").ValueText).ToArray();
        Assert.Empty(After());
        Runtime.Step(Frame);
        Assert.Equal(new[] { "False" }, After());
        // The state tells the order too: the close leaves NotLoaded, and the failure handled a
        // frame later replaces it with Failed. Handled the other way round, the failure would be
        // lost.
        Assert.Equal(AdManager.AdLoadState.NotLoaded, manager.interstitialState);
        Runtime.Step(Frame);
        Assert.Equal(new[] { "False", "True" }, After());
        Assert.Equal(AdManager.AdLoadState.Failed, manager.interstitialState);
        Assert.False(manager.isWatchingInterstitialAd);
    }

    [Theory]
    [InlineData("gdpr", true, true)]
    [InlineData("other", true, false)]
    [InlineData("gdpr", false, false)]
    public void The_consent_button_shows_only_in_the_gdpr_region_when_the_menu_hub_is_there_at_initialisation(string geo, bool withHub, bool shown)
    {
        StartUpUntilActivated();
        Configure("geo=" + geo);
        var button = new SceneObject("AdConsentButton");
        // Each case starts the button in the state it must leave, so only a change by the ad manager passes;
        // without the hub the button is out of reach and stays hidden.
        button.SetActive(withHub && !shown);
        if (withHub)
        {
            var hub = new SceneObject("hub") { Tag = SceneTags.MenuRewardedReferenceManager }.AddComponent<Velmora.Game.Frontend.MenuRewardedReferenceManager>();
            hub.adConsentButton = button;
        }
        StartAds();
        Runtime.Step(Frame);
        Assert.Equal(shown, button.ActiveSelf);
        // The log must mention the missing hub exactly in the case without one.
        Assert.Equal(!withHub, Logs.Warnings.Contains(AdManager.MenuHubMissingWarning));
    }

    [Fact]
    public void A_second_ad_manager_removes_itself_and_the_first_keeps_its_state()
    {
        StartUpUntilActivated();
        Configure();
        var first = StartAds();
        var copy = new SceneObject("copy").AddComponent<AdManager>();
        Runtime.Step(Frame);
        // The duplicate's object has to go, while the shared instance and the initialised flag
        // stay as the first manager left them. A duplicate that reset them on its way out would
        // leave the game without a usable manager.
        Assert.False(copy.Object.IsAlive);
        Assert.Same(first, AdManager.instance);
        Assert.True(AdManager.isInitialized);
    }
}

/// <summary>The loading loops: retry delays, time-outs, scene-load holds and the load after a show.</summary>
public class AdLoadingLoopTests : GameTest
{
    private const float Frame = 0.02f;
    private const string Other = "AdLoopOther";

    /// <summary>
    /// Each load request with the game time at which the layer received it, filled by the handler
    /// that Start attaches.
    /// </summary>
    private readonly List<(AdFormat Format, double At)> _requests = new();

    /// <summary>
    /// Gives times relative to a chosen moment, normally the first request, so that tests can state
    /// delays without knowing how long the start-up took.
    /// </summary>
    private double[] RequestTimes(AdFormat format, double from) =>
        _requests.Where(r => r.Format == format).Select(r => r.At - from).ToArray();

    private AdManager Start(string settings, params (string, string)[] remote)
    {
        // Remote values go in before the start-up, as if an earlier run had activated them, so
        // that this run begins with them.
        if (remote.Length > 0) ActivatedInEarlierRun(remote);
        StartUpUntilActivated(Frame);
        Configure(settings);
        // Attached before the manager exists, otherwise the first requests could be missed.
        Layer.LoadRequested += f => _requests.Add((f, Time.Now));
        var manager = StartAds(Frame);
        // Both loops make their first request in the frame after the start-up.
        Runtime.RunUntil(() => _requests.Any(r => r.Format == AdFormat.Interstitial) && _requests.Any(r => r.Format == AdFormat.Rewarded), 100, Frame);
        return manager;
    }

    [Fact]
    public void An_always_failing_interstitial_is_requested_after_delays_of_0_2_6_14_30_62_and_62_seconds()
    {
        Start("interstitial.fill=0");
        var first = _requests.First(r => r.Format == AdFormat.Interstitial).At;
        Runtime.RunSeconds(180, Frame);
        var times = RequestTimes(AdFormat.Interstitial, first);
        // Running totals of the delays: 0, then +2, +6, +14, +30, +62 and +62. An eighth request
        // would come at 238 s, well after the 180 s that are run.
        double[] expected = { 0, 2, 8, 22, 52, 114, 176 };
        Assert.Equal(expected.Length, times.Length);
        for (var i = 0; i < expected.Length; i++) Assert.InRange(times[i], expected[i] - 1e-3, expected[i] + 0.5);
        Assert.Equal(AdManager.AdLoadState.Failed, AdManager.instance!.interstitialState);
    }

    [Fact]
    public void A_rewarded_load_that_is_never_answered_fails_after_20_seconds_and_the_loop_asks_again()
    {
        var manager = Start("rewarded.load=never");
        var first = _requests.First(r => r.Format == AdFormat.Rewarded).At;
        // The state is sampled on both sides of the 20 s limit: still loading at 19.9 s, failed at
        // 20.05 s.
        Runtime.RunUntil(() => Time.Now - first >= 19.9, 2000, Frame);
        Assert.Equal(AdManager.AdLoadState.Loading, manager.rewardedState);
        Runtime.RunUntil(() => Time.Now - first >= 20.05, 2000, Frame);
        Assert.Equal(AdManager.AdLoadState.Failed, manager.rewardedState);
        Runtime.RunSeconds(3, Frame);
        var times = RequestTimes(AdFormat.Rewarded, first);
        Assert.Equal(2, times.Length);
        Assert.InRange(times[1], 22, 22.2); // the loop's second delay after the time-out
    }

    [Fact]
    public void A_scene_load_during_a_delay_holds_the_request_until_3_2_seconds_after_the_load_then_another_delay_runs()
    {
        Scenes.Register(Other, () => new SceneObject("other"));
        Start("interstitial.fill=0");
        var first = _requests.First(r => r.Format == AdFormat.Interstitial).At;
        // Requests at 0 and 2; the next would come at 8.
        Runtime.RunUntil(() => Time.Now - first >= 7.5, 2000, Frame);
        SceneUtility.LoadScene(Other);
        var loaded = Time.Now;
        // Long enough for the held request, due about 9.2 s after the scene load, but too short
        // for the one after it, which waits another 14 s. That leaves exactly three requests.
        Runtime.RunSeconds(12, Frame);
        var times = RequestTimes(AdFormat.Interstitial, first);
        Assert.Equal(3, times.Length);
        // Held until 3.2 s after the load, then the third delay (6 s) before asking.
        Assert.InRange(times[2] - (loaded - first), 9.2, 9.5);
    }

    /// <summary>
    /// With a cool-down of 90 s the loop waits 90 - 50 = 40 s. One of 30 s is shorter than the lead
    /// of 50 s, so the load starts at once.
    /// </summary>
    [Theory]
    [InlineData("90", 40.0)]
    [InlineData("30", 0.0)]
    public void After_an_interstitial_closes_the_next_load_starts_50_seconds_before_the_cool_down_ends(string interval, double expectedWait)
    {
        var manager = Start("", ("AdShowInterval", interval));
        UntilReady(AdFormat.Interstitial, Frame);
        // Brings the clock to a known 500 s, which the check of the recorded close time relies on.
        // These steps are 0.1 s long, hence the 0.2 s of tolerance there.
        Runtime.RunUntil(() => Time.Now >= 500, 100_000, 0.1f);
        AdManager.ShowInterstitialAd("menu_return");
        Assert.NotNull(Layer.CurrentShow);
        Layer.CloseShow();
        Runtime.Step(Frame); // the pump processes the close
        var closedAt = AdManager.lastInterstitialShownTime;
        Assert.InRange(closedAt, 500f, 500.2f);
        // 45 s covers the longer wait of 40 s and the instant fill after it, so one request and a
        // loaded ad are due in both cases.
        Runtime.RunSeconds(45, Frame);
        var after = _requests.Where(r => r.Format == AdFormat.Interstitial && r.At > closedAt).ToList();
        var next = Assert.Single(after);
        Assert.InRange(next.At - closedAt, expectedWait, expectedWait + 0.1);
        Assert.Equal(AdManager.AdLoadState.Loaded, manager.interstitialState);
    }

    /// <summary>
    /// The delay equals 2 to the power of the attempt less 2, and stops growing at attempt 6:
    /// attempt 5 gives 32 - 2 = 30, attempt 6 gives 64 - 2 = 62. The retry flag adds 2 s, so 64 is
    /// the highest value. int.MaxValue checks that a huge count still lands on the cap.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0f)]
    [InlineData(2, false, 2f)]
    [InlineData(5, false, 30f)]
    [InlineData(6, false, 62f)]
    [InlineData(40, false, 62f)]
    [InlineData(1, true, 2f)]
    [InlineData(6, true, 64f)]
    [InlineData(int.MaxValue, true, 64f)]
    public void The_retry_delay_doubles_up_to_its_cap(int attempt, bool isRetry, float seconds) =>
        Assert.Equal(seconds, AdManager.GetRetryDelay(attempt, isRetry));
}

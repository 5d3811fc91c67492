/*
 * Checks LocalAdService, which plays out ad loading and showing locally, driven by frames that the
 * tests step by hand. NewLayer builds a service from a settings string and records its events as
 * text in _events. The tests then advance Runtime and compare the whole list, so order and count
 * matter as much as content. Runtime is shared state and is reset before and after each test.
 */
using Velmora.Engine;
using Velmora.Services.Ads;

namespace Velmora.Services.Tests;

public class LocalAdServiceTests : IDisposable
{
    /// <summary>
    /// Seconds per stepped frame. Answers arrive inside frames, so the waits in the tests are
    /// chosen to end clearly before or after a delay.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly List<string> _events = new();

    public LocalAdServiceTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    private LocalAdService NewLayer(string settings = "init=0,load=1")
    {
        var options = new LocalAdOptions();
        // Settings are applied before the service is built from the options; the default string
        // initialises without delay and answers loads after one second.
        options.Apply(settings);
        var layer = new LocalAdService(options);
        var mainThread = Environment.CurrentManagedThreadId;
        // Each event passes through here, so each test also checks that events come on the thread
        // that built the service and, apart from one kind, inside a frame.
        void Record(string e)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            // Hidden is exempt because CloseShow raises it at once, and the tests call CloseShow
            // between frames.
            Assert.True(Runtime.InFrame || e.StartsWith("hidden", StringComparison.Ordinal), "events come inside a frame: " + e);
            _events.Add(e);
        }
        layer.Initialized += g => Record("initialised " + g);
        layer.Loaded += (f, _) => Record("loaded " + f);
        layer.LoadFailed += (f, _, e) => Record("failed " + f + ": " + e);
        layer.DisplayFailed += (f, _, e) => Record("display failed " + f + ": " + e);
        layer.Hidden += (f, _) => Record("hidden " + f);
        layer.RewardReceived += (_, amount) => Record("reward " + amount);
        layer.RevenuePaid += (f, _, usd, _) => Record("revenue " + f + " " + usd);
        return layer;
    }

    /// <summary>
    /// "never" becomes a null delay. A plain key such as fill applies to the interstitial format
    /// too, while interstitial.fill addresses that format by name. Spaces and letter case are
    /// ignored, and a key left out keeps its default: the third row names no init and expects 1.
    /// </summary>
    [Theory]
    [InlineData("init=never,geo=gdpr", null, ConsentGeography.Gdpr, 1.0, 1f)]
    [InlineData("init=2.5, fill=0.25 ,load=never", 2.5f, ConsentGeography.Other, 0.25, null)]
    [InlineData("load=3,interstitial.fill=0,INTERSTITIAL.load=0.5", 1f, ConsentGeography.Other, 0.0, 0.5f)]
    public void Settings_read_from_the_command_line_form(string settings, float? init, ConsentGeography geo, double interstitialFill, float? interstitialLoad)
    {
        var options = new LocalAdOptions();
        options.Configure(new[] { "--frames", "3", LocalAdOptions.CommandLineOption, settings });
        Assert.Equal(init, options.InitializeDelay);
        Assert.Equal(geo, options.Geography);
        Assert.Equal(interstitialFill, options[AdFormat.Interstitial].FillRate);
        Assert.Equal(interstitialLoad, options[AdFormat.Interstitial].LoadDelay);
    }

    /// <summary>
    /// Covers a missing value, an unknown key, a fill above 1, a negative delay, an unknown format
    /// and an unknown geography. NaN needs its own care, since a test such as value &lt; 0 is false
    /// for it.
    /// </summary>
    [Theory]
    [InlineData("init")]
    [InlineData("colour=red")]
    [InlineData("fill=1.5")]
    [InlineData("load=-1")]
    [InlineData("load=NaN")]
    [InlineData("video.fill=1")]
    [InlineData("geo=mars")]
    public void A_bad_setting_is_refused_by_name(string settings) =>
        Assert.Throws<FormatException>(() => new LocalAdOptions().Apply(settings));

    [Fact]
    public void Initialisation_and_loads_answer_after_their_delays_at_the_start_of_a_frame_only()
    {
        var layer = NewLayer("init=0.5,load=1,rewarded.fill=0");
        layer.Initialize();
        // The repeated call must not lead to a second initialised event; the list below holds
        // exactly one.
        layer.Initialize();
        Assert.Empty(_events);
        Runtime.RunSeconds(0.55, Frame);
        Assert.Equal(new[] { "initialised Other" }, _events);

        layer.Load(AdFormat.Interstitial, "i");
        layer.Load(AdFormat.Rewarded, "r");
        Assert.True(layer.IsLoading(AdFormat.Interstitial));
        // 0.9 s is short of the one-second load delay, so the list still holds just the
        // initialisation. The next 0.2 s brings the total to 1.1 s, and both answers arrive in the
        // order they were requested.
        Runtime.RunSeconds(0.9, Frame);
        Assert.Single(_events);
        Runtime.RunSeconds(0.2, Frame);
        Assert.Equal(new[] { "initialised Other", "loaded Interstitial", "failed Rewarded: No fill" }, _events);
        Assert.True(layer.IsReady(AdFormat.Interstitial));
        Assert.False(layer.IsReady(AdFormat.Rewarded));
    }

    [Fact]
    public void A_load_before_initialisation_fails_and_a_new_request_replaces_an_unanswered_one()
    {
        var layer = NewLayer("init=0,load=1");
        // The failure is not raised inside Load but waits for the next frame. It was queued first,
        // so it precedes the initialised event in the same step.
        layer.Load(AdFormat.Interstitial, "i");
        layer.Initialize();
        Runtime.Step(Frame);
        Assert.Equal(new[] { "failed Interstitial: " + LocalAdService.NotInitializedMessage, "initialised Other" }, _events);

        _events.Clear();
        // The first request takes NoFill and the second Fill. If the replaced request still
        // answered, a "No fill" failure would appear in the list.
        layer.ScriptLoads(AdFormat.Interstitial, LoadOutcome.NoFill, LoadOutcome.Fill);
        layer.Load(AdFormat.Interstitial, "i");
        Runtime.RunSeconds(0.5, Frame);
        layer.Load(AdFormat.Interstitial, "i"); // the first request's answer is now stale
        // Two seconds go beyond the due time of both requests, so a stale answer would have had
        // time to show up.
        Runtime.RunSeconds(2, Frame);
        Assert.Equal(new[] { "loaded Interstitial" }, _events);
    }

    [Fact]
    public void A_rewarded_house_ad_pays_when_its_countdown_ends_and_an_earlier_close_pays_nothing()
    {
        var layer = NewLayer("init=0,load=0,countdown=3,reward=7");
        layer.Initialize();
        Runtime.Step(Frame);
        layer.ScriptLoads(AdFormat.Rewarded, LoadOutcome.Fill, LoadOutcome.Fill);
        layer.Load(AdFormat.Rewarded, "r");
        Runtime.Step(Frame);
        _events.Clear();

        layer.Show(AdFormat.Rewarded, "r", "menu_tap");
        // Showing uses the ad up at once, so another show needs a new load.
        Assert.False(layer.IsReady(AdFormat.Rewarded));
        Runtime.RunSeconds(2, Frame);
        // Two of the three countdown seconds have passed. Closing now gives up the reward,
        // although the revenue event has already been raised for the show.
        Assert.Equal(1, layer.CurrentShow!.SecondsLeft);
        layer.CloseShow();
        // Runs on past the moment the countdown would have ended, to catch a reward paid after the
        // close.
        Runtime.RunSeconds(2, Frame);
        Assert.Equal(new[] { "revenue Rewarded 0", "hidden Rewarded" }, _events);

        _events.Clear();
        layer.Load(AdFormat.Rewarded, "r");
        Runtime.Step(Frame);
        layer.Show(AdFormat.Rewarded, "r", "menu_tap");
        Runtime.RunSeconds(3.05, Frame);
        // The show stays current at zero until CloseShow is called. The reward is paid when the
        // countdown ends, so it comes before hidden in the list.
        Assert.Equal(0, layer.CurrentShow!.SecondsLeft);
        layer.CloseShow();
        Assert.Equal(new[] { "loaded Rewarded", "revenue Rewarded 0", "reward 7", "hidden Rewarded" }, _events);
    }

    [Fact]
    public void A_show_without_a_ready_ad_or_a_scripted_failure_fails_to_display_in_the_next_frame()
    {
        var layer = NewLayer("init=0,load=0");
        layer.Initialize();
        Runtime.Step(Frame);
        layer.Show(AdFormat.Interstitial, "i", "car_purchase");
        Assert.Null(layer.CurrentShow);
        // Delivers the first failure before the next load is requested. Its message says not
        // ready, which sets it apart from the scripted failure later.
        Runtime.Step(Frame);
        layer.Load(AdFormat.Interstitial, "i");
        Runtime.Step(Frame);
        // The ad is loaded and ready by now, so the failure that follows comes from the script
        // alone.
        layer.ScriptShows(AdFormat.Interstitial, ShowOutcome.DisplayFail);
        layer.Show(AdFormat.Interstitial, "i", "car_purchase");
        Runtime.Step(Frame);
        Assert.Equal(new[]
        {
            "initialised Other",
            "display failed Interstitial: " + LocalAdService.NotReadyMessage,
            "loaded Interstitial",
            "display failed Interstitial: " + LocalAdService.ScriptedFailureMessage,
        }, _events);
        Assert.False(layer.IsReady(AdFormat.Interstitial)); // the failed show used the ad up
    }

    [Fact]
    public void The_banner_spans_the_window_and_a_resized_window_brings_it_back_as_a_fresh_load_once()
    {
        // The screen size is shared by all tests in the process, so it is put back even when an
        // assertion fails.
        try
        {
            var layer = NewLayer("init=0,load=0");
            layer.Initialize();
            Runtime.RunFrames(2, Frame);
            layer.CreateBanner("banner-unit");
            Runtime.RunFrames(2, Frame);
            Assert.Equal(new[] { "initialised Other", "loaded Banner" }, _events);
            // At a density of 1 the width in dp equals the window width in pixels.
            Assert.Equal(1280f, layer.BannerWidthDp);
            Assert.Equal(LocalAdService.DesktopBannerHeightDp, layer.AdaptiveBannerHeightDp);
            Assert.Equal(1f, layer.ScreenDensity);

            Screen.SetSize(1600, 900);
            Runtime.RunFrames(3, Frame);
            Assert.Equal(1600f, layer.BannerWidthDp);
            // One load comes from creating the banner and one from the resize. Three frames have
            // run since, so a reload in each frame would give more than 2.
            Assert.Equal(2, _events.Count(e => e == "loaded Banner"));

            // A banner that is gone is not brought back by a resize.
            layer.DestroyBanner();
            Screen.SetSize(1024, 768);
            Runtime.RunFrames(3, Frame);
            Assert.Equal(2, _events.Count(e => e == "loaded Banner"));
        }
        finally
        {
            Screen.SetSize(1280, 720);
        }
    }
}

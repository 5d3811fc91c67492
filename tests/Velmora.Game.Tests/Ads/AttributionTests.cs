/*
 * Checks how MMPScript drives the local attribution layer: which calls it makes, in what order,
 * and how many connects come from its own start, the ad manager's initialisation, a return from
 * the background and explicit calls. The layer holds an instance for the key, which records its
 * calls and counts, and the tests read it after stepping frames. The key has to be set before the
 * script runs, or there is no instance to read. Counts add up over a test, so the connect made by
 * the script's own start is part of them.
 */
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Services.Ads;
using Velmora.Services.Attribution;
using static Velmora.Game.Tests.Ads.AdLayerFixture;

namespace Velmora.Game.Tests.Ads;

/// <summary>The attribution start-up over the local attribution layer.</summary>
public sealed class AttributionTests : GameTest
{
    private const float Frame = 0.02f;
    private const string Key = "ABCDEFGHIJKLMNOPQRSTUVWXYZABCDEF";

    /// <summary>
    /// The calls a connect is expected to record, in this order; the subscription to impressions
    /// comes after them.
    /// </summary>
    private static readonly string[] ConnectCalls = { "opt in", "app store GooglePlay", "connect" };

    private static LocalAttributionInstance Instance => LocalAttribution.GetInstance(Key)!;

    private static MMPScript Attribution() => new SceneObject("MMPScript").AddComponent<MMPScript>();

    [Fact]
    public void A_fresh_start_connects_without_an_id_then_with_the_saved_id_once_the_ad_layer_is_up()
    {
        LocalAttribution.ApiKey = Key;
        StartUpUntilActivated();
        // The ad layer answers only after 2 s, so the three frames run below (0.06 s) show the
        // connect from the script's own start, when no id is known yet.
        Configure("init=2");
        new SceneObject("AdManager").AddComponent<AdManager>();
        Attribution();
        Runtime.RunFrames(3, Frame);

        Assert.Equal(1, Instance.Connects);
        Assert.Null(Instance.CustomerUserId);
        // These four entries are the whole of the first connect, which is why the check of the
        // second one skips four.
        Assert.Equal(ConnectCalls.Append("subscribe impressions"), Instance.Calls);

        Runtime.RunUntil(() => AdManager.isInitialized, 1000, Frame);
        Runtime.RunFrames(3, Frame);

        var id = Prefs.GetString(AdManager.UserIdKey);
        Assert.Equal(id, Instance.CustomerUserId);
        Assert.Equal(2, Instance.Connects);
        // The id goes in before the opt-in, the store and the connect.
        Assert.Equal(new[] { "customer user id " + id }.Concat(ConnectCalls).Append("subscribe impressions (already following)"), Instance.Calls.Skip(4));
        Assert.True(Instance.OptedIn);
        Assert.Equal(AppStoreType.GooglePlay, Instance.AppStore);
        // The key is a secret: neither the log nor the debugger view shows it.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains(Key, StringComparison.Ordinal));
        Assert.DoesNotContain(Key, MediationDebuggerPanel.DescribeAttribution(), StringComparison.Ordinal);
        Assert.Contains("customer user id " + id, MediationDebuggerPanel.DescribeAttribution(), StringComparison.Ordinal);
    }

    [Fact]
    public void Returning_from_the_background_connects_again_and_keeps_the_id_set_before()
    {
        LocalAttribution.ApiKey = Key;
        var script = Attribution();
        script.Connect("player-7");
        Runtime.RunFrames(2, Frame);
        // The baseline is taken after the start-up frames, so the comparisons below see only
        // connects caused by pausing and resuming.
        var connects = Instance.Connects;

        Runtime.SetPaused(true);
        Runtime.RunFrames(2, Frame);
        // Going to the background must not connect; only the return does.
        Assert.Equal(connects, Instance.Connects);
        Runtime.SetPaused(false);
        Runtime.RunFrames(2, Frame);

        Assert.Equal(connects + 1, Instance.Connects);
        Assert.Equal("player-7", Instance.CustomerUserId);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_connect_without_an_id_sets_no_customer_user_id(string? userId)
    {
        LocalAttribution.ApiKey = Key;
        var script = Attribution();
        // No frame is run in this test, so the script's own start has not connected and the single
        // connect counted below is this explicit one.
        script.Connect(userId!);
        script.SetTenjinUserId(userId);

        Assert.Null(Instance.CustomerUserId);
        Assert.DoesNotContain(Instance.Calls, c => c.StartsWith("customer user id", StringComparison.Ordinal));
        Assert.Equal(1, Instance.Connects);
    }

    [Fact]
    public void Every_connect_asks_for_a_subscription_but_an_impression_counts_once()
    {
        LocalAttribution.ApiKey = Key;
        StartUpUntilActivated();
        Configure();
        Attribution();
        StartAds();
        var script = MMPScript._instance!;
        script.Connect("");
        script.Connect("");
        Runtime.RunFrames(3, Frame);

        Assert.Equal(4, Instance.Connects); // start, the ad layer's connect, and the two here
        // All four connects ask to subscribe, but only one subscription may result. If each
        // request added one, the single interstitial below would be attributed four times.
        Assert.Equal(4, Instance.SubscriptionRequests);
        Assert.Equal(1, Instance.Subscriptions);

        UntilReady(AdFormat.Interstitial);
        AdManager.ShowInterstitialAd("menu_return");
        Runtime.RunFrames(3, Frame);
        Assert.Equal(1, Instance.ImpressionsAttributed);
    }

    [Fact]
    public void Without_a_key_there_is_no_instance_and_one_warning()
    {
        var script = Attribution();
        Runtime.RunFrames(2, Frame);
        // Both the script's start and this explicit connect find no key, yet the warning may be
        // logged only once.
        script.Connect("player-7");

        Assert.Null(MMPScript.GetTenjinInstance());
        Assert.Empty(LocalAttribution.All);
        Assert.Single(Logs.Warnings, w => w == MMPScript.NoKeyWarning);
        Assert.Contains("No API key set", MediationDebuggerPanel.DescribeAttribution(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_delayed_connect_waits_five_seconds_and_nothing_starts_it_by_itself()
    {
        LocalAttribution.ApiKey = Key;
        var script = Attribution();
        // Twelve seconds is well past the five-second delay, so a delayed connect started by the
        // script itself would show up as a second one.
        Runtime.RunSeconds(12, Frame);
        Assert.Equal(1, Instance.Connects);

        // The coroutine needs a host to advance it. After 4.9 s it is still waiting; the further
        // 0.2 s bring the total to 5.1 s, past the delay.
        NewHost().Run(script.ConnectWithDelay(Instance));
        Runtime.RunSeconds(4.9, Frame);
        Assert.Equal(1, Instance.Connects);
        Runtime.RunSeconds(0.2, Frame);
        Assert.Equal(2, Instance.Connects);
    }
}

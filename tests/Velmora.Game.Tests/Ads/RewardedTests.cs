/*
 * Requests rewarded ads through AdManager over a simulated ad layer, and checks what is paid,
 * when, and what the requester's callback hears. Most tests bring the game and ads up with Start,
 * wait for a load with UntilReady, then call the static ShowRewardedAd and move simulated time
 * with Runtime. Where a manager works with a hub double, the double is created first and
 * FindReferenceManager follows, with 0 for the menu and 1 for the game. The balance, the scene
 * flag and the waiting state are static, so tests compare with a balance read beforehand. The last
 * two tests drive the hologram offer and the daily reward panel without starting ads.
 */
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Services.Ads;
using static Velmora.Game.Tests.Ads.AdLayerFixture;

namespace Velmora.Game.Tests.Ads;

/// <summary>Rewarded requests: who pays what in which scene, when, and what a request without an ad does.</summary>
public class RewardedTests : GameTest
{
    /// <summary>
    /// The simulated step in seconds: 50 frames make one second, and one frame is the delay several
    /// tests measure.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Settings are applied after start-up but before the ads start, so a value such as
    /// "rewarded.fill=0" already governs the first load.
    /// </summary>
    private AdManager Start(string settings = "", params (string, string)[] remote)
    {
        // Remote values must be in place before start-up runs, because start-up is what makes them
        // current.
        if (remote.Length > 0) ActivatedInEarlierRun(remote);
        StartUpUntilActivated(Frame);
        Configure(settings);
        return StartAds(Frame);
    }

    // A show watched to its reward, a couple of frames with the ad still up, then the close and its pump.
    private static void WatchAndClose()
    {
        // The two frames before the close matter: the manager pays one frame after the callback,
        // while the ad is still up. The two after it cover rewards that wait for the close, which
        // also arrive one frame late.
        WatchToTheEnd();
        Runtime.RunFrames(2, Frame);
        Layer.CloseShow();
        Runtime.RunFrames(2, Frame);
    }

    /// <summary>
    /// Reads the stored balance anew on each use, so a test must copy it to a local before the
    /// request to have something to compare with.
    /// </summary>
    private static int Money => Prefs.GetInt(MarketManager.MoneyKey);

    /// <summary>
    /// The one side effect a row expects. RequesterOnly means the manager pays nothing itself and
    /// logs the unknown reward warning, leaving the payment to the callback.
    /// </summary>
    public enum Effect { MenuMoney, GameMoney, Daily, CarPurchase, Fuel, EventBoost, RequesterOnly }

    /// <summary>
    /// The scene decides as much as the type: "fuel" fills a tank in the game but is RequesterOnly
    /// in the menu, and "daily" is the reverse. The daily row expects twice DefaultReward because
    /// nothing was claimed beforehand; after a claim, doubling adds only one more.
    /// </summary>
    [Theory]
    // scene, reward type, money paid by the ad manager, what else happens
    [InlineData(true, "money", 500, Effect.MenuMoney)]
    [InlineData(false, "money", 500, Effect.GameMoney)]
    [InlineData(true, "daily", 2 * DailyRewardsPanel.DefaultReward, Effect.Daily)]
    [InlineData(true, "car_purchase", 0, Effect.CarPurchase)]
    [InlineData(false, "fuel", 0, Effect.Fuel)]
    [InlineData(false, "eventboost", 0, Effect.EventBoost)]
    [InlineData(true, "customize", 0, Effect.RequesterOnly)]
    [InlineData(false, "purchase_discount", 0, Effect.RequesterOnly)]
    [InlineData(true, "fuel", 0, Effect.RequesterOnly)]
    [InlineData(false, "daily", 0, Effect.RequesterOnly)]
    public void Each_reward_type_is_paid_by_its_payer_in_its_scene(bool inMenu, string type, int paid, Effect effect)
    {
        // A money multiplier of 3 must not touch an ad's reward.
        var manager = Start(remote: ("MoneyMultiplier", "3"));
        // Proves the multiplier is really in force; otherwise a payment of 500 rather than 1500
        // would show nothing.
        Assert.Equal(3f, GameParameters.MoneyMultiplier);
        // Both hubs exist in every row, so the checks below can also show that the other scene's
        // hub was left alone.
        var menu = MenuHubDouble.Create();
        var game = GameHubDouble.Create();
        IsMenuOrNot.IsMenu = inMenu;
        manager.FindReferenceManager(inMenu ? 0 : 1);
        UntilReady(AdFormat.Rewarded, Frame);
        var money = Money;
        var xp = Prefs.GetInt(MarketManager.XPKey);
        // A list rather than a flag, so that a second call of the callback would fail the test
        // too.
        var told = new List<bool>();

        AdManager.ShowRewardedAd(type, "test_trigger", told.Add);
        WatchAndClose();

        Assert.Equal(new[] { true }, told);
        Assert.Equal(money + paid, Money);
        Assert.Equal(xp, Prefs.GetInt(MarketManager.XPKey));
        // Each effect is checked in every row, for its absence as well as its presence. A "fuel"
        // row, for example, needs one filled tank and also zero boosts, no money bonus and no
        // doubled daily reward.
        Assert.Equal(effect == Effect.MenuMoney ? "+500 <sprite=2>" : "", menu.MoneyText!.Text);
        Assert.Equal(effect == Effect.MenuMoney, menu.MoneyEarn!.ActiveSelf);
        Assert.Equal(effect == Effect.GameMoney ? new[] { 500 } : Array.Empty<int>(), game.moneyBonuses);
        Assert.Equal(effect == Effect.Daily, menu.dailyRewardsInterface!.doubledToday);
        Assert.Equal(effect == Effect.CarPurchase ? 1 : 0, menu.adsWatched);
        Assert.Equal(effect == Effect.Fuel ? 1 : 0, game.tanksFilled);
        Assert.Equal(effect == Effect.EventBoost ? 1 : 0, game.boosts);
        // Only warnings with this prefix are compared, so unrelated warnings do not disturb the
        // row.
        Assert.Equal(effect == Effect.RequesterOnly ? new[] { AdManager.UnknownRewardWarning + type } : Array.Empty<string>(),
            Logs.Warnings.Where(w => w.StartsWith(AdManager.UnknownRewardWarning, StringComparison.Ordinal)).ToArray());
        // Exactly one event may be sent for the show, and the comparison below fixes the order of
        // its parameters as well as their values.
        var after = Assert.Single(Analytics.Named(AdManager.RewardedAfterEvent));
        Assert.Equal(
            new[] { "is_failed=False", "is_rewarded=True", "ad_trigger=test_trigger", "ad_reward_type=" + type, "session_count=1", "time_played_min=0", "scene=" + (inMenu ? "menu" : "game") },
            after.Parameters.Select(p => p.Name + "=" + p.ValueText));
    }

    [Fact]
    public void The_requester_hears_of_the_reward_at_once_and_the_ad_manager_pays_in_the_next_frame()
    {
        // No hub double is made here, so the payment is seen only in the stored balance.
        Start();
        UntilReady(AdFormat.Rewarded, Frame);
        var money = Money;
        // A balance of -1 marks "not told yet"; the wait below ends when the callback overwrites
        // it.
        var moneyWhenTold = -1;
        AdManager.ShowRewardedAd("money", "menu_tap", _ => moneyWhenTold = Money);
        var show = Layer.CurrentShow!;
        Runtime.RunUntil(() => moneyWhenTold >= 0, 20_000, Frame);
        Assert.True(show.CountdownDone);
        // Inside the callback the balance is still the old one, so a requester must not read it
        // there and expect the reward to be included.
        Assert.Equal(money, moneyWhenTold);
        Runtime.Step(Frame);
        Assert.Equal(money + 500, Money);
        Assert.Same(show, Layer.CurrentShow); // paid while the ad is still up
    }

    [Fact]
    public void The_event_boost_waits_for_the_close_and_an_early_close_boosts_nothing()
    {
        var manager = Start();
        var game = GameHubDouble.Create();
        IsMenuOrNot.IsMenu = false;
        manager.FindReferenceManager(1);
        UntilReady(AdFormat.Rewarded, Frame);
        var told = new List<bool>();

        AdManager.ShowRewardedAd("eventboost", "event_result", told.Add);
        WatchToTheEnd();
        // Ten frames are far more than the single frame a money reward needs, so a boost still at
        // 0 must be waiting for the close.
        Runtime.RunFrames(10, Frame);
        Assert.Equal(new[] { true }, told);
        Assert.Equal(0, game.boosts);
        Layer.CloseShow();
        // The close alone does not boost either; the boost comes with the next frame.
        Assert.Equal(0, game.boosts);
        Runtime.Step(Frame);
        Assert.Equal(1, game.boosts);

        // The first show used up its ad, so another must load before the early close can be tried.
        UntilReady(AdFormat.Rewarded, Frame);
        AdManager.ShowRewardedAd("eventboost", "event_result", told.Add);
        Runtime.RunSeconds(1, Frame);
        Layer.CloseShow();
        Runtime.RunFrames(5, Frame);
        Assert.Equal(1, game.boosts);
        // Leaving early does not call the requester with false: the list still holds only the
        // first show's true.
        Assert.Equal(new[] { true }, told);
        // A close counts as rewarded in the analytics even when the player left early.
        Assert.All(Analytics.Named(AdManager.RewardedAfterEvent), e => Assert.Contains(e.Parameters, p => p.Name == "is_rewarded" && p.ValueText == "True"));
    }

    [Fact]
    public void Before_the_layer_is_initialised_a_request_is_told_false_and_leaves_no_trace()
    {
        StartUpUntilActivated(Frame);
        Configure("init=never");
        // The manager is added by hand because the layer is set never to initialise, so there is
        // no finished ad start-up to wait for.
        var manager = new SceneObject("AdManager").AddComponent<AdManager>();
        var menu = MenuHubDouble.Create();
        manager.FindReferenceManager(0);
        Runtime.RunSeconds(1, Frame);
        // Start-up may log warnings of its own; clearing them ties the empty list below to the
        // request.
        Logs.Clear();
        var told = new List<bool>();

        AdManager.ShowRewardedAd("money", "menu_tap", told.Add);
        // Gives anything the request might have put off a second to appear before its absence is
        // checked.
        Runtime.RunSeconds(1, Frame);

        Assert.Equal(new[] { false }, told);
        Assert.DoesNotContain(Analytics.Events, e => e.Name.StartsWith("rewarded", StringComparison.Ordinal));
        Assert.Empty(Logs.Warnings);
        Assert.False(AdManager.waitingForRewardedLoad);
        // A "money" request in the menu would otherwise raise this screen and wait; before
        // initialisation it is refused at once.
        Assert.False(menu.adInitializeScreen!.ActiveSelf);
    }

    [Fact]
    public void A_game_request_without_an_ad_fails_restarts_the_loop_and_shows_nothing_when_one_loads()
    {
        var manager = Start("rewarded.fill=0");
        IsMenuOrNot.IsMenu = false;
        // Lets the first load come back empty, so the request meets a layer that has already
        // failed.
        Runtime.RunSeconds(1, Frame);
        var told = new List<bool>();

        AdManager.ShowRewardedAd("money", "game_hud", told.Add);
        // Read with no frame in between: the callback and the restart of the loop both happen
        // within the request itself.
        var loop = manager.rewardedRetryCoroutine;

        Assert.Equal(new[] { false }, told);
        Assert.NotNull(loop);
        Assert.Contains("Rewarded ad not ready. State: ", Logs.Warnings.Last());
        Layer.Settings[AdFormat.Rewarded].FillRate = 1;
        Assert.True(Runtime.RunUntil(() => Layer.IsReady(AdFormat.Rewarded), 20_000, Frame));
        // 25 s outlast the 20 s a menu request would wait, so a show held back for later would
        // have appeared by now.
        Runtime.RunSeconds(25, Frame);
        Assert.Null(Layer.CurrentShow);
        Assert.Equal(0, AdManager.sessionRewardedCount);
        Assert.Equal(new[] { false }, told);
    }

    [Fact]
    public void A_menu_request_waits_behind_the_loading_screen_and_shows_the_ad_at_the_poll_after_it_loads()
    {
        var manager = Start("rewarded.fill=0");
        var menu = MenuHubDouble.Create();
        manager.FindReferenceManager(0);
        Runtime.RunSeconds(1, Frame);
        // The next load fills, 7 s after it is asked for (the request restarts the loop at once).
        Layer.Settings[AdFormat.Rewarded].FillRate = 1;
        Layer.Settings[AdFormat.Rewarded].LoadDelay = 7;
        var money = Money;
        var told = new List<bool>();
        // Both times below are measured from the request, not from the start of the test.
        var asked = Time.Now;

        AdManager.ShowRewardedAd("money", "menu_tap", told.Add);
        Assert.True(menu.adInitializeScreen!.ActiveSelf);
        Runtime.RunUntil(() => Layer.IsReady(AdFormat.Rewarded), 20_000, Frame);
        var loaded = Time.Now - asked;
        // The small allowance below 7 takes up rounding in the summed frame times.
        Assert.InRange(loaded, 7 - 1e-3, 8);
        Assert.Null(Layer.CurrentShow);
        Runtime.RunUntil(() => Layer.CurrentShow != null, 20_000, Frame);
        var shown = Time.Now - asked;
        // Shown by the first 0.5 s poll after the load.
        Assert.InRange(shown - loaded, 0, 0.5 + 2 * Frame);
        // The loading screen stays up behind the running ad and is taken down only after the
        // close.
        Assert.True(menu.adInitializeScreen.ActiveSelf);

        WatchAndClose();

        Assert.Equal(new[] { false }, told); // the later show runs without the callback
        Assert.Equal(money + 500, Money);
        Assert.False(menu.adInitializeScreen.ActiveSelf);
        Assert.Equal("menu_tap", AdManager.lastRewardedTrigger);
    }

    [Fact]
    public void A_menu_request_that_finds_no_ad_within_20_seconds_takes_the_screen_down_and_shows_nothing()
    {
        var manager = Start("rewarded.fill=0");
        var menu = MenuHubDouble.Create();
        manager.FindReferenceManager(0);
        Runtime.RunSeconds(1, Frame);

        // The callback may be null; the wait and the timeout must work without one.
        AdManager.ShowRewardedAd("daily", "double_daily_reward", null);
        // The wait looks every 0.5 s; the first look at or after 20 s gives up.
        Runtime.RunSeconds(19.4, Frame);
        Assert.True(menu.adInitializeScreen!.ActiveSelf);
        Assert.True(AdManager.waitingForRewardedLoad);
        // This brings the wait to 20.6 s, past 20.5 s, the latest look that could be the first at
        // or after the limit.
        Runtime.RunSeconds(1.2, Frame);
        Assert.False(menu.adInitializeScreen.ActiveSelf);
        Assert.False(AdManager.waitingForRewardedLoad);
        Assert.Equal("", AdManager.waitingTrigger);
        Assert.Contains(AdManager.RewardedTimeoutWarning, Logs.Warnings);

        // An ad that loads after the timeout must stay unused, since the player is no longer
        // waiting for it.
        Layer.Settings[AdFormat.Rewarded].FillRate = 1;
        Runtime.RunSeconds(30, Frame);
        Assert.True(Layer.IsReady(AdFormat.Rewarded));
        Assert.Null(Layer.CurrentShow);
    }

    /// <summary>
    /// Unlike "money" and "daily", these types are answered false at once in the menu: a later show
    /// runs without the callback, so nobody would pay for it.
    /// </summary>
    [Theory]
    [InlineData("customize")]
    [InlineData("purchase_discount")]
    public void A_menu_request_its_requester_pays_does_not_wait_for_an_ad(string type)
    {
        var manager = Start("rewarded.fill=0");
        var menu = MenuHubDouble.Create();
        manager.FindReferenceManager(0);
        Runtime.RunSeconds(1, Frame);
        var told = new List<bool>();

        AdManager.ShowRewardedAd(type, "shop", told.Add);

        Assert.Equal(new[] { false }, told);
        Assert.False(menu.adInitializeScreen!.ActiveSelf);
        Assert.False(AdManager.waitingForRewardedLoad);
        // Refusing the wait does not stop loading; the retry loop still runs so that a later
        // request can find an ad.
        Assert.NotNull(manager.rewardedRetryCoroutine);
        Layer.Settings[AdFormat.Rewarded].FillRate = 1;
        Runtime.RunSeconds(25, Frame);
        Assert.True(Layer.IsReady(AdFormat.Rewarded));
        Assert.Null(Layer.CurrentShow);
    }

    [Fact]
    public void The_holograms_show_while_a_rewarded_ad_is_loaded_and_go_off_at_its_close()
    {
        var manager = Start("countdown=1");
        var game = GameHubDouble.Create();
        var holograms = game.gameRewardedAd!.adHolograms!;
        IsMenuOrNot.IsMenu = false;
        // The ad is loaded before the references are found, so the holograms must take their first
        // state from what is already available.
        UntilReady(AdFormat.Rewarded, Frame);

        manager.FindReferenceManager(1); // the scene load
        Assert.True(holograms.ActiveSelf);

        // Opening the panel stores the placement, which becomes the end of the trigger name when
        // the ad is requested.
        game.gameRewardedAd.OpenRewardPanel("City_Plaza");
        game.gameRewardedAd.ShowRewardedAd();
        Assert.Equal("GameHologram-City_Plaza", AdManager.lastRewardedTrigger);
        Assert.True(holograms.ActiveSelf);
        Layer.CloseShow();
        Runtime.Step(Frame);
        Assert.False(holograms.ActiveSelf);

        UntilReady(AdFormat.Rewarded, Frame);
        // One frame after the new load the holograms return without another scene load.
        Runtime.Step(Frame);
        Assert.True(holograms.ActiveSelf);
        // The fill rate drops first, so that a reload after the expiry cannot fill and switch the
        // holograms back on.
        Layer.Settings[AdFormat.Rewarded].FillRate = 0;
        Layer.Expire(AdFormat.Rewarded);
        manager.FindReferenceManager(1);
        Assert.False(holograms.ActiveSelf);
    }

    [Fact]
    public void Entering_an_ad_zone_without_a_loaded_ad_still_opens_the_offer()
    {
        // Ads are not started here, so availability is false and the panel has to open without a
        // manager.
        var root = new SceneObject("Hud");
        var offers = GameRewardedAd.BuildPanel(root.Transform);
        offers.adHolograms = new SceneObject("AdHolograms");
        offers.SetAdHolograms(AdManager.IsRewardedAdAvailable());

        offers.OpenRewardPanel("Port_Gate");

        Assert.True(offers.rewardPanel!.ActiveSelf);
        Assert.Equal("Port_Gate", offers.adPlacement);
        Assert.False(offers.adHolograms.ActiveSelf);
        offers.CloseRewardPanel();
        Assert.False(offers.rewardPanel.ActiveSelf);
    }

    [Fact]
    public void The_daily_reward_is_claimed_once_a_day_and_doubled_once()
    {
        var day = new DateTime(2026, 12, 29, 9, 0, 0);
        var panel = DailyRewardsPanel.BuildPanel(new SceneObject("Canvas").Transform);
        // The clock reads the captured variable, so assigning to day later moves the panel's date
        // as well.
        panel.clock = () => day;
        var money = Money;

        Assert.True(panel.Claim());
        Assert.False(panel.Claim());
        Assert.Equal(money + DailyRewardsPanel.DefaultReward, Money);
        Assert.True(panel.DoubleTodaysReward());
        Assert.False(panel.DoubleTodaysReward());
        Assert.Equal(money + 2 * DailyRewardsPanel.DefaultReward, Money);
        Assert.False(panel.claimButton!.Interactable);
        Assert.False(panel.doubleButton!.Interactable);

        // 9:00 plus 20 hours is 5:00 on 30 December: a new date after less than 24 hours, which
        // shows that the date counts and not the time elapsed.
        day = day.AddHours(20); // the next calendar day
        // Showing the panel again refreshes its buttons for the new date.
        panel.Show();
        Assert.True(panel.claimButton.Interactable);
        Assert.True(panel.Claim());
        Assert.Equal(money + 3 * DailyRewardsPanel.DefaultReward, Money);
    }
}

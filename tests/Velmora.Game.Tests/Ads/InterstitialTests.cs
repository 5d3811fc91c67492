/*
 * Drives AdManager through its interstitial and rewarded flows, with the ad layer scripted by
 * AdLayerFixture, and checks the outcome in analytics events, stored counts, flags and panels. A
 * test normally sets remote values and layer settings, starts the ads, waits until a format is
 * ready, requests a show and then ends it through the layer. Eligibility is tested first on its
 * own, then as the gate in front of each show. Much of the state is static, on AdManager,
 * IsMenuOrNot and PauseMenu, so a test puts it in place before the request that reads it. Nothing
 * moves between steps unless the test runs frames, which is why checks placed directly after a
 * call prove that the effect is immediate.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Modes;
using Velmora.Services.Ads;
using static Velmora.Game.Tests.Ads.AdLayerFixture;

namespace Velmora.Game.Tests.Ads;

/// <summary>The eligibility rules, the show and its after-handling, the rewarded callback and the panels.</summary>
public class InterstitialTests : GameTest
{
    /// <summary>
    /// Seconds per simulated step, so 50 steps make one game second. The check on the recorded
    /// close time also uses it as its tolerance.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// The order matters: remote values are planted as the result of an earlier run before start-up
    /// reads them, and the layer is configured before the ads start, so that a setting such as a
    /// zero fill already holds for the first load.
    /// </summary>
    private AdManager Start(string settings = "", params (string, string)[] remote)
    {
        if (remote.Length > 0) ActivatedInEarlierRun(remote);
        StartUpUntilActivated(Frame);
        Configure(settings);
        return StartAds(Frame);
    }

    /// <summary>
    /// The combined members make two rules true at once, so a row can show which of the two is
    /// reported.
    /// </summary>
    public enum Setup { None, NotReady, Cooldown, NotReadyAndCooldown, Paused, InRace, InEvent, RaceAndEvent }

    /// <summary>
    /// Several rows pin an edge. "Periodic" passes a list holding "periodic", so matching is
    /// case-sensitive. An empty list still blocks the empty trigger, though not car_purchase.
    /// NotReady with 2 minutes reports first_launch_cooldown, so that rule comes before readiness,
    /// and NotReadyAndCooldown reports ad_not_ready, so readiness comes before the cool-down.
    /// RaceAndEvent outside the menu reports in_race, ahead of event_active, while menu_return in
    /// the menu is held back by neither.
    /// </summary>
    [Theory]
    // trigger, "BlockedTriggers", "NoAdsOnFirstLaunchMinutes", "AdProbability", in the menu, set-up, reason
    [InlineData("periodic", "periodic, game_resume", "0", "1", true, Setup.None, "blocked_trigger")]
    [InlineData("game_resume", "periodic, game_resume", "0", "1", true, Setup.None, "blocked_trigger")]
    [InlineData("Periodic", "periodic, game_resume", "0", "1", true, Setup.None, "")]
    [InlineData("", "", "0", "1", true, Setup.None, "blocked_trigger")]
    [InlineData("car_purchase", "", "", "", true, Setup.None, "")]
    [InlineData("car_purchase", "", "2", "1", true, Setup.NotReady, "first_launch_cooldown")]
    [InlineData("car_purchase", "", "0", "1", true, Setup.NotReadyAndCooldown, "ad_not_ready")]
    [InlineData("car_purchase", "", "0", "1", true, Setup.Cooldown, "cooldown_active")]
    [InlineData("car_purchase", "", "0", "0", true, Setup.Paused, "probability_check_failed")]
    [InlineData("game_resume", "", "0", "1", false, Setup.Paused, "game_paused")]
    [InlineData("periodic", "", "0", "1", false, Setup.RaceAndEvent, "in_race")]
    [InlineData("periodic", "", "0", "1", false, Setup.InEvent, "event_active")]
    [InlineData("menu_return", "", "0", "1", true, Setup.RaceAndEvent, "")]
    public void The_rules_are_tested_in_order_and_the_first_that_matches_names_the_block(
        string trigger, string blocked, string firstLaunchMinutes, string probability, bool inMenu, Setup setup, string reason)
    {
        // The block list is sent even when empty, but empty minutes or probability are left out
        // altogether, so those rows run on the values the game uses when nothing is configured.
        var remote = new List<(string, string)> { ("BlockedTriggers", blocked) };
        if (firstLaunchMinutes.Length > 0) remote.Add(("NoAdsOnFirstLaunchMinutes", firstLaunchMinutes));
        if (probability.Length > 0) remote.Add(("AdProbability", probability));
        var notReady = setup is Setup.NotReady or Setup.NotReadyAndCooldown;
        Start(notReady ? "interstitial.fill=0" : "", remote.ToArray());
        // With a fill of 0 no ad would ever become ready, so the wait is only for the other
        // set-ups.
        if (!notReady) UntilReady(AdFormat.Interstitial, Frame);
        Assert.True(GameParameters.isFirstEverLaunch); // a fresh data folder
        // Set after the wait for an ad, so that loading time does not add to the 10 seconds. The
        // value only has to lie inside the cool-down.
        if (setup is Setup.Cooldown or Setup.NotReadyAndCooldown) AdManager.lastInterstitialShownTime = (float)Time.Now - 10f;
        if (setup == Setup.Paused) PauseMenu.paused = true;
        if (setup is Setup.InRace or Setup.RaceAndEvent) new SceneObject("race").AddComponent<RaceManager>().joinedRace = true;
        if (setup is Setup.InEvent or Setup.RaceAndEvent) new SceneObject("events").AddComponent<EventManager>().isEventActive = true;
        IsMenuOrNot.IsMenu = inMenu;
        // The top of the draw's range: a probability of 1 must still show.
        AdManager.Draw = () => 0.9999999999;

        var check = AdEligibilityCheck.CheckInterstitialEligibility(trigger);

        Assert.Equal(reason, check.BlockReason);
        // An empty reason and eligibility must go together; neither may appear without the other.
        Assert.Equal(reason.Length == 0, check.IsEligible);
    }

    [Fact]
    public void Before_the_layer_has_initialised_every_request_is_blocked_and_only_logged()
    {
        // The manager is added by hand here because the layer is told never to finish
        // initialising; the second of frames that follows gives it time to try.
        StartUpUntilActivated(Frame);
        Configure("init=never");
        var manager = new SceneObject("AdManager").AddComponent<AdManager>();
        Runtime.RunSeconds(1, Frame);
        Assert.Equal(new AdEligibilityCheck(false, "not_initialized"), AdEligibilityCheck.CheckInterstitialEligibility("car_purchase"));
        AdManager.ShowInterstitialAd("car_purchase");
        var blocked = Assert.Single(Analytics.Events, e => e.Name == AdManager.InterstitialBlockedEvent);
        Assert.Equal(new[] { "ad_trigger=car_purchase", "block_reason=not_initialized" }, blocked.Parameters.Select(p => p.Name + "=" + p.ValueText));
        // A blocked request leaves its event behind but must not use up a session count or mark an
        // ad as being watched.
        Assert.Equal(0, AdManager.sessionInterstitialCount);
        Assert.False(manager.isWatchingInterstitialAd);
    }

    /// <summary>
    /// The rounding works on the quotient: 7.5 / 15 = 0.5 goes to 0, 22.5 / 15 = 1.5 goes to 2 and
    /// gives 30, 37 / 15 is about 2.47 and gives 30, and 38 / 15 is about 2.53 and gives 45. A
    /// negative time means no earlier show and gives "none"; -0.001 shows that the sign is tested
    /// before rounding, which would otherwise make it 0.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 15, "0")]
    [InlineData(22.5f, 15, "30")]
    [InlineData(37f, 15, "30")]
    [InlineData(38f, 15, "45")]
    [InlineData(0f, 15, "0")]
    [InlineData(-1f, 15, "none")]
    [InlineData(-0.001f, 15, "none")]
    public void Times_round_to_the_nearest_interval_with_halves_to_even(float seconds, int interval, string expected) =>
        Assert.Equal(expected, AdManager.RoundToInterval(seconds, interval));

    [Fact]
    public void A_shown_interstitial_is_counted_logged_and_handed_to_the_layer_and_its_close_records_the_time()
    {
        var manager = Start();
        UntilReady(AdFormat.Interstitial, Frame);
        // A stored total of 4 separates the two counters: the event must report 5 for the total
        // but 1 for the session.
        Prefs.SetInt(AdManager.TOTAL_INTERSTITIAL_COUNT_KEY, 4);
        AdManager.ShowInterstitialAd("car_purchase");

        var shown = Assert.Single(Analytics.Events, e => e.Name == AdManager.InterstitialShownEvent);
        Assert.Equal(
            new[] { "ad_trigger=car_purchase", "ad_state=Loaded", "session_count=1", "total_count=5", "time_since_last=none", "time_played_min=0", "is_first_launch=True", "scene=menu" },
            shown.Parameters.Select(p => p.Name + "=" + p.ValueText));
        Assert.Equal(5, Prefs.GetInt(AdManager.TOTAL_INTERSTITIAL_COUNT_KEY));
        Assert.True(manager.isWatchingInterstitialAd);
        Assert.Equal("car_purchase", Layer.CurrentShow!.Placement);
        // The show itself already stamps the time, before any close.
        Assert.InRange(AdManager.GetSecondsSinceLastInterstitial(), 0f, 0.001f);

        // Two seconds on screen set the close time clearly apart from the show time, so the range
        // check below fails if the close does not stamp again.
        Runtime.RunSeconds(2, Frame);
        Layer.CloseShow();
        Runtime.Step(Frame);
        Assert.False(manager.isWatchingInterstitialAd);
        Assert.Equal(AdManager.AdLoadState.NotLoaded, manager.interstitialState);
        // The close is handled within the single step just run, so the stamp may be at most one
        // frame old; the extra thousandth absorbs float rounding.
        Assert.InRange(AdManager.lastInterstitialShownTime, (float)Time.Now - Frame - 1e-3f, (float)Time.Now);
        // Right after the close the cool-down holds the next one back.
        UntilReady(AdFormat.Interstitial, Frame);
        // Waiting for a loaded ad comes first because readiness is tested before the cool-down; an
        // empty slot would answer ad_not_ready instead.
        Assert.Equal("cooldown_active", AdEligibilityCheck.CheckInterstitialEligibility("car_purchase").BlockReason);
    }

    /// <summary>
    /// A request can end by failing eligibility, by being accepted and then failing to display, or
    /// by being shown and closed.
    /// </summary>
    public enum End { RefusedAtShow, DisplayFailed, Closed }

    [Theory]
    [InlineData(End.RefusedAtShow)]
    [InlineData(End.DisplayFailed)]
    [InlineData(End.Closed)]
    public void In_the_game_every_end_of_an_interstitial_releases_the_car_and_centres_the_steering(End end)
    {
        var manager = Start(end == End.RefusedAtShow ? "interstitial.fill=0" : "");
        if (end != End.RefusedAtShow) UntilReady(AdFormat.Interstitial, Frame);
        // The outcome has to be scripted before the request, since the show takes it from there.
        if (end == End.DisplayFailed) Layer.ScriptShows(AdFormat.Interstitial, ShowOutcome.DisplayFail);
        IsMenuOrNot.IsMenu = false;
        var released = 0;
        // As the game's spawner does: it holds the car for the ad and lets it go on this signal.
        AdManager.InterstitialFinished += () => released++;
        // Full lock is held going in, so a reading of 0 afterwards can only come from the ad flow
        // centring the axis.
        Input.SetVirtualAxis(AdManager.SteeringAxis, 1f);
        Assert.Equal(1f, Input.GetAxisRaw(AdManager.SteeringAxis));

        AdManager.ShowInterstitialAd("game_start");
        if (end == End.Closed)
        {
            Runtime.RunSeconds(1, Frame);
            // While the ad is still on screen the car must stay held.
            Assert.Equal(0, released);
            Layer.CloseShow();
        }
        Runtime.RunFrames(3, Frame);

        // Exactly one signal is expected; a second one for the same ad would fail here too.
        Assert.Equal(1, released);
        Assert.Equal(0f, Input.GetAxisRaw(AdManager.SteeringAxis));
        Assert.False(manager.isWatchingInterstitialAd);
        // A display failure still counts as a display, because the ad was handed over; only the
        // refused request leaves the count at 0.
        Assert.Equal(end == End.RefusedAtShow ? 0 : 1, Velmora.Game.Rooms.GameNetworkSpawn.interstitialDisplayCount);
    }

    [Fact]
    public void An_error_handing_the_ad_over_is_logged_releases_the_car_and_starts_a_fresh_loop()
    {
        StartUpUntilActivated(Frame);
        Configure();
        // The factory is replaced before the ads start, because the manager gets its mediation
        // from it. The wrapper lets loading work, so the ad becomes ready and the error arises
        // only when it is shown.
        AdManager.MediationFactory = () => new ThrowingShowMediation(new ApplovinMaxMediation());
        var manager = StartAds(Frame);
        UntilReady(AdFormat.Interstitial, Frame);
        IsMenuOrNot.IsMenu = false;
        var released = 0;
        AdManager.InterstitialFinished += () => released++;

        AdManager.ShowInterstitialAd("game_fuel");

        // No frame runs after the request, so the event, the log, the release and the new retry
        // loop all have to come from the call itself.
        var blocked = Assert.Single(Analytics.Events, e => e.Name == AdManager.InterstitialBlockedEvent);
        Assert.Equal(new[] { "ad_trigger=game_fuel", "block_reason=show_error", "error_message=" + ThrowingShowMediation.Message },
            blocked.Parameters.Select(p => p.Name + "=" + p.ValueText));
        Assert.Contains(AdManager.ShowErrorLog + ThrowingShowMediation.Message, Logs.Errors);
        Assert.Equal(1, AdManager.sessionInterstitialCount); // counted before the hand-over failed
        Assert.False(manager.isWatchingInterstitialAd);
        Assert.Equal(1, released);
        Assert.NotNull(manager.interstitialRetryCoroutine);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_pays_nothing_and_the_next_one_pays_once()
    {
        Start();
        UntilReady(AdFormat.Rewarded, Frame);
        // The balance is compared as a difference, so the test does not depend on the starting
        // money.
        var moneyBefore = Prefs.GetInt(MarketManager.MoneyKey);
        var mediation = (ApplovinMaxMediation)AdManager.adMediation!;
        var first = new List<bool>();
        var second = new List<bool>();

        AdManager.ShowRewardedAd("money", "menu_tap", first.Add);
        Runtime.RunSeconds(1, Frame);
        Layer.CloseShow();
        Runtime.RunFrames(3, Frame);
        // The early close must drop the first callback; one left pending could be paid by the
        // second ad's reward.
        Assert.Equal(0, mediation.PendingRewardHandlers);

        UntilReady(AdFormat.Rewarded, Frame);
        AdManager.ShowRewardedAd("money", "menu_tap", second.Add);
        // The reward is earned by watching to the end, before the close, and the frames in between
        // let it be delivered while the ad is still open.
        WatchToTheEnd();
        Runtime.RunFrames(3, Frame);
        Layer.CloseShow();
        Runtime.RunFrames(3, Frame);

        // The first callback is not called at all, not even with false.
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
        Assert.Equal(moneyBefore + (int)AdManager.RewardAmount, Prefs.GetInt(MarketManager.MoneyKey));
        // Both shows count for the session, whether or not they paid.
        Assert.Equal(2, AdManager.sessionRewardedCount);
    }

    [Fact]
    public void A_rewarded_request_without_a_ready_ad_fails_at_once_and_restarts_the_loop()
    {
        var manager = Start("rewarded.fill=0");
        var result = new List<bool>();
        AdManager.ShowRewardedAd("fuel", "game_fuel", result.Add);
        // The caller hears false inside the call, without a frame passing, so it is not left
        // waiting for an ad that may not load.
        Assert.Equal(new[] { false }, result);
        Assert.True(AdManager.waitingForRewardedLoad);
        Assert.NotNull(manager.rewardedRetryCoroutine);
    }

    [Fact]
    public void The_house_ad_panel_counts_down_and_its_close_button_ends_the_show()
    {
        var manager = Start("countdown=5");
        // The panel exists before the show but stays hidden until the layer has something to
        // display.
        var panel = HouseAdPanel.Create();
        Runtime.Step(Frame);
        Assert.False(panel.panel!.ActiveSelf);
        UntilReady(AdFormat.Interstitial, Frame);

        AdManager.ShowInterstitialAd("menu_return");
        Runtime.Step(Frame);
        Assert.True(panel.panel.ActiveSelf);
        Assert.Equal("5", panel.countdownText!.Text);
        // After 2.1 seconds of the 5 about 2.9 remain, shown as 3. Three more seconds take the
        // countdown past its end, which changes the text but leaves the show open until the button
        // is pressed.
        Runtime.RunSeconds(2.1, Frame);
        Assert.Equal("3", panel.countdownText.Text);
        Runtime.RunSeconds(3, Frame);
        Assert.Equal("You can close the ad", panel.countdownText.Text);
        Assert.True(manager.isWatchingInterstitialAd);

        panel.closeButton!.Press();
        Runtime.Step(Frame);
        Assert.False(panel.panel.ActiveSelf);
        // The button has to end the show in the layer as well as hide the panel, since the manager
        // learns of the close from there.
        Assert.Null(Layer.CurrentShow);
        Assert.False(manager.isWatchingInterstitialAd);
    }

    [Fact]
    public void The_debugger_view_opens_on_request_shows_the_states_and_changes_what_the_layer_answers()
    {
        Start();
        UntilReady(AdFormat.Interstitial, Frame);
        var view = MediationDebuggerPanel.Create();
        Runtime.Step(Frame);
        Assert.False(view.IsOpen);

        MediationDebugger.Show();
        Assert.True(view.IsOpen);
        Assert.Contains("Interstitial: ready, manager Loaded, fill 100%", view.statusText!.Text);
        Assert.Contains(Layer.UserId!, view.statusText.Text);

        // Toggling takes the fill from 100% to 0%, and expiring discards the ad the layer holds.
        // The manager's own state still reads Loaded, because it changes only with the next
        // request, which then meets the zero fill and fails.
        view.ToggleFill(AdFormat.Interstitial);
        view.Expire(AdFormat.Interstitial);
        Assert.Contains("Interstitial: empty, manager Loaded, fill 0%", view.statusText.Text);
        AdManager.instance!.RequestInterstitial(true);
        Runtime.RunFrames(3, Frame);
        Assert.Equal(AdManager.AdLoadState.Failed, AdManager.instance.interstitialState);
    }
}

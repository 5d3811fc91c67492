/*
 * Checks what the game does with remote settings: which world objects are shown, and when
 * interstitials are offered during play. WorldSwitchTests builds bare objects, starts the
 * EnableInGameAds routine and steps time past the configuration gate. GameAdInterfaceTests starts
 * an offline game, sets up the ad layer after it, then offers ads directly, by the periodic
 * interval or by a return of focus, and reads the outcome from analytics events and from the
 * requesters that hold the car closed. Remote values are stored before the hub or scene is
 * created, and the seconds in the tests are simulated by stepping the Runtime.
 */
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;
using Velmora.Services.Ads;
using Velmora.Services.RemoteConfig;
using Velmora.Game.Tests.Ads;

namespace Velmora.Game.Tests.Rooms;

public class WorldSwitchTests : GameTest
{
    private sealed record World(GameParametersManager Switches, SceneObject Trees, SceneObject Hologram, SceneObject Billboards, SceneObject Own);

    private static World Build()
    {
        var switches = new SceneObject("Managers").AddComponent<GameParametersManager>();
        var world = new World(switches, new SceneObject("Trees"), new SceneObject("Hologram"), new SceneObject("Billboards"), new SceneObject("Own"));
        world.Hologram.SetActive(true);
        switches.treeColliders = world.Trees;
        switches.eventHologram = world.Hologram;
        switches.inGameAds = world.Billboards;
        // The null slot makes the routine cope with an empty entry among the billboards.
        switches.customBillboards = new SceneObject?[] { world.Own, null };
        // The routine is started by hand once the fields it works on are filled in.
        switches.StartRoutine(switches.EnableInGameAds());
        return world;
    }

    /// <summary>
    /// A null means the key is not set, and then both objects show. The other two rows give the
    /// keys opposite values, so mixing up the two switches would fail.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, true)]
    [InlineData("false", "true", false, true)]
    [InlineData("true", "false", true, false)]
    public void After_the_gate_the_world_follows_the_remote_switches(string? events, string? ads, bool hologram, bool billboards)
    {
        var values = new List<(string, string)>();
        if (events != null) values.Add((GameParametersManager.EventsKey, events));
        if (ads != null) values.Add((GameParametersManager.InGameAdsKey, ads));
        ActivatedInEarlierRun(values.ToArray());
        CreateHub();
        var world = Build();
        // The billboards start in the opposite state to the expected one, so the routine must
        // really change them: where true is expected they start hidden.
        world.Billboards.SetActive(!billboards);
        Runtime.Step(0.02f);
        // Before the gate the scene keeps what it had.
        Assert.True(world.Trees.ActiveSelf);
        Assert.True(world.Hologram.ActiveSelf);

        StepUntil(() => GameParameters.IsRemoteConfigInitialized);
        // The objects need not change in the very step in which the gate opens, so a little over a
        // second more is allowed.
        Runtime.RunSeconds(1.1, 0.05f);
        // The trees go inactive in every row: this change waits for the gate but follows neither
        // switch.
        Assert.False(world.Trees.ActiveSelf);
        Assert.Equal(hologram, world.Hologram.ActiveSelf);
        Assert.Equal(billboards, world.Billboards.ActiveSelf);
        Assert.Equal(billboards, world.Own.ActiveSelf);
    }

    [Fact]
    public void When_the_gate_times_out_the_built_in_defaults_show_everything_and_the_trees_lose_their_colliders()
    {
        // With the service unavailable, no configuration can arrive, so the gate has to end by its
        // timeout.
        RemoteConfigService.Availability = DependencyStatus.Unavailable;
        CreateHub();
        var world = Build();
        // Both objects are hidden first, so the built-in defaults have to switch them on.
        world.Hologram.SetActive(false);
        world.Billboards.SetActive(false);
        Runtime.RunSeconds(9.5, 0.1f);
        // The trees serve as the marker of the timeout: still active after 9.5 s and inactive
        // after 10.5 s, so the routine acts somewhere between.
        Assert.True(world.Trees.ActiveSelf);
        Runtime.RunSeconds(1.0, 0.1f);
        Assert.False(world.Trees.ActiveSelf);
        Assert.True(world.Hologram.ActiveSelf);
        Assert.True(world.Billboards.ActiveSelf);
    }
}

public class GameAdInterfaceTests : GameStartTest
{
    /// <summary>The triggers of the interstitials handed to the ad layer.</summary>
    private string[] _shown => Analytics.Named(AdManager.InterstitialShownEvent).Select(e => e.Find("ad_trigger")!.Value.StringValue ?? "").ToArray();

    private Scene StartedGame()
    {
        ServicesReady();
        // The countdown must exist before an ad is offered, since the tests read and cut it
        // through its static instance.
        CountdownTimer.Create();
        var scene = BuildScene(online: false);
        FramesUntil(() => CameraFollow.cameraFollowEnable);
        // The ads start after the game: its game-start offer came before and was declined. From here
        // on an interstitial is ready and every rule allows it.
        AdLayerFixture.Configure();
        AdLayerFixture.StartAds();
        AdLayerFixture.UntilReady(AdFormat.Interstitial);
        // Proves the starting state, so a later check that no ad was shown cannot pass merely
        // because none was ready or allowed.
        Assert.True(AdEligibilityCheck.CheckInterstitialEligibility(GameNetworkSpawn.PeriodicTrigger).IsEligible);
        return scene;
    }

    [Fact]
    public void One_countdown_at_a_time_holds_the_car_closed_until_the_ad_has_closed()
    {
        var scene = StartedGame();
        var close = scene.Spawn.carReferences!.closeCollider!;
        // Set beforehand so that the last check can show the brake being released when the ad
        // closes.
        scene.Spawn.carDriver!.isBraking = true;

        scene.Spawn.ShowAdInterface(GameNetworkSpawn.GameStartTrigger);
        // This second offer falls inside the first one's countdown and must be ignored: only the
        // game-start trigger appears in _shown below.
        scene.Spawn.ShowAdInterface(GameNetworkSpawn.OnReturnTrigger);
        Assert.True(GameNetworkSpawn.showingAdInterface);
        Assert.Equal("Ad loading in <size=64>3<size=30> SEC", CountdownTimer._instance!.countdownText!.Text);
        // 2.9 s and then 0.2 s more straddle the 3 s countdown, so both an early and a late end
        // would fail.
        Runtime.RunSeconds(2.9, 0.05f);
        Assert.True(GameNetworkSpawn.showingAdInterface);
        Assert.Empty(_shown);
        Runtime.RunSeconds(0.2, 0.05f);
        Assert.False(GameNetworkSpawn.showingAdInterface);
        Assert.False(scene.Spawn.inCountdown);
        Assert.Equal(new[] { GameNetworkSpawn.GameStartTrigger }, _shown);
        // The countdown flags are already down while the ad is still open. From here on it is the
        // collider's requester that keeps the car closed.
        Assert.Equal(new[] { CloseCollider.AdRequester }, close.Requesters);

        AdLayerFixture.Layer.CloseShow();
        Runtime.Step(0.05f); // the ad manager processes the close in the next frame
        Assert.Empty(close.Requesters);
        Assert.False(scene.Spawn.carDriver.isBraking);
    }

    [Fact]
    public void An_interstitial_that_fails_to_show_opens_the_car_again_at_once()
    {
        var scene = StartedGame();
        AdLayerFixture.Layer.ScriptShows(AdFormat.Interstitial, ShowOutcome.DisplayFail);
        scene.Spawn.ShowAdInterface(GameNetworkSpawn.PeriodicTrigger);
        Runtime.RunSeconds(3.1, 0.05f);
        // The event counts ads handed to the ad layer, so it is logged once even though the
        // display fails. No close will follow, which is why the car must open without one.
        Assert.Single(_shown);
        Assert.Null(AdLayerFixture.Layer.CurrentShow);
        Assert.Empty(scene.Spawn.carReferences!.closeCollider!.Requesters);
    }

    [Fact]
    public void A_declined_offer_shows_nothing_and_a_cut_countdown_leaves_no_flag_up()
    {
        var scene = StartedGame();
        AdManager.lastInterstitialShownTime = (float)Time.Now; // one has just closed
        scene.Spawn.ShowAdInterface(GameNetworkSpawn.PeriodicTrigger);
        Assert.False(scene.Spawn.inCountdown);

        // A time far in the past lifts the spacing rule that declined the first offer, so this
        // call does start a countdown. It is cut after 1 of its 3 seconds.
        AdManager.lastInterstitialShownTime = -1000f;
        scene.Spawn.ShowAdInterface(GameNetworkSpawn.PeriodicTrigger);
        Runtime.RunSeconds(1, 0.05f);
        // A scene load ends any count without its callback.
        CountdownTimer._instance!.FinishCountDown();
        Runtime.Step(0.05f);
        // The callback never ran, so both flags have to fall without it; a flag left up would
        // block later offers.
        Assert.False(scene.Spawn.inCountdown);
        Assert.False(GameNetworkSpawn.showingAdInterface);
        Assert.Empty(_shown);
        Assert.Empty(scene.Spawn.carReferences!.closeCollider!.Requesters);
    }

    /// <summary>
    /// The interval is cut to whole seconds, not rounded: 45.9 gives 45. An interval of 0 turns the
    /// periodic offers off.
    /// </summary>
    [Theory]
    [InlineData("45.9", 45)]
    [InlineData("0", 0)]
    public void Periodic_offers_follow_the_configured_interval_and_skip_a_paused_game(string interval, int seconds)
    {
        // No cool-down between interstitials, so only the periodic interval spaces them.
        ActivatedInEarlierRun((GameNetworkSpawn.ShowAdEveryXSecondKey, interval), (AdManager.AdShowIntervalKey, "0"));
        var scene = StartedGame();
        // The number alone could match before the remote value has been applied, so the gate is
        // awaited as well. The value is checked again 12 s later to show that it stays.
        StepUntil(() => scene.Spawn.showAdEveryXSecond == seconds && GameParameters.IsRemoteConfigInitialized);
        Runtime.RunSeconds(12, 0.1f);
        Assert.Equal(seconds, scene.Spawn.showAdEveryXSecond);
        if (seconds == 0)
        {
            Assert.Empty(_shown);
            return;
        }
        // The app has run for less than the interval: the first offer comes once the interval has passed.
        Runtime.RunSeconds(60, 0.1f);
        Assert.Equal(GameNetworkSpawn.PeriodicTrigger, Assert.Single(_shown));
        AdLayerFixture.Layer.CloseShow();
        // The pause lasts 60 s, longer than the 45 s interval, so an offer falls due during it and
        // must be held back.
        PauseMenu.paused = true;
        Runtime.RunSeconds(60, 0.1f);
        Assert.Single(_shown);
        PauseMenu.paused = false;
        // The next check (within 3 s) offers one, shown after its 3 s countdown.
        Runtime.RunSeconds(6.2, 0.1f);
        // The 6.2 s just run cover up to 3 s until the next check, the 3 s countdown and a small
        // margin.
        Assert.Equal(2, _shown.Length);
    }

    [Fact]
    public void Losing_focus_logs_the_exit_and_coming_back_offers_an_ad()
    {
        var scene = StartedGame();
        Runtime.SetFocus(false);
        Runtime.Step(0.02f);
        var exit = Assert.Single(Analytics.Named("game_exit"));
        Assert.Equal(GameNetworkSpawn.FocusLostReason, exit.Find("game_exit_reason")!.Value.StringValue);
        Runtime.SetFocus(true);
        Runtime.Step(0.02f);
        // Regaining focus starts the same countdown as the other offers, so the ad itself appears
        // only after the 3 s that the next line runs past.
        Assert.True(scene.Spawn.inCountdown);
        Runtime.RunSeconds(3.2, 0.05f);
        Assert.Equal(new[] { GameNetworkSpawn.OnReturnTrigger }, _shown);
    }
}

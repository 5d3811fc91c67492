/*
 * Drives scene changes through the engine's frame loop and checks the parts that cooperate in
 * them: the loading overlay, the menu flag, SceneUtility's two loading flags, the countdown timer
 * and the ad manager. The flow runs from the first scene to the menu, whose start takes the
 * overlay down. The sceneLoading flag falls when the new scene is in, and sceneLoadingWait about
 * three seconds later. Tests that expect the flags to fall after a plain load add an AdManager
 * first. The remaining tests cover the overlay's ad, spinner and tips, and the font table.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Ads;
using Velmora.Game.Composition;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Services.RemoteConfig;

namespace Velmora.Game.Tests.Foundation;

public class SceneFlowTests : GameTest
{
    /// <summary>
    /// The frame length is also the timing resolution: waits are observed at a frame boundary, so
    /// tests step to just before and just after a limit.
    /// </summary>
    private const float Frame = 0.1f;
    private const string Other = "SceneFlowOther";

    /// <summary>
    /// xUnit creates the class anew for each test, so the scenes are registered before every one of
    /// them.
    /// </summary>
    public SceneFlowTests()
    {
        GameScenes.RegisterAll();
        Scenes.Register(Other, () => new SceneObject("other"));
    }

    /// <summary>
    /// Looked up on each use, so it follows the current instance; it must not be read before an
    /// overlay exists.
    /// </summary>
    private static LoadingScreenManager Overlay => LoadingScreenManager.Instance!;

    [Fact]
    public void The_first_scene_shows_the_overlay_loads_the_menu_and_the_menu_takes_it_down()
    {
        RemoteConfigService.Availability = DependencyStatus.Unavailable;
        Scenes.Load(SceneNames.First);
        Assert.False(IsMenuOrNot.IsMenu); // the overlay of the first scene clears it

        Runtime.Step(Frame);
        Assert.True(Overlay.isEnabled);
        Assert.True(Overlay.content!.ActiveSelf);
        Assert.Equal(SceneNames.First, Scenes.ActiveScene.Name);

        Assert.True(Runtime.RunUntil(() => Scenes.ActiveScene.Name == SceneNames.MainMenu, 20, Frame));
        Assert.True(IsMenuOrNot.IsMenu);
        Assert.True(Overlay.isEnabled); // still up until the menu has started
        // Loading the menu is not enough: the overlay goes down in the following frame, when the
        // menu starts.
        Runtime.Step(Frame);
        Assert.False(Overlay.isEnabled);
        Assert.False(Overlay.content!.ActiveSelf);

        // The first scene loads through the scene loader: its flags come down once the menu is in, the
        // second after the settling time.
        Assert.False(SceneUtility.sceneLoading);
        // Just past the three-second settling time, so the second flag must be down.
        Runtime.RunSeconds(3.1, Frame);
        Assert.False(SceneUtility.sceneLoadingWait);
        // One of each persistent service, whatever the scenes asked for.
        Assert.Single(SceneObject.FindAll<LoadingScreenManager>(includeInactive: true));
        Assert.Single(SceneObject.FindAll<CountdownTimer>(includeInactive: true));
        Assert.Single(SceneObject.FindAll<AdManager>(includeInactive: true));
        Assert.Single(SceneObject.FindAll<GameParameters>(includeInactive: true));
        Assert.Single(SceneObject.FindAll<CoroutineExecuter>(includeInactive: true));
        Assert.NotNull(FontAssetManager.GetFontAsset(0));
        // The menu carries the wallet and the level display.
        Assert.NotNull(MarketManager._instance);
        // Nothing in this test writes the level, so the 1 stored here comes from loading the
        // scenes.
        Assert.Equal(1, Prefs.GetInt(LevelManager.LevelKey));
        Assert.NotNull(PersistentData.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_flag_stays_raised_whether_or_not_an_overlay_existed_before_the_menu(bool overlayFirst)
    {
        // Creating a second overlay component clears the menu flag, so the menu has to end with
        // the flag raised whether its overlay is new or already there. The second visit below
        // repeats this with an overlay that survived the scene change.
        if (overlayFirst) LoadingScreenManager.Create();
        Scenes.Load(SceneNames.MainMenu);
        Assert.True(IsMenuOrNot.IsMenu);
        Assert.Single(SceneObject.FindAll<LoadingScreenManager>(includeInactive: true));

        Scenes.Load(Other);
        Scenes.Load(SceneNames.MainMenu);
        Assert.True(IsMenuOrNot.IsMenu);
        Assert.Single(SceneObject.FindAll<LoadingScreenManager>(includeInactive: true));
    }

    [Fact]
    public void The_real_menu_fills_the_unlock_table_from_the_car_catalogue()
    {
        // Sets the player's level before the menu loads, since the table is built during that
        // load.
        Prefs.SetInt(LevelManager.LevelKey, 1);
        Scenes.Load(SceneNames.MainMenu);

        var unlocks = PersistentData.Instance!.carUnlockLevels;
        Assert.NotEmpty(unlocks);
        // The first catalogue car locked at level 1 is the one its level unlocks.
        var cars = CarCatalogue.Entries;
        var first = Enumerable.Range(0, cars.Count).First(i => cars[i].Data.requiredLevel > 1);
        // The table maps a level to a catalogue index. If the first locked car were at index 4 and
        // required level 3, unlocks[3] would have to be 4. Where cars share that level, the lowest
        // index has to win.
        Assert.Equal(first, unlocks[cars[first].Data.requiredLevel]);
        Assert.All(unlocks, pair => Assert.Equal(pair.Key, cars[pair.Value].Data.requiredLevel));
    }

    [Fact]
    public void The_menu_object_carries_the_menu_tag_so_the_quality_code_finds_its_build_mode()
    {
        Scenes.Load(SceneNames.MainMenu);
        // The lookup goes by tag and interface, so it yields null if either is missing from the
        // menu object; IsType then fails on null.
        var menu = SceneObject.FindWithTag(SceneTags.MenuManager)?.GetComponent<IMenuBuildMode>();
        Assert.IsType<Velmora.Game.Frontend.MenuManager>(menu);
    }

    [Fact]
    public void An_overlay_copy_clears_the_menu_flag_and_removes_itself()
    {
        var first = LoadingScreenManager.Create();
        // Raised by hand so that the copy's effect is visible. The copy clears the flag before it
        // removes itself, even though it never becomes the instance.
        IsMenuOrNot.IsMenu = true;
        var copy = new SceneObject("copy");
        copy.AddComponent<LoadingScreenManager>();
        Assert.False(IsMenuOrNot.IsMenu);
        Assert.False(copy.IsAlive);
        Assert.Same(first, LoadingScreenManager.Instance);
        // Create returns the existing overlay and does not build another.
        Assert.Same(first, LoadingScreenManager.Create());
    }

    [Fact]
    public void A_load_during_a_countdown_ends_it_without_its_callback_and_the_ad_manager_lowers_the_flags()
    {
        new SceneObject("ads").AddComponent<AdManager>();
        var timer = CountdownTimer.Create();
        var called = false;
        // The routine's host is an ordinary scene object, so the load below has to end this waiter
        // together with its scene.
        var waiter = NewHost().Run(timer.Countdown("", "", 3, () => called = true, false));
        // Halfway through the three-second countdown, so its display must be up.
        Runtime.RunSeconds(1.5, Frame);
        Assert.True(timer.countdownObject!.ActiveSelf);

        SceneUtility.LoadScene(Other);
        Assert.False(timer.countdownObject.ActiveSelf);
        Assert.Equal(Other, Scenes.ActiveScene.Name); // loaded at once between frames
        Assert.False(SceneUtility.sceneLoading);
        Assert.True(SceneUtility.sceneLoadingWait);
        Assert.False(waiter.IsRunning); // its caller belonged to the old scene

        // 2.9 s is still within the settling time; the next 0.2 s takes the total to 3.1 s, past
        // it.
        Runtime.RunSeconds(2.9, Frame);
        Assert.True(SceneUtility.sceneLoadingWait);
        Runtime.RunSeconds(0.2, Frame);
        Assert.False(SceneUtility.sceneLoadingWait);
        // By now far more than the countdown's three seconds have passed, so a callback that was
        // only delayed would have shown up.
        Runtime.RunSeconds(3, Frame);
        Assert.False(called);
        Assert.False(timer.countdownObject.ActiveSelf);
    }

    [Fact]
    public void An_asynchronous_load_raises_the_flags_and_returns_its_operation()
    {
        new SceneObject("ads").AddComponent<AdManager>();
        var op = SceneUtility.LoadSceneAsync(Other);
        // Both flags must be up as soon as the call returns, before any frame runs, so that other
        // code sees the load at once.
        Assert.True(SceneUtility.sceneLoading && SceneUtility.sceneLoadingWait);
        Assert.True(Runtime.RunUntil(() => op.IsDone, 20, Frame));
        Assert.Equal(Other, Scenes.ActiveScene.Name);
        Assert.False(SceneUtility.sceneLoading);
    }

    /// <summary>
    /// Without a load only the closing 0.2 s remains. With one, the three seconds of settling come
    /// first: 3 + 0.2 = 3.2.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.2)]
    [InlineData(true, true, 3.2)]
    [InlineData(true, false, 3.2)]
    public void Waiting_for_a_scene_load_ends_two_tenths_of_a_second_after_both_flags_are_down(bool withLoad, bool withCallback, double expectedSeconds)
    {
        new SceneObject("ads").AddComponent<AdManager>();
        var host = NewHost();
        // Without this the load would destroy the host, and its waiting routine would end with the
        // old scene.
        host.Object.Persist();
        if (withLoad) SceneUtility.LoadScene(Other);
        var start = Time.Now;
        double? calledAt = null;
        var wait = host.Run(SceneUtility.WaitUntilSceneLoaded(withCallback ? () => calledAt = Time.Now : null));

        Assert.True(Runtime.RunUntil(() => !wait.IsRunning, 100, Frame));
        var ended = Time.Now - start;
        // The end is seen at a frame boundary, so it may come up to one frame late; 1e-4 absorbs
        // rounding in the summed frame times.
        Assert.InRange(ended, expectedSeconds - 1e-4, expectedSeconds + Frame + 1e-4);
        Assert.True(wait.IsCompleted);
        // The callback must run in the same frame in which the wait ends.
        if (withCallback) Assert.Equal(Time.Now, calledAt);
    }

    [Fact]
    public void Show_and_hide_switch_the_content_and_the_ad_by_the_remote_switch()
    {
        StartUpUntilActivated(Frame); // "DisplayMrecAds" is false by default
        var overlay = LoadingScreenManager.Create();
        // A new overlay starts with the ad switched on and takes over the remote value only later.
        Assert.True(overlay.displayMrecAds);
        overlay.Show();
        Assert.Equal(1, AdManager.MrecShowRequests);
        overlay.Hide();
        // A repeated Hide sends another request, as the count of two shows; it is not skipped for
        // an overlay that is already hidden.
        overlay.Hide();
        Assert.Equal(2, AdManager.MrecHideRequests);
        Assert.False(overlay.content!.ActiveSelf);

        // After a little over a second the overlay has taken over the remote false, and from then
        // on neither Show nor Hide adds a request.
        Runtime.RunSeconds(1.1, Frame);
        Assert.False(overlay.displayMrecAds);
        overlay.Show();
        overlay.Hide();
        Assert.Equal(1, AdManager.MrecShowRequests);
        Assert.Equal(2, AdManager.MrecHideRequests);
    }

    [Fact]
    public void Without_content_show_and_hide_do_nothing()
    {
        // Adding the bare component skips the content that Create builds, so Show must leave
        // isEnabled false and send no ad request.
        var overlay = new SceneObject("bare").AddComponent<LoadingScreenManager>();
        overlay.Show();
        Assert.False(overlay.isEnabled);
        Assert.Equal(0, AdManager.MrecShowRequests);
        overlay.Hide();
        Assert.Equal(0, AdManager.MrecHideRequests);
    }

    [Fact]
    public void The_panel_narrows_for_a_shown_ad_and_widens_again_on_the_next_show()
    {
        var overlay = LoadingScreenManager.Create();
        overlay.Show();
        Assert.Equal(570f, overlay.backgroundPanel!.Width);
        // The layout follows the event that the ad is shown, not the request: after Show alone the
        // panel is still 570 wide.
        AdManager.RaiseMrecShown();
        Assert.Equal(385f, overlay.backgroundPanel.Width);
        Assert.Equal(59f, overlay.loadingText!.FontSize);
        Assert.Equal(8.8f, overlay.tipText!.FontSize);
        // Show restores the wide layout even without a Hide in between, because the ad may not
        // appear this time.
        overlay.Show();
        Assert.Equal(570f, overlay.backgroundPanel.Width);
        Assert.Equal(67f, overlay.loadingText.FontSize);
        Assert.Equal(10f, overlay.tipText.FontSize);

        SceneObject.Destroy(overlay.Object);
        // Passes if nothing throws: a handler left behind would act on a destroyed overlay.
        AdManager.RaiseMrecShown(); // no longer listening
    }

    [Fact]
    public void The_spinner_turns_at_minus_300_degrees_per_second_only_while_shown()
    {
        var overlay = LoadingScreenManager.Create();
        var dot = overlay.rotateDot!;
        Runtime.RunFrames(5, Frame);
        Assert.Equal(Quaternion.Identity, dot.Rotation);

        overlay.Show();
        Runtime.RunFrames(5, Frame);
        // Five frames of 0.1 s at -300 degrees per second make -150. The frames before Show and
        // after Hide must add nothing.
        AssertRotation(-150f, dot.Rotation);
        overlay.Hide();
        Runtime.RunFrames(5, Frame);
        AssertRotation(-150f, dot.Rotation);
    }

    private static void AssertRotation(float degreesAboutZ, Quaternion actual)
    {
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesAboutZ * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.9999 allows about 1.6 degrees, far less than the 30 degrees of one
        // frame.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {degreesAboutZ} degrees, got {actual}");
    }

    [Fact]
    public void Each_show_puts_one_of_the_tips_on_the_overlay()
    {
        var tips = new TipTexts("Brake before the corner.", "Mind the traffic.");
        var overlay = LoadingScreenManager.Create(tips);
        // Repeated because the tip may differ between shows; each text has to be a whole entry
        // with the "Tip: " prefix.
        for (var i = 0; i < 10; i++)
        {
            overlay.Show();
            Assert.Contains(overlay.tipText!.Text, tips.texts.Select(t => "Tip: " + t));
            overlay.Hide();
        }
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_font_table_answers_by_index_and_none_outside_it(int index, bool found)
    {
        var table = new SceneObject("fonts").AddComponent<FontAssetManager>();
        table.fontAsset = new[] { Engine.UI.Fonts.Default, Engine.UI.Fonts.Default };
        Logs.Clear();
        Assert.Equal(found, FontAssetManager.GetFontAsset(index) != null);
        // An index outside the table is answered with null and no log entry, unlike a missing
        // table, which warns.
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void The_font_table_keeps_its_first_instance_and_logs_when_there_is_none()
    {
        Assert.Null(FontAssetManager.GetFontAsset(0));
        Assert.Contains("Instance is null!", Logs.Warnings);

        var first = new SceneObject("fonts").AddComponent<FontAssetManager>();
        // The later table destroys its own object, and the first one stays alive through the scene
        // load below.
        var copy = new SceneObject("fonts 2").AddComponent<FontAssetManager>();
        Assert.Same(first, FontAssetManager._instance);
        Assert.False(copy.Object.IsAlive);
        Scenes.Load(Other);
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void The_flags_start_as_a_fresh_run_has_them()
    {
        // These are static values that outlive a test, and others here change IsMenu, so this also
        // depends on the flags being reset between tests.
        Assert.True(IsMenuOrNot.IsMenu);
        Assert.False(IsMenuOrNot.HasPassedMenu);
        Assert.False(IsMenuOrNot.IsMusicPlaying);
        Assert.Equal(0, IsMenuOrNot.MenuEnterCount);
        Assert.True(MultiplayerOrNot.MultiplayerOr);
    }
}

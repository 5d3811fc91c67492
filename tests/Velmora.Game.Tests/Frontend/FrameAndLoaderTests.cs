/*
 * Checks the loading screen of the first scene, the orientation watch with the safe area it
 * drives, and some single components for sounds, persistence and keys. Time passes only when a
 * test steps the runtime, so progress per frame and checks per second can be predicted. The loader
 * tests register both scenes and set the static progress rate before the first load. The
 * orientation tests wire a canvas in Build, start the watch and then turn the device through
 * DeviceInfo; the static SafeArea.isSafeRequired decides whether a turn moves anything.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Services.Device;

namespace Velmora.Game.Tests.Frontend;

public sealed class FirstSceneLoaderTests : GameTest
{
    private const float Frame = 1f / 60f;

    // The loader alone in the first scene, with a bare menu scene to load.
    private static PreLoadScreen Loader(float progressPerFrame)
    {
        // The scenes and the rate have to be set before the first scene is loaded, because its
        // screen goes on to load the menu by itself.
        Scenes.Register(SceneNames.MainMenu, () => new SceneObject("Menu"));
        Scenes.Register("First", () => PreLoadScreen.Create(UiFactory.Canvas().Transform));
        SceneLoadOperation.ProgressPerFrame = progressPerFrame;
        Scenes.Load("First");
        // No frame runs between the load and this lookup, so the caller can follow the count from
        // its first frame.
        return SceneObject.FindFirst<PreLoadScreen>()!;
    }

    /// <summary>
    /// A load is ready at 0.9, which the label shows as 100%: 0.45 / 0.9 = 0.5 gives 50%. Values
    /// outside the range are held at its ends, so 1 stays at 100% and -0.1 at 0%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.45f, "50%")]
    [InlineData(0.9f, "100%")]
    [InlineData(1f, "100%")]
    [InlineData(-0.1f, "0%")]
    public void The_label_counts_the_load_to_its_ready_point(float progress, string text) =>
        Assert.Equal(text, PreLoadScreen.ProgressText(progress));

    [Fact]
    public void The_first_scene_counts_up_to_100_then_lets_the_blur_go_and_the_menu_in()
    {
        // At 0.15 a frame the load is at 0.45 after three frames, shown as 50%, and at the ready
        // point of 0.9 after six.
        var loader = Loader(0.15f);
        var block = loader.block!;
        var blur = new SceneObject("Blur", loader.Transform.Parent).AddComponent<BlurredImage>();
        // Handed over before the first step, so the loader has a blur to switch off when the count
        // reaches 100.
        loader.source1 = blur;
        var seen = new List<int>();
        var readyShownWithBlockAndBlurOff = false;

        // The limit of 30 frames makes a menu that never arrives fail the assertion below instead
        // of looping for ever.
        for (var frames = 0; Scenes.ActiveScene.Name != SceneNames.MainMenu && frames < 30; frames++)
        {
            Runtime.Step(Frame);
            // The step that brings the menu in can take the loader with it, and then there is no
            // label left to read.
            if (!loader.IsAlive || loader.text == null) continue;
            seen.Add(int.Parse(loader.text.Text.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture));
            // The block may be seen only at 100, and by then the blur must be off; below 100 it
            // has to stay hidden.
            if (seen[^1] == 100) readyShownWithBlockAndBlurOff = block.ActiveSelf && !blur.Enabled;
            else Assert.False(block.ActiveSelf);
        }

        Assert.Equal(SceneNames.MainMenu, Scenes.ActiveScene.Name);
        Assert.Contains(50, seen);
        Assert.Equal(100, seen[^1]);
        // Sorting must leave the list as it is: the label may repeat a number but may not count
        // backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.True(readyShownWithBlockAndBlurOff);
        // Loaded through the scene loader: the loading flags are up until the ad manager lowers them.
        Assert.True(SceneUtility.sceneLoadingWait);
    }
}

public sealed class OrientationAndSafeAreaTests : GameTest
{
    private const float Frame = 1f / 60f;

    private sealed record Fixture(SafeArea Safe, UiRect Bar, UiRect Panel, OrientationManager Watch);

    /// <summary>
    /// Wires one canvas with the bar, one full-size panel, the safe area and the watch. The
    /// references are set before the frame at the end, so the components find them when they start.
    /// </summary>
    private static Fixture Build()
    {
        var canvas = UiFactory.Canvas();
        var safe = canvas.AddComponent<SafeArea>();
        var bar = UiFactory.Image(canvas.Transform, "BlackBar", Color.Black).Rect;
        var panel = UiFactory.Rect(canvas.Transform, "MainScreen");
        panel.Stretch();
        safe.panelForBlackBar = bar;
        safe.canvasRect = canvas.GetComponent<UiRect>();
        safe.safeAreaPanels.Add(panel);
        var watch = canvas.AddComponent<OrientationManager>();
        watch.safeArea = safe;
        Runtime.Step(Frame);
        return new Fixture(safe, bar, panel, watch);
    }

    [Fact]
    public void However_often_it_is_started_one_watch_checks_four_times_a_second()
    {
        var f = Build();
        for (var i = 0; i < 20; i++)
        {
            // Starts the watch again in each of 20 rounds; if every start left its own watch
            // running, the count below would multiply.
            f.Watch.Initialize();
            f.Watch.StartWatch();
            Runtime.Step(Frame);
        }
        var before = f.Watch.checksMade;
        Runtime.RunSeconds(2.0, Frame);

        // Four checks a second for two seconds make 8, with one either way for where the window
        // falls between two checks. Only the difference is measured, so checks made during the
        // restarts do not count.
        Assert.InRange(f.Watch.checksMade - before, 7, 9);
    }

    [Fact]
    public void Turning_the_phone_with_the_adjustment_off_leaves_every_panel_where_it_was()
    {
        var f = Build();
        f.Watch.Initialize();
        // Gives the watch a known orientation first, so the next call is a real turn.
        DeviceInfo.SetOrientation(ScreenOrientation.LandscapeLeft);
        Runtime.RunSeconds(0.5, Frame);

        DeviceInfo.SetOrientation(ScreenOrientation.LandscapeRight);
        Runtime.RunSeconds(0.5, Frame);

        // The watch has noticed the turn, which shows that the unchanged anchors below are not due
        // to a missed check.
        Assert.Equal(ScreenOrientation.LandscapeRight, f.Watch.LastOrientation);
        Assert.Equal(Vector2.Zero, f.Panel.AnchorMin);
        Assert.Equal(Vector2.One, f.Panel.AnchorMax);
        Assert.False(f.Safe.Enabled); // it switched itself off at start
    }

    // With the adjustment on, the bar covers the cut-out's side and the panels keep to the rest.
    [Theory]
    [InlineData(ScreenOrientation.LandscapeRight, 1f, 0f, 0.9375f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 0f, 0.0625f, 1f)]
    public void With_the_adjustment_on_a_turn_moves_the_bar_and_narrows_the_panels(ScreenOrientation turnedTo, float barAnchor, float min, float max)
    {
        var f = Build();
        // Set after Build, so the adjustment comes from the watch and not from the start of the
        // component.
        SafeArea.isSafeRequired = true;
        // Begins on the opposite side; otherwise the turn below would change nothing and the watch
        // would have no reason to act.
        DeviceInfo.SetOrientation(turnedTo == ScreenOrientation.LandscapeLeft ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft);
        f.Watch.Initialize();
        // Longer than the quarter of a second between two checks, so at least one check falls
        // within it.
        Runtime.RunSeconds(0.3, Frame);

        DeviceInfo.SetOrientation(turnedTo);
        Runtime.RunSeconds(0.3, Frame);

        Assert.Equal(barAnchor, f.Bar.AnchorMin.X);
        // The pivot lies on the same side as the anchor, so the bar's width extends inwards from
        // the screen edge.
        Assert.Equal(new Vector2(barAnchor, 0.5f), f.Bar.Pivot);
        Assert.Equal(SafeArea.calculatedBlackBarWidth, f.Bar.SizeDelta.X);
        // The bar takes 0.0625 of the width. With the bar on the right the panels end at 1 -
        // 0.0625 = 0.9375; with the bar on the left they begin at 0.0625.
        Assert.Equal(min, f.Panel.AnchorMin.X, 4);
        Assert.Equal(max, f.Panel.AnchorMax.X, 4);
    }

    [Fact]
    public void The_game_scenes_safe_area_switches_itself_off()
    {
        var game = new SceneObject("SafeArea").AddComponent<SafeAreaForGame>();
        Runtime.Step(Frame);
        Assert.False(game.Enabled);
    }

    [Fact]
    public void Each_banner_layout_change_restarts_no_second_watch()
    {
        var f = Build();
        var menu = new SceneObject("MenuReferences").AddComponent<MenuRewardedReferenceManager>();
        menu.orientationManager = f.Watch;
        var earned = new SceneObject("MoneyEarn");
        var adScreen = new SceneObject("AdInitializeScreen");
        menu.MoneyEarn = earned;
        menu.adInitializeScreen = adScreen;

        // Alternating the flag makes each of the ten calls a change of layout.
        for (var i = 0; i < 10; i++) menu.UpdateRectForBanner(i % 2 == 0, new Vector2(1280f, 100f));
        var before = f.Watch.checksMade;
        Runtime.RunSeconds(1.0, Frame);
        // One watch makes about 4 checks in a second; one more for each layout change would give
        // about 40.
        Assert.InRange(f.Watch.checksMade - before, 3, 5);

        menu.AbortLoading();
        menu.CloseMoneyEarn();
        Assert.False(adScreen.ActiveSelf);
        Assert.False(earned.ActiveSelf);
    }
}

public sealed class SmallFrontEndPartsTests : GameTest
{
    // Only 0 (coin) and 1 (paint) play a purchase sound.
    [Theory]
    [InlineData(0, "coin")]
    [InlineData(1, "paint")]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void Purchase_sounds(int which, string? played)
    {
        var sounds = new SceneObject("Menu").AddComponent<CoinSound>();
        sounds.purchase(which);

        // Only the component was added to the object, so the audio source comes with it.
        var shots = sounds.GetComponent<AudioSource>()!.PlayingOneShots.ToList();
        Assert.Equal(played == null ? 0 : 1, shots.Count);
        if (played != null) Assert.Same(played == "coin" ? sounds.coinClip : sounds.paintClip, shots[0]);
    }

    [Fact]
    public void A_second_persistent_object_arriving_with_a_later_scene_removes_itself()
    {
        Scenes.Register("One", () => new SceneObject("Keep").AddComponent<DDOL>());
        Scenes.Register("Two", () => new SceneObject("Keep").AddComponent<DDOL>());
        Scenes.Load("One");
        Runtime.Step(1f / 60f);
        var first = DDOL.instance!;

        Scenes.Load("Two");
        // Two frames give the newcomer time to start and its removal time to take effect before
        // the search.
        Runtime.Step(1f / 60f);
        Runtime.Step(1f / 60f);

        Assert.Same(first, DDOL.instance);
        Assert.True(first.IsAlive);
        // Inactive objects are searched too, so a second one that was merely switched off would be
        // found.
        Assert.Single(SceneObject.FindAll<DDOL>(includeInactive: true));
    }

    [Fact]
    public void The_keyboard_holder_keeps_its_key_and_the_controls_handlers()
    {
        var button = UiFactory.Button(UiFactory.Canvas().Transform, "HORN");
        var keys = button.AddComponent<KeyboardUI>();
        Runtime.Step(1f / 60f);

        Assert.Equal(Key.Space, keys.key);
        // The button sits on the same object as the holder, so it has to be among the handlers
        // collected there.
        Assert.Contains(button, keys.clickHandlers.Cast<object>());
    }
}

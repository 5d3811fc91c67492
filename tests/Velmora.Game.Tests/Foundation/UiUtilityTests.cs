/*
 * Exercises small UI components through the engine's loop: a button that scales while held, a
 * vibration toggle tied to a saved preference, a frame-rate label, an object that removes itself
 * and a pair of tip labels. Each test builds its scene objects, advances Runtime by chosen frame
 * lengths and reads the component state, so the frame length is part of many expected numbers.
 * Pointer input goes through the static InputDriver, which is cleared after each test.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Tests.Foundation;

public class UiUtilityTests : GameTest
{
    /// <summary>
    /// A rate of 7 per second closes 7/30 of the gap in one such frame and leaves 23/30 of it.
    /// </summary>
    private const float ThirtyFps = 1f / 30f;

    private static (Button Button, ButtonScaler Scaler) ScaledButton()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Canvas.ForceUpdateCanvases();
        var button = UiFactory.Button(canvas.Transform, "Drive");
        // The button covers 200 by 80 from (100, 100), so the tests press its centre at (200,
        // 140).
        button.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(200f, 80f), new Vector2(100f, 100f));
        return (button, button.AddComponent<ButtonScaler>());
    }

    public override void Dispose()
    {
        // Comes before the base clean-up so that a mouse button still held by a test does not
        // reach the next one.
        InputDriver.Clear();
        base.Dispose();
    }

    [Fact]
    public void A_held_button_grows_towards_its_pressed_size_closing_seven_thirtieths_of_the_gap_per_frame()
    {
        var (button, _) = ScaledButton();
        Runtime.Step(ThirtyFps);
        InputDriver.SetMousePosition(200f, 140f);
        InputDriver.HoldMouseButton();
        for (var k = 1; k <= 6; k++)
        {
            Runtime.Step(ThirtyFps);
            // The gap to 1.05 starts at 0.05 and shrinks by 23/30 each frame: about 1.0117 after
            // one frame and 1.0206 after two.
            var expected = 1.05f - 0.05f * MathF.Pow(23f / 30f, k);
            Assert.Equal(expected, button.Transform.LocalScale.X, 5);
        }
    }

    [Fact]
    public void A_release_before_the_growth_finished_shrinks_from_the_size_reached()
    {
        var (button, scaler) = ScaledButton();
        Runtime.Step(ThirtyFps);
        InputDriver.SetMousePosition(200f, 140f);
        InputDriver.HoldMouseButton();
        Runtime.RunFrames(2, ThirtyFps);
        var reached = button.Transform.LocalScale.X;
        // Proves the growth was interrupted midway, since a button at rest or at full size would
        // make the next check meaningless.
        Assert.InRange(reached, 1.01f, 1.049f);

        InputDriver.ReleaseMouseButton();
        Runtime.Step(ThirtyFps);
        // Shrinking uses the same fraction, from about 1.0206 to 1.0158 in one frame; starting
        // from 1.05 instead would show as a jump.
        Assert.Equal(reached + (1f - reached) * 7f / 30f, button.Transform.LocalScale.X, 5);
        Runtime.RunFrames(120, ThirtyFps);
        Assert.Equal(1f, button.Transform.LocalScale.X, 4);
        Assert.True(scaler.scaleCoroutine!.IsRunning); // it keeps running after it has arrived
    }

    [Theory]
    [InlineData(null, false, false, 0)]
    [InlineData(0, true, false, 0)]
    [InlineData(1, false, true, 1)]
    [InlineData(2, true, false, 2)]
    public void The_vibration_setting_follows_the_saved_choice(int? saved, bool toggleBefore, bool expected, int savedAfter)
    {
        // The null row saves nothing and expects 0 to be written; the row with 2 expects vibration
        // off, the toggle left as it was and the 2 kept.
        if (saved is { } value) Prefs.SetInt(VibratePhone.PreferenceKey, value);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var toggle = UiFactory.Toggle(canvas.Transform, "Vibration", toggleBefore);
        var vibration = new SceneObject("vibration").AddComponent<VibratePhone>();
        // Assigned before the first step, so the component has its toggle when it starts.
        vibration.vibrateToggle = toggle;
        Runtime.Step(0.02f);

        Assert.Equal(expected, vibration.vib);
        Assert.Equal(saved == 2 ? toggleBefore : expected, toggle.IsOn);
        Assert.Equal(savedAfter, Prefs.GetInt(VibratePhone.PreferenceKey, -1));
        Assert.Equal(expected, vibration.Vibrate());
    }

    [Fact]
    public void Changing_the_vibration_toggle_saves_it()
    {
        var vibration = new SceneObject("vibration").AddComponent<VibratePhone>();
        Runtime.Step(0.02f);
        // No toggle is assigned here, so the handler has to work without one.
        vibration.ChangeToogle(true);
        Assert.True(vibration.vib);
        Assert.Equal(1, Prefs.GetInt(VibratePhone.PreferenceKey));
        vibration.ChangeToogle(false);
        Assert.False(vibration.vib);
        Assert.Equal(0, Prefs.GetInt(VibratePhone.PreferenceKey));
    }

    [Fact]
    public void The_frame_rate_label_shows_whole_frames_per_second_and_keeps_its_value_over_a_frame_of_no_length()
    {
        var label = UiFactory.Label(new SceneObject("Canvas").AddComponent<Canvas>().Transform, "");
        var meter = new SceneObject("fps").AddComponent<FpsMeter>();
        meter.fpsText = label;
        Runtime.Step(0.02f);
        Assert.Equal("50 FPS", label.Text);
        // 1 / 0.3 is 3.33, shown as 3.
        Runtime.Step(0.3f);
        Assert.Equal("3 FPS", label.Text);
        // A frame of no length would divide by zero; the last value is kept instead.
        Runtime.Step(0f);
        Assert.Equal("3 FPS", label.Text);
        Assert.Equal(3, meter.avgFrameRate);
    }

    [Fact]
    public void A_timed_object_removes_itself_after_its_time()
    {
        var notice = new SceneObject("notice");
        notice.AddComponent<DestroyTimerScript>().time = 0.5f;
        // Four frames make 0.4 s, short of the 0.5 s limit; two more make 0.6 s.
        Runtime.RunFrames(4, 0.1f);
        Assert.True(notice.IsAlive);
        Runtime.RunFrames(2, 0.1f);
        Assert.False(notice.IsAlive);
    }

    [Fact]
    public void Both_tip_labels_draw_their_own_tip_and_missing_labels_are_skipped()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>().Transform;
        var screen = new SceneObject("screen");
        // Kept inactive while its fields are filled, because the tip is drawn when the screen
        // becomes active. The first label is still missing then and has to be skipped.
        screen.SetActive(false);
        var tips = screen.AddComponent<TipScreen>();
        tips.tipTexts = new Velmora.Game.Frontend.TipTexts("A", "B", "C");
        tips.tipText2 = UiFactory.Label(canvas, "");
        screen.SetActive(true);
        Assert.Matches("^Tip: [ABC]$", tips.tipText2.Text);

        tips.tipText1 = UiFactory.Label(canvas, "");
        var seen = new HashSet<string>();
        // With an even draw among three tips, the chance of missing a given one in 60 tries is
        // (2/3)^60, far below one in a billion.
        for (var i = 0; i < 60; i++)
        {
            tips.SetTip();
            seen.Add(tips.tipText1.Text);
        }
        Assert.Equal(new[] { "Tip: A", "Tip: B", "Tip: C" }, seen.OrderBy(s => s));
    }
}

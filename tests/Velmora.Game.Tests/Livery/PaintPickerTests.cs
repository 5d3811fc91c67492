/*
 * Tests the body and decal colour pickers, and the sliding panels of the paint screen. Picker
 * tests build a panel under a fresh canvas, then set a colour or feed pointer states through
 * Input.Source and step frames, and read back hue, saturation, value and the colour shown. Slide
 * tests place three rectangles, request slides and step a fixed number of frames before comparing
 * heights. Nothing moves or reacts to the pointer unless the engine is stepped.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Livery;

namespace Velmora.Game.Tests.Livery;

/// <summary>The two gradient pickers of the paint screen and the slides of its panels.</summary>
public class PaintPickerTests : GameTest
{
    /// <summary>
    /// Steps one frame before handing the picker out, so the tests work on a panel that has already
    /// been through a frame.
    /// </summary>
    private static HsvPaintPicker Build(bool body)
    {
        var canvas = UiFactory.Canvas("Pickers");
        HsvPaintPicker picker = body ? BodyPaintPicker.BuildPanel(canvas.Transform) : DecalPaintPicker.BuildPanel(canvas.Transform);
        Runtime.Step(0.02f);
        return picker;
    }

    /// <summary>
    /// The picker blends between corner colours, so white and black come out softened while a pure
    /// hue stays exact. Grey is halfway up the unsaturated edge: (0.9 + 0.1) / 2 and (0.95 + 0.05)
    /// / 2 both give 0.5, which is why it is the same for both pickers.
    /// </summary>
    public static TheoryData<bool, Color, Color> Colours => new()
    {
        // body picker, colour set, colour shown
        { true, new Color(1f, 0f, 0f, 1f), new Color(1f, 0f, 0f, 1f) },
        { false, new Color(1f, 0f, 0f, 1f), new Color(1f, 0f, 0f, 1f) },
        { true, Color.White, new Color(0.9f, 0.9f, 0.9f, 1f) },
        { false, Color.White, new Color(0.95f, 0.95f, 0.95f, 1f) },
        { true, new Color(0.5f, 0.5f, 0.5f, 1f), new Color(0.5f, 0.5f, 0.5f, 1f) },
        { false, new Color(0.5f, 0.5f, 0.5f, 1f), new Color(0.5f, 0.5f, 0.5f, 1f) },
        { true, Color.Black, new Color(0.1f, 0.1f, 0.1f, 1f) },
        { false, Color.Black, new Color(0.05f, 0.05f, 0.05f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Setting_a_colour_shows_the_blend_of_the_pickers_corners(bool body, Color set, Color shown)
    {
        var picker = Build(body);

        picker.Color = set;

        Assert.Equal(shown.R, picker.resultColor.R, 5);
        Assert.Equal(shown.G, picker.resultColor.G, 5);
        Assert.Equal(shown.B, picker.resultColor.B, 5);
        Assert.Equal(1f, picker.resultColor.A);
        Assert.Equal(picker.resultColor, picker.GO("Result")!.GetComponent<Image>()!.Color);
        Assert.Equal(picker.resultColor.ToHex(withAlpha: true), picker.GO("HEX CODE")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Pure_red_is_exact_with_its_knob_in_the_top_right_corner()
    {
        var picker = Build(true);

        picker.Color = new Color(1f, 0f, 0f, 1f);

        Assert.Equal(new Color(1f, 0f, 0f, 1f), picker.resultColor);
        Assert.Equal((0f, 1f, 1f), (picker.Hue, picker.Saturation, picker.Value));
        // Saturation runs to the right and value upwards, so at 1 and 1 the knob's offset equals
        // the square's full size.
        var square = picker.GO("SaturationValue")!.GetComponent<UiRect>()!;
        Assert.Equal(square.Size, picker.GO("SaturationValue/Knob")!.GetComponent<UiRect>()!.AnchoredPosition);
    }

    /// <summary>
    /// Hue counts sixths of the circle: red 0, green 2, blue 4. For (1, 0, 0.5) red is largest and
    /// (0 - 0.5) / 1 = -0.5, which wraps to 5.5. For (0.5, 0.25, 0) it is 0.25 / 0.5 = 0.5. Black
    /// has no spread between channels and must give zeros.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Hsv => new()
    {
        { 1f, 0f, 0f, 0f, 1f, 1f },
        { 0f, 1f, 0f, 2f, 1f, 1f },
        { 0f, 0f, 1f, 4f, 1f, 1f },
        { 1f, 0f, 1f, 5f, 1f, 1f },
        { 1f, 0f, 0.5f, 5.5f, 1f, 1f },
        { 0.5f, 0.25f, 0f, 0.5f, 1f, 0.5f },
        { 0f, 0f, 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Hsv))]
    public void Rgb_turns_into_hue_from_0_to_6_saturation_and_value(float r, float g, float b, float h, float s, float v)
    {
        HsvPaintPicker.RGBToHSV(new Color(r, g, b), out var hue, out var sat, out var val);
        Assert.Equal(h, hue, 5);
        Assert.Equal(s, sat, 5);
        Assert.Equal(v, val, 5);
    }

    [Fact]
    public void The_same_colour_set_twice_is_reported_once()
    {
        var picker = Build(false);
        var reports = new List<Color>();
        // Attached after the build, so only the three assignments below can be reported; the
        // middle one changes nothing and stays silent.
        picker.SetOnValueChangeCallback(reports.Add);

        picker.Color = new Color(0f, 0f, 1f);
        picker.Color = new Color(0f, 0f, 1f);
        picker.Color = new Color(0f, 1f, 0f);

        Assert.Equal(new[] { new Color(0f, 0f, 1f, 1f), new Color(0f, 1f, 0f, 1f) }, reports);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), picker.Color);
    }

    [Fact]
    public void Dragging_the_hue_knob_past_the_top_of_the_strip_gives_hue_6_which_is_red_again()
    {
        var picker = Build(true);
        picker.Color = new Color(0f, 1f, 0f);
        var strip = picker.GO("Hue")!.GetComponent<UiRect>()!.ScreenBounds();
        var inside = new Vector2(strip.Center.X, strip.Y + strip.Height * 0.9f);
        var above = new Vector2(strip.Center.X, strip.YMax + 40f);

        // The press lands inside the strip, and the button stays down while the pointer moves 40
        // above it. The drag must go on outside the strip, with hue held at its upper end.
        Input.Source = raw => { raw.MousePosition = inside; raw.MouseButtons[0] = true; };
        Runtime.Step(0.02f);
        Input.Source = raw => { raw.MousePosition = above; raw.MouseButtons[0] = true; };
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);

        Assert.Equal(6f, picker.Hue, 4);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), picker.resultColor);
        Assert.Equal(picker.GO("Hue")!.GetComponent<UiRect>()!.Height, picker.GO("Hue/Knob")!.GetComponent<UiRect>()!.AnchoredPosition.Y, 3);

        // Letting go returns to idle: after it, a move without the button changes nothing.
        Input.Source = raw => { raw.MousePosition = above; raw.MouseButtons[0] = false; };
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Input.Source = raw => { raw.MousePosition = inside; raw.MouseButtons[0] = false; };
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.Equal(6f, picker.Hue, 4);
        // Input.Source is static, so it is cleared before the test ends.
        Input.Source = null;
    }

    [Fact]
    public void Dragging_in_the_square_sets_saturation_and_value_clamped_to_it()
    {
        var picker = Build(false);
        picker.Color = new Color(1f, 0f, 0f);
        var square = picker.GO("SaturationValue")!.GetComponent<UiRect>()!.ScreenBounds();

        Input.Source = raw => { raw.MousePosition = square.Center; raw.MouseButtons[0] = true; };
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.Equal(0.5f, picker.Saturation, 2);
        Assert.Equal(0.5f, picker.Value, 2);

        // Still held, the pointer goes 50 beyond the lower left corner. Both values must stop at
        // exactly 0, where the decal picker shows its darkest corner, 0.05.
        Input.Source = raw => { raw.MousePosition = new Vector2(square.X - 50f, square.Y - 50f); raw.MouseButtons[0] = true; };
        Runtime.Step(0.02f);
        Assert.Equal((0f, 0f), (picker.Saturation, picker.Value));
        Assert.Equal(0.05f, picker.resultColor.R, 5);
        Input.Source = null;
    }

    [Fact]
    public void The_body_pickers_sliders_set_the_canvas_metallic_and_smoothness()
    {
        // The picker is never handed the editor, yet it changes the editor's material, so the
        // editor and its canvasMaterial must exist before Build. The UV set and detail map get
        // values first so that their reset while the picker is built can be seen.
        var editor = LiveryCreator.BuildPanel(new SceneObject("Root").Transform);
        editor.canvasMaterial = new Material(Shader.Standard, "Canvas");
        editor.canvasMaterial.SetFloat("_FirstTexUVSet", 1f);
        editor.canvasMaterial.SetTexture("_DetailAlbedoMap", Texture.White);
        var picker = (BodyPaintPicker)Build(true);
        var sliders = picker.GetComponentsInChildren<Slider>(true);

        Assert.Null(editor.canvasMaterial.GetTexture("_DetailAlbedoMap"));
        Assert.Equal(0f, editor.canvasMaterial.GetFloat("_FirstTexUVSet"));
        // The sliders are told apart only by their order among the children: metallic first, then
        // smoothness.
        sliders[0].Value = 0.7f;
        sliders[1].Value = 0.2f;

        Assert.Equal(0.7f, editor.canvasMaterial.GetFloat("_Metallic"), 5);
        Assert.Equal(0.2f, editor.canvasMaterial.GetFloat("_Glossiness"), 5);
        picker.HFlip();
        picker.Overwrite();
        Assert.True(picker.hflip);
        Assert.False(picker.overwrite);
    }
}

/// <summary>
/// Drives CanvasAnimations with three bare rectangles. xUnit creates a new instance for each test,
/// so the panels start from rest each time.
/// </summary>
public class CanvasAnimationTests : GameTest
{
    private readonly CanvasAnimations _slides;
    private readonly UiRect _body, _decal, _picker;

    public CanvasAnimationTests()
    {
        var root = new SceneObject("Paint").Transform;
        _slides = root.Object.AddComponent<CanvasAnimations>();
        _body = UiFactory.Rect(root, "Body");
        _decal = UiFactory.Rect(root, "Decal");
        _picker = UiFactory.Rect(root, "Picker");
        // A height and a sideways offset other than zero show that a slide is relative to the
        // starting height and leaves X alone.
        _body.Transform.LocalPosition = new Vector3(30f, -100f, 0f);
        _slides.bp = _body;
        _slides.dp = _decal;
        _slides.dpp = _picker;
    }

    /// <summary>
    /// Steps of 0.02 s: 40 frames are 0.8 s of game time, 10 are 0.2 s.
    /// </summary>
    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step(0.02f);
    }

    [Fact]
    public void One_request_raises_the_body_panel_by_250_and_the_next_lowers_it_back()
    {
        _slides.BodyPaintShowUp();
        Frames(40);
        // -100 + 250 = 150. The same call then brings the panel back, so its direction alternates
        // between requests.
        Assert.Equal(150f, _body.Transform.LocalPosition.Y, 3);
        Assert.Equal(30f, _body.Transform.LocalPosition.X);

        _slides.BodyPaintShowUp();
        Frames(40);
        Assert.Equal(-100f, _body.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_decal_panel_goes_down_by_150_and_the_picker_up_by_200()
    {
        _slides.DecalPaintShowUp();
        _slides.DecalPaintPickerShowUp();
        Frames(40);

        Assert.Equal(-150f, _decal.Transform.LocalPosition.Y, 3);
        Assert.Equal(200f, _picker.Transform.LocalPosition.Y, 3);
        Assert.True(_slides.lerpAmount2 > 0f);
    }

    [Fact]
    public void A_curve_that_stays_below_one_stops_short_by_its_shortfall()
    {
        // The curve levels off at 0.8, so the panel rises 200 of the 250 and rests at 100; the end
        // of a slide does not snap to the full distance.
        _slides.motion = new Curve(new CurveKey(0f, 0f), new CurveKey(0.5f, 0.8f), new CurveKey(1f, 0.8f));

        _slides.BodyPaintShowUp();
        Frames(40);

        Assert.Equal(-100f + 0.8f * 250f, _body.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_request_during_a_slide_runs_a_second_slide_beside_the_first_from_where_the_panel_is()
    {
        // A straight curve makes the distance covered proportional to time, so the panel is surely
        // between its ends after 10 frames.
        _slides.motion = new Curve(new CurveKey(0f, 0f), new CurveKey(1f, 1f));
        _slides.BodyPaintShowUp();
        Frames(10);
        var middle = _body.Transform.LocalPosition.Y;
        // Guards the rest of the test: the second request must come while the first slide is under
        // way.
        Assert.InRange(middle, -100f + 1f, 150f - 1f);

        _slides.BodyPaintShowUp();
        Frames(1);
        Frames(60);

        // The second slide ends last: 250 down (to curve time 0.99) from wherever the panel was when it
        // began, a frame or so after the request; it does not restart from the resting height.
        var end = _body.Transform.LocalPosition.Y;
        // 250 * 0.99 = 247.5, so the end may lie from 257.5 to 227.5 below the middle; the wider
        // upper side allows for the first slide still lifting the panel. A slide down from the
        // full height of 150 would end near -97.5, so an end under -150 shows that it began lower.
        Assert.InRange(end, middle - 250f * 0.99f - 10f, middle - 250f * 0.99f + 20f);
        Assert.True(end < -150f, $"the panel ended at {end}");
    }
}

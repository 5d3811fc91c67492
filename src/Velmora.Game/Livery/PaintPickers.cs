/*
 * Draws and drives the hue and saturation-value colour pickers used for body and decal paint.
 * Setup turns a starting colour into Hue, Saturation and Value, places the knobs and leaves
 * _update on the idle step, which OnFrame runs. A press over the strip or the square switches
 * _update to the matching drag step, and release switches it back. ApplyHue must run before
 * ApplySaturationValue whenever the hue changes, because it stores the corner colour that the
 * latter mixes, shows and reports to the listener. The subclasses supply the dark and light
 * corners, so the resulting colours differ between them.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Livery;

/// <summary>
/// A colour picker that draws its own gradients: a hue strip blending red through every hue back to red,
/// and a saturation-value square blended from four corner colours (the top-right one is the hue). It
/// shows the colour and its hex code and reports a changed colour to one registered listener.
/// Children by path: "SaturationValue" and its "Knob", "Hue", "Hue/Knob" and "Hue/Knob/Image", "Result",
/// "HEX CODE".
/// </summary>
public abstract class HsvPaintPicker : Component
{
    /// <summary>
    /// Anchor colours at hues 0 to 5, with hue 6 wrapping to the first. The second has green at
    /// about 0.92, so pure yellow (1, 1, 0) gives hue 1 but comes back slightly warmer.
    /// </summary>
    public static readonly Color[] HueColors =
    {
        new(1f, 0f, 0f, 1f), new(1f, 0.92156863f, 0.015686275f, 1f), new(0f, 1f, 0f, 1f),
        new(0f, 1f, 1f, 1f), new(0f, 0f, 1f, 1f), new(1f, 0f, 1f, 1f),
    };

    /// <summary>
    /// The last mixed colour that counted as a change. ApplySaturationValue compares against it to
    /// decide whether to call the listener, whereas resultColor takes every mix.
    /// </summary>
    public Color _color = new(1f, 0f, 0f, 1f);
    public Color resultColor;
    public Action<Color>? _onValueChange;
    public Action? _update;
    public Action idle;
    public LiveryCreator? liveryCreator;

    /// <summary>Hue in [0, 6], saturation and value in [0, 1].</summary>
    public float Hue { get; private set; }
    public float Saturation { get; private set; }
    public float Value { get; private set; }

    /// <summary>
    /// Created by the first Setup, reused by later ones and destroyed with the component.
    /// </summary>
    private Texture? _hueTexture, _squareTexture;
    /// <summary>
    /// The colour at the current hue, the square's top-right corner. ApplyHue writes it and
    /// ApplySaturationValue reads it.
    /// </summary>
    private Color _c3;
    private readonly Action _hueDrag, _squareDrag;

    protected HsvPaintPicker()
    {
        idle = Idle;
        _hueDrag = HueDrag;
        _squareDrag = SquareDrag;
    }

    /// <summary>The bottom two corners of the square.</summary>
    protected abstract Color Dark { get; }
    /// <summary>The top-left corner of the square.</summary>
    protected abstract Color Light { get; }

    /// <summary>
    /// Reading can give a different colour from the one assigned, because the setter passes it
    /// through the corner mix. White has saturation 0 and value 1, which lands on Light, so the
    /// body picker returns 0.9 grey. Assigning may also call the listener.
    /// </summary>
    public Color Color
    {
        get => _color;
        set => Setup(value);
    }

    protected override void OnCreate() => Setup(Color.White);

    protected override void OnStart() => liveryCreator = SceneObject.FindFirst<LiveryCreator>(true);

    protected override void OnFrame() => _update?.Invoke();

    protected override void OnDestroy()
    {
        _hueTexture?.Destroy();
        _squareTexture?.Destroy();
    }

    /// <summary>
    /// Replaces the previous listener; the new one first hears of the next change, not of the
    /// present colour.
    /// </summary>
    public void SetOnValueChangeCallback(Action<Color>? onValueChange) => _onValueChange = onValueChange;

    /// <summary>Builds the widget for a starting colour.</summary>
    public void Setup(Color inputColor)
    {
        if (_hueTexture == null)
        {
            _hueTexture = new Texture(1, 7, "PickerHue") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
            // Seven rows for six colours: row 6 repeats red, so the strip's top blends back to
            // where its bottom starts.
            for (var i = 0; i < 7; i++) _hueTexture.SetPixel(0, i, HueColors[i % 6]);
            _hueTexture.Apply();
        }
        _squareTexture ??= new Texture(2, 2, "PickerSaturationValue") { Wrap = TextureWrap.Clamp, Filter = TextureFilter.Bilinear };
        // The sprite runs from the middle of the first row (0.5) to the middle of the last (6.5),
        // so bilinear blending fills the strip without flat ends and hue n lies at n/6 of its
        // height.
        if (Image("Hue") is { } hue) hue.Sprite = new Sprite(_hueTexture, 0f, 0.5f, 1f, 6f, "PickerHue");
        if (Image("SaturationValue") is { } square) square.Sprite = new Sprite(_squareTexture, 0.5f, 0.5f, 1f, 1f, "PickerSaturationValue");

        RGBToHSV(inputColor, out var h, out var s, out var v);
        Hue = h;
        Saturation = s;
        Value = v;
        ApplyHue();
        ApplySaturationValue();
        var size = GetWidgetSize(GO("SaturationValue"));
        PlaceKnob("SaturationValue/Knob", new Vector2(Saturation * size.X, Value * size.Y));
        // Uses the square's height for the strip's knob, so both must be equally tall, as
        // BuildWidget makes them.
        if (Rect("Hue/Knob") is { } knob) PlaceKnob("Hue/Knob", new Vector2(knob.AnchoredPosition.X, Hue / 6f * size.Y));
        // Also ends a drag in progress: after a Setup the user has to press again.
        _update = idle;
    }

    /// <summary>
    /// Hue counts sixths of the colour circle, offset by 0, 2 or 4 for the largest channel. For (0,
    /// 0.5, 1) blue is largest, so h = (0 - 0.5) / 1 + 4 = 3.5, with s = 1 and v = 1. Greys get hue
    /// 0, black gets saturation 0 instead of a division by zero, and alpha is ignored.
    /// </summary>
    public static void RGBToHSV(Color color, out float h, out float s, out float v)
    {
        var max = MathF.Max(color.R, MathF.Max(color.G, color.B));
        var min = MathF.Min(color.R, MathF.Min(color.G, color.B));
        var d = max - min;
        if (d == 0f) h = 0f;
        else if (max == color.R)
        {
            var x = (color.G - color.B) / d % 6f;
            // The remainder keeps its sign in C#, so colours between magenta and red come out
            // negative: (1, 0, 0.5) gives -0.5, which becomes 5.5.
            if (x < 0f) x += 6f;
            h = Math.Clamp(x, 0f, 6f);
        }
        else if (max == color.G) h = (color.B - color.R) / d + 2f;
        else h = (color.R - color.G) / d + 4f;
        s = max == 0f ? 0f : d / max;
        v = max;
    }

    private void ApplyHue()
    {
        // At hue 6 the index stays at 5 and the fraction becomes 1, so the blend ends on red
        // instead of running past the table.
        var i = Math.Clamp((int)Hue, 0, 5);
        _c3 = Color.Lerp(HueColors[i], HueColors[(i + 1) % 6], Math.Clamp(Hue - i, 0f, 1f));
        _squareTexture!.SetPixel(0, 0, Dark);
        _squareTexture.SetPixel(1, 0, Dark);
        _squareTexture.SetPixel(0, 1, Light);
        _squareTexture.SetPixel(1, 1, _c3);
        _squareTexture.Apply();
    }

    private void ApplySaturationValue()
    {
        float S = Saturation, V = Value;
        Color c0 = Dark, c1 = Dark, c2 = Light, c3 = _c3;
        // Bilinear weights that add up to 1, the same blend the square's filtered texture shows,
        // so the result matches the spot under the knob. In the body picker at hue 0 with S = V =
        // 0.5, red is 0.1 * 0.5 + 0.9 * 0.25 + 1 * 0.25 = 0.525.
        float Mix(float a, float b, float c, float d) => a * (1 - S) * (1 - V) + b * S * (1 - V) + c * (1 - S) * V + d * S * V;
        var result = new Color(Mix(c0.R, c1.R, c2.R, c3.R), Mix(c0.G, c1.G, c2.G, c3.G), Mix(c0.B, c1.B, c2.B, c3.B), Mix(c0.A, c1.A, c2.A, c3.A));
        resultColor = result;
        if (Image("Result") is { } shown) shown.Color = result;
        if (Image("Hue/Knob/Image") is { } knobImage) knobImage.Color = result;
        if (GO("HEX CODE")?.GetComponent<Label>() is { } hex) hex.Text = result.ToHex(withAlpha: true);
        float dr = result.R - _color.R, dg = result.G - _color.G, db = result.B - _color.B, da = result.A - _color.A;
        // Squared distance, so changes under about 0.00001 are not reported. The swatch and hex
        // code are already updated by then.
        if (dr * dr + dg * dg + db * db + da * da < 9.9999994e-11f) return;
        // While the listener runs, Color still returns the previous colour; the new one is in the
        // argument.
        _onValueChange?.Invoke(result);
        _color = result;
    }

    /// <summary>
    /// Only the frame in which a press begins can start a drag, so a pointer pressed elsewhere and
    /// slid onto the picker does nothing. The drag step first runs on the next frame.
    /// </summary>
    private void Idle()
    {
        if (!Input.GetMouseButtonDown(0) && !(Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began)) return;
        if (GetLocalMouse(GO("Hue"), out _)) _update = _hueDrag;
        else if (GetLocalMouse(GO("SaturationValue"), out _)) _update = _squareDrag;
    }

    private static bool Held => Input.TouchCount > 0 || Input.GetMouseButton(0);

    private void HueDrag()
    {
        // The inside test is ignored on purpose of the drag: the position is clamped, so a pointer
        // leaving the strip holds the knob at its edge. At height 150, y = 100 gives hue 4.
        GetLocalMouse(GO("Hue"), out var p);
        var height = GetWidgetSize(GO("Hue")).Y;
        Hue = height > 0f ? p.Y / height * 6f : 0f;
        ApplyHue();
        ApplySaturationValue();
        if (Rect("Hue/Knob") is { } knob) PlaceKnob("Hue/Knob", new Vector2(knob.AnchoredPosition.X, p.Y));
        // Checked last, so the frame of release still applies its position.
        if (!Held) _update = idle;
    }

    private void SquareDrag()
    {
        var square = GO("SaturationValue");
        GetLocalMouse(square, out var p);
        var size = GetWidgetSize(square);
        // The hue is untouched here, so the corner colour needs no rebuilding. In a 150 by 150
        // square, (75, 150) gives saturation 0.5 and value 1.
        Saturation = size.X > 0f ? p.X / size.X : 0f;
        Value = size.Y > 0f ? p.Y / size.Y : 0f;
        ApplySaturationValue();
        PlaceKnob("SaturationValue/Knob", p);
        if (!Held) _update = idle;
    }

    /// <summary>
    /// The pointer in the widget's own coordinates (0 at its bottom-left corner), clamped to it; true when
    /// it lies inside (left and bottom edges in, right and top edges out).
    /// </summary>
    public bool GetLocalMouse(SceneObject? go, out Vector2 result)
    {
        result = Vector2.Zero;
        var rect = go?.GetComponent<UiRect>();
        if (rect == null || !rect.ScreenToLocal(LiveryCreator.PointerPosition, out var local)) return false;
        var size = rect.Size;
        // Local coordinates are measured from the pivot; adding pivot * size moves the origin to
        // the bottom-left corner. With a centred pivot and size 150, -75 becomes 0.
        var p = local + rect.Pivot * size;
        result = new Vector2(Math.Clamp(p.X, 0f, size.X), Math.Clamp(p.Y, 0f, size.Y));
        return p.X >= 0f && p.Y >= 0f && p.X < size.X && p.Y < size.Y;
    }

    public static Vector2 GetWidgetSize(SceneObject? go) => go?.GetComponent<UiRect>()?.Size ?? Vector2.Zero;

    public SceneObject? GO(string name) => Transform.Find(name)?.Object;

    private Image? Image(string path) => GO(path)?.GetComponent<Image>();

    private UiRect? Rect(string path) => GO(path)?.GetComponent<UiRect>();

    // Knobs are anchored at the widget's bottom-left corner, so their position is in widget coordinates.
    private void PlaceKnob(string path, Vector2 at)
    {
        if (Rect(path) is not { } knob) return;
        knob.AnchorMin = knob.AnchorMax = Vector2.Zero;
        knob.AnchoredPosition = at;
    }

    /// <summary>A picker's children: the square, the hue strip with its knob, the result swatch and the hex code.</summary>
    protected static SceneObject BuildWidget(Transform parent, string name, Vector2 size)
    {
        // The child names below are the paths the picker looks up. Its lookups skip a missing
        // child silently, so a renamed one simply stops updating.
        var root = UiFactory.Panel(parent, name);
        root.Rect.SizeDelta = size;
        var square = UiFactory.Image(root.Transform, "SaturationValue", Color.White);
        square.Rect.Place(new Vector2(0f, 1f), new Vector2(150f, 150f), new Vector2(12f, -12f));
        var k1 = UiFactory.Image(square.Transform, "Knob", Color.White, UiSprites.Circle);
        k1.Rect.SizeDelta = new Vector2(16f, 16f);
        k1.RaycastTarget = false;
        var hue = UiFactory.Image(root.Transform, "Hue", Color.White);
        hue.Rect.Place(new Vector2(0f, 1f), new Vector2(28f, 150f), new Vector2(174f, -12f));
        var k2 = UiFactory.Image(hue.Transform, "Knob", Color.White);
        k2.Rect.SizeDelta = new Vector2(34f, 10f);
        // Half the strip's width of 28, which centres the knob; later moves keep this x and change
        // only y.
        k2.Rect.AnchoredPosition = new Vector2(14f, 0f);
        k2.RaycastTarget = false;
        var k2Image = UiFactory.Image(k2.Transform, "Image", Color.White);
        k2Image.Rect.Stretch();
        // The 2-unit inset leaves a white rim around the part that shows the chosen colour.
        k2Image.Rect.OffsetMin = new Vector2(2f, 2f);
        k2Image.Rect.OffsetMax = new Vector2(-2f, -2f);
        k2Image.RaycastTarget = false;
        var result = UiFactory.Image(root.Transform, "Result", Color.White, UiSprites.Rounded, ImageType.Sliced);
        result.Rect.Place(new Vector2(0f, 0f), new Vector2(60f, 26f), new Vector2(12f, 10f));
        var hex = UiFactory.Label(root.Transform, "FFFFFFFF", 16f, TextAlign.Left, UiTheme.Text, "HEX CODE");
        hex.Rect.Place(new Vector2(0f, 0f), new Vector2(120f, 26f), new Vector2(80f, 10f));
        return root.Object;
    }
}

/// <summary>The body paint picker: greys from 0.1 to 0.9 at zero saturation; its two sliders set the canvas's metallic and smoothness.</summary>
public sealed class BodyPaintPicker : HsvPaintPicker
{
    public int UVChanged;
    public bool overwrite = true;
    public bool hflip;
    public bool vflip;

    protected override Color Dark => new(0.1f, 0.1f, 0.1f, 1f);
    protected override Color Light => new(0.9f, 0.9f, 0.9f, 1f);

    protected override void OnStart()
    {
        base.OnStart();
        // Relies on the base call above having looked up liveryCreator.
        if (liveryCreator?.canvasMaterial is { } material)
        {
            material.SetTexture("_DetailAlbedoMap", null);
            material.SetFloat("_FirstTexUVSet", 0f);
        }
    }

    /// <summary>The canvas's "_Metallic" becomes the first slider's value (the argument is not used).</summary>
    public void MetallicChange(float v)
    {
        _ = v;
        SetFromSlider("_Metallic", 0);
    }

    /// <summary>The canvas's "_Glossiness" becomes the second slider's value (the argument is not used).</summary>
    public void SmoothnessChange(float v)
    {
        _ = v;
        SetFromSlider("_Glossiness", 1);
    }

    /// <summary>
    /// Picks the slider by its order among the children, so BuildPanel must create Metallic before
    /// Smoothness. The creator is looked up on every call, so this does not depend on OnStart
    /// having run.
    /// </summary>
    private void SetFromSlider(string property, int index)
    {
        liveryCreator = SceneObject.FindFirst<LiveryCreator>(true);
        var sliders = GetComponentsInChildren<Slider>(true);
        if (liveryCreator?.canvasMaterial is not { } material || sliders.Count <= index) return;
        material.SetFloat(property, sliders[index].Value);
    }

    public void Overwrite() => overwrite = !overwrite;

    public void HFlip() => hflip = !hflip;

    public void VFlip() => vflip = !vflip;

    public static BodyPaintPicker BuildPanel(Transform parent)
    {
        var root = BuildWidget(parent, "BodyPaintPicker", new Vector2(420f, 210f));
        // Added after the children are built, so that Setup can find them.
        var picker = root.AddComponent<BodyPaintPicker>();
        var metallic = UiFactory.Slider(root.Transform, 0f, 1f, 0f, "Metallic");
        metallic.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(180f, 28f), new Vector2(222f, -40f));
        metallic.ValueChanged.Add(picker.MetallicChange);
        var smooth = UiFactory.Slider(root.Transform, 0f, 1f, 0.5f, "Smoothness");
        smooth.GetComponent<UiRect>()!.Place(new Vector2(0f, 1f), new Vector2(180f, 28f), new Vector2(222f, -100f));
        smooth.ValueChanged.Add(picker.SmoothnessChange);
        // Each caption's offset is 26 units above that of its slider (-14 against -40, -74 against
        // -100).
        Caption(root.Transform, "METALLIC", -14f);
        Caption(root.Transform, "SMOOTHNESS", -74f);
        return picker;
    }

    private static void Caption(Transform parent, string text, float y)
    {
        var label = UiFactory.Label(parent, text, 15f, TextAlign.Left, UiTheme.Text, text);
        label.Rect.Place(new Vector2(0f, 1f), new Vector2(180f, 22f), new Vector2(222f, y));
        label.RaycastTarget = false;
    }
}

/// <summary>The decal paint picker: greys from 0.05 to 0.95 at zero saturation.</summary>
public sealed class DecalPaintPicker : HsvPaintPicker
{
    /// <summary>
    /// Value 0 gives this grey at any saturation, so the picker never yields pure black; white
    /// likewise becomes 0.95 grey.
    /// </summary>
    protected override Color Dark => new(0.05f, 0.05f, 0.05f, 1f);
    protected override Color Light => new(0.95f, 0.95f, 0.95f, 1f);

    public static DecalPaintPicker BuildPanel(Transform parent) =>
        BuildWidget(parent, "DecalPaintPicker", new Vector2(220f, 210f)).AddComponent<DecalPaintPicker>();
}

using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// An HSV colour picker: a saturation-value square (saturation across, value up) and a hue bar (red at the bottom
/// through the hues back to red at the top), each with a knob, and optionally a result swatch and a hex label.
/// Children by name: "SaturationValue" and "SaturationValue/Knob", "Hue" and "Hue/Knob", "Result", "HEX CODE".
/// Setting <see cref="Color"/> updates the widget and notifies <see cref="ColorChanged"/> when the colour changes;
/// <see cref="SetColorWithoutNotify"/> does not notify. Pressing or dragging on the square or bar picks.
/// </summary>
public sealed class ColorPicker : Component, IPointerDownReceiver, IDragReceiver, IDragBeginReceiver, IPointerUpReceiver
{
    private const int SquareSize = 48, HueSize = 96;
    private float _h, _s, _v = 1f, _a = 1f;
    private Color _color = Color.White;
    private Texture? _square, _hue;
    private float _squareHue = -1;
    private int _dragging; // 0 none, 1 square, 2 hue
    private UiEvent<Color> _changed = new();

    public UiEvent<Color> ColorChanged => _changed;

    /// <summary>
    /// Points <paramref name="field"/> at <paramref name="value"/>, moving <paramref name="listener"/> from the
    /// picker it held to the new one (a screen that is handed another picker stops hearing the old one).
    /// </summary>
    public static void Rebind(ref ColorPicker? field, ColorPicker? value, Action<Color> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (ReferenceEquals(field, value)) return;
        field?.ColorChanged.Remove(listener);
        field = value;
        field?.ColorChanged.Add(listener);
    }

    public float Hue => _h;
    public float Saturation => _s;
    public float Value => _v;

    public Color Color
    {
        get => _color;
        set => SetColor(value, notify: true);
    }

    public void SetColorWithoutNotify(Color c) => SetColor(c, notify: false);

    private void SetColor(Color c, bool notify)
    {
        var (h, s, v) = c.ToHsv();
        // Greys have no hue of their own: keep the bar where it was.
        if (s > 1e-5f && v > 1e-5f) _h = h;
        _s = s;
        _v = v;
        _a = c.A;
        Apply(notify);
    }

    /// <summary>Sets hue, saturation and value (each 0..1, hue 1 is red again) and notifies on change.</summary>
    public void SetHsv(float h, float s, float v, bool notify = true)
    {
        _h = Math.Clamp(h, 0f, 1f);
        _s = Math.Clamp(s, 0f, 1f);
        _v = Math.Clamp(v, 0f, 1f);
        Apply(notify);
    }

    private void Apply(bool notify)
    {
        var c = Color.FromHsv(_h >= 1f ? 0f : _h, _s, _v, _a);
        UpdateVisuals(c);
        var d = c.R - _color.R; var e = c.G - _color.G; var f = c.B - _color.B; var g = c.A - _color.A;
        var changed = d * d + e * e + f * f + g * g >= 1e-10f;
        _color = c;
        if (changed && notify) _changed.Invoke(c);
    }

    private UiRect? Part(string path) => Transform.Find(path)?.Object.GetComponent<UiRect>();

    private void UpdateVisuals(Color c)
    {
        if (!IsAlive) return;
        EnsureTextures();
        if (Part("SaturationValue/Knob") is { } k1)
        {
            k1.AnchorMin = k1.AnchorMax = new Vector2(_s, _v);
            k1.AnchoredPosition = Vector2.Zero;
        }
        if (Part("Hue/Knob") is { } k2)
        {
            k2.AnchorMin = new Vector2(0, _h);
            k2.AnchorMax = new Vector2(1, _h);
            k2.AnchoredPosition = new Vector2(0, 0);
        }
        if (Transform.Find("Result")?.Object.GetComponent<Graphic>() is { } result) result.Color = c;
        if (Transform.Find("HEX CODE")?.Object.GetComponent<Label>() is { } hex) hex.Text = "#" + c.ToHex(withAlpha: true);
    }

    private void EnsureTextures()
    {
        if (Transform.Find("Hue")?.Object.GetComponent<RawImage>() is { } hueImage)
        {
            if (_hue == null)
            {
                _hue = new Texture(1, HueSize, "HueBar") { Wrap = TextureWrap.Clamp };
                for (var y = 0; y < HueSize; y++) _hue.SetPixel(0, y, Color.FromHsv(y / (float)(HueSize - 1), 1, 1));
                _hue.Apply();
            }
            hueImage.Texture = _hue;
            hueImage.UvRect = new Rect2D(0, 0.5f / HueSize, 1, 1 - 1f / HueSize);
        }
        if (Transform.Find("SaturationValue")?.Object.GetComponent<RawImage>() is { } sv)
        {
            _square ??= new Texture(SquareSize, SquareSize, "SaturationValue") { Wrap = TextureWrap.Clamp };
            if (_squareHue != _h)
            {
                _squareHue = _h;
                for (var y = 0; y < SquareSize; y++)
                    for (var x = 0; x < SquareSize; x++)
                        _square.SetPixel(x, y, Color.FromHsv(_h, x / (float)(SquareSize - 1), y / (float)(SquareSize - 1)));
                _square.Apply();
            }
            sv.Texture = _square;
            var half = 0.5f / SquareSize;
            sv.UvRect = new Rect2D(half, half, 1 - 2 * half, 1 - 2 * half);
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        _dragging = 0;
        if (Part("Hue") is { } hue && IsUnder(e.PressedObject, hue)) _dragging = 2;
        else if (Part("SaturationValue") is { } sv && IsUnder(e.PressedObject, sv)) _dragging = 1;
        Pick(e);
    }

    public void OnDragBegin(PointerEvent e) { }
    public void OnDrag(PointerEvent e) => Pick(e);
    public void OnPointerUp(PointerEvent e) => _dragging = 0;

    private static bool IsUnder(SceneObject? o, UiRect part) => o != null && o.Transform.IsChildOf(part.Transform);

    private void Pick(PointerEvent e)
    {
        if (_dragging == 1 && Part("SaturationValue") is { } sv && e.ToLocal(sv, out var l1))
        {
            var n = sv.Rect.Normalise(l1);
            SetHsv(_h, n.X, n.Y);
        }
        else if (_dragging == 2 && Part("Hue") is { } hue && e.ToLocal(hue, out var l2))
        {
            var n = hue.Rect.Normalise(l2);
            SetHsv(Math.Clamp(n.Y, 0f, 1f), _s, _v);
        }
    }

    protected override void OnStart() => UpdateVisuals(_color);

    protected override void OnDestroy()
    {
        _square?.Destroy();
        _hue?.Destroy();
    }

    protected override void OnCloned(Component original)
    {
        _changed = _changed.Copy();
        _square = _hue = null;
        _squareHue = -1;
    }
}

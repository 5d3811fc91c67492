using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// Text in a rect. With <see cref="RichText"/> (the default) the markup of <see cref="UI.RichText"/> applies:
/// colours, sizes, bold, italic, inline sprites from <see cref="Atlas"/>. Text from other players should be set with
/// <see cref="SetPlainText"/> or escaped. <see cref="FontIndex"/> picks a font of the table.
/// </summary>
public sealed class Label : Graphic, ILayoutSource
{
    private string _text = "";
    private TextLayout? _layout;
    private (string Text, float Size, Rect2D Rect, int Font, int FontVersion, bool Rich, bool Wrap, TextAlign Align, bool Bold, bool Italic, float Spacing, SpriteAtlas Atlas, float AutoMin) _key;
    private float _fittedSize;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 24f;
    public int FontIndex { get; set; }
    /// <summary>A font outside the table; wins over <see cref="FontIndex"/>.</summary>
    public Font? CustomFont { get; set; }
    public Font Font => CustomFont ?? Fonts.Get(FontIndex);
    public bool Bold { get; set; }
    public bool Italic { get; set; }
    public TextAlign Align { get; set; } = TextAlign.TopLeft;
    public bool Wrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    /// <summary>Multiplies the natural line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    public SpriteAtlas? Atlas { get; set; }
    /// <summary>When above 0, the size shrinks (down to this) until the text fits the rect.</summary>
    public float AutoSizeMin { get; set; }

    /// <summary>Shows text literally, whatever markup it holds.</summary>
    public void SetPlainText(string text) => Text = UI.RichText.Escape(text);

    /// <summary>The size used after auto-sizing.</summary>
    public float ShownSize { get { EnsureLayout(); return _fittedSize; } }

    public TextLayout Layout { get { EnsureLayout(); return _layout!; } }

    public float PreferredWidth => Measure(float.MaxValue).X;
    public float PreferredHeight => Measure(Wrap ? Rect.Width : float.MaxValue).Y;

    /// <summary>The text's size when laid out in the given width.</summary>
    public Vector2 Measure(float width)
    {
        var rect = new Rect2D(0, 0, width, 10000);
        var o = Options(FontSize, width < float.MaxValue && Wrap);
        var l = TextLayout.Build(Runs(), o, rect);
        return new Vector2(l.Width, l.Height);
    }

    private List<RichRun> Runs() =>
        RichText ? UI.RichText.Parse(_text) : _text.Length == 0 ? new List<RichRun>() : new List<RichRun> { RichRun.Chars(_text, RichStyle.Plain, 0) };

    private TextLayout.Options Options(float size, bool wrap) =>
        new(Font, size, Bold, Italic, Align, wrap, LineSpacing, Atlas ?? SpriteAtlas.Default);

    private void EnsureLayout()
    {
        var rect = Rect.Rect;
        var font = Font;
        var key = (_text, FontSize, rect, FontIndex, font.Version, RichText, Wrap, Align, Bold, Italic, LineSpacing, Atlas ?? SpriteAtlas.Default, AutoSizeMin);
        if (_layout != null && key == _key && ReferenceEquals(font, _lastFont)) return;
        _key = key;
        _lastFont = font;
        var runs = Runs();
        var size = FontSize;
        _layout = TextLayout.Build(runs, Options(size, Wrap), rect);
        if (AutoSizeMin > 0 && AutoSizeMin < FontSize && !Fits(_layout, rect))
        {
            // Largest size that fits, by bisection in steps of a quarter unit.
            float lo = AutoSizeMin, hi = FontSize;
            var best = TextLayout.Build(runs, Options(lo, Wrap), rect);
            while (hi - lo > 0.25f)
            {
                var mid = (lo + hi) / 2f;
                var l = TextLayout.Build(runs, Options(mid, Wrap), rect);
                if (Fits(l, rect)) { lo = mid; best = l; } else hi = mid;
            }
            size = lo;
            _layout = best;
        }
        _fittedSize = size;
    }

    private Font? _lastFont;

    private static bool Fits(TextLayout l, Rect2D r) => l.Height <= r.Height + 0.01f && l.Width <= r.Width + 0.01f;

    public override Texture? MainTexture => Font.Regular.Atlas;

    public override void BuildMesh(UiMesh mesh, Color color) => BuildMeshes(_ => mesh, color);

    public override void BuildMeshes(Func<Texture?, UiMesh> meshFor, Color color) => Layout.BuildMesh(meshFor, color);
}

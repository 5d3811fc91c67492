using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Rendering;

public enum FontStyle { Normal, Bold, Italic, BoldItalic }

/// <summary>Which point of the text block sits on the object's origin.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// A font face by file. The window backend loads it (with Raylib's built-in font when the file is missing);
/// headless runs only use its name and the layout estimate.
/// </summary>
public sealed class Font
{
    private static readonly string[] SearchDirectories =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/local/share/fonts",
        "/Library/Fonts", "/System/Library/Fonts/Supplemental", @"C:\Windows\Fonts",
    };

    public Font(string name, string? path, string? boldPath = null, string? italicPath = null, string? boldItalicPath = null)
    {
        Name = name;
        Path = path;
        BoldPath = boldPath;
        ItalicPath = italicPath;
        BoldItalicPath = boldItalicPath;
    }

    public string Name { get; }
    /// <summary>The TrueType file of the regular face, or null for the built-in font.</summary>
    public string? Path { get; }
    /// <summary>Files of the other faces; a missing face is drawn from the regular one (thickened or slanted).</summary>
    public string? BoldPath { get; }
    public string? ItalicPath { get; }
    public string? BoldItalicPath { get; }

    internal string? PathFor(FontStyle style) => style switch
    {
        FontStyle.Bold => BoldPath,
        FontStyle.Italic => ItalicPath,
        FontStyle.BoldItalic => BoldItalicPath,
        _ => Path,
    };

    /// <summary>DejaVu Sans when the machine has it, else the backend's built-in font.</summary>
    public static Font Default => _default ??= FindFamily("DejaVuSans") ?? new Font("Built-in", null);
    private static Font? _default;

    /// <summary>
    /// A font family found in the usual font folders by file stem (such as "DejaVuSans"), with its "-Bold",
    /// "-Oblique"/"-Italic" and "-BoldOblique"/"-BoldItalic" faces when present; null when the regular face is missing.
    /// </summary>
    public static Font? FindFamily(string stem)
    {
        foreach (var dir in SearchDirectories)
        {
            var regular = System.IO.Path.Combine(dir, stem + ".ttf");
            if (!File.Exists(regular)) continue;
            string? Face(params string[] suffixes) =>
                suffixes.Select(s => System.IO.Path.Combine(dir, stem + s + ".ttf")).FirstOrDefault(File.Exists);
            return new Font(stem, regular, Face("-Bold"), Face("-Oblique", "-Italic"), Face("-BoldOblique", "-BoldItalic"));
        }
        return null;
    }

    public override string ToString() => $"Font '{Name}'";
}

/// <summary>
/// Text drawn in the world (plates, name tags, text decals): one or more lines in the object's x-y plane,
/// readable from the front, each line <see cref="CharacterSize"/> world units high before the object's scale.
/// </summary>
public sealed class TextMesh : Renderer
{
    private string _text = "";

    public TextMesh() => SharedMaterial = SpriteRenderer.DefaultMaterial;

    public string Text { get => _text; set { _text = value ?? ""; Version++; } }
    public Color Color { get; set; } = Color.White;
    public Font Font { get => _font ??= Font.Default; set { _font = value; Version++; } }
    private Font? _font;
    public FontStyle FontStyle { get => _style; set { _style = value; Version++; } }
    private FontStyle _style;
    /// <summary>World height of one line of text.</summary>
    public float CharacterSize { get => _size; set { _size = value; Version++; } }
    private float _size = 0.1f;
    public TextAnchor Anchor { get => _anchor; set { _anchor = value; Version++; } }
    private TextAnchor _anchor = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get => _alignment; set { _alignment = value; Version++; } }
    private TextAlignment _alignment = TextAlignment.Center;
    /// <summary>Line advance as a multiple of the line height.</summary>
    public float LineSpacing { get => _spacing; set { _spacing = value; Version++; } }
    private float _spacing = 1f;
    /// <summary>
    /// When on, the text is read as label markup: "&lt;sprite=N&gt;" draws entry N of <see cref="Atlas"/> inline, as
    /// screen labels do, and other tags are dropped. Off by default, so typed text (plates, names) shows literally.
    /// </summary>
    public bool InlineSprites { get => _inline; set { _inline = value; Version++; } }
    private bool _inline;
    /// <summary>The icons of <see cref="InlineSprites"/>; null uses the labels' default atlas.</summary>
    public SpriteAtlas? Atlas { get => _atlas; set { _atlas = value; Version++; } }
    private SpriteAtlas? _atlas;
    internal int Version;

    /// <summary>Height of an inline sprite over the line height, as screen labels size them.</summary>
    internal const float SpriteHeight = 1.05f;
    /// <summary>Room after an inline sprite over the line height.</summary>
    internal const float SpriteGap = 0.06f;

    /// <summary>One piece of a line: characters, or an inline sprite (<see cref="Sprite"/> at or above 0).</summary>
    internal readonly record struct Piece(string Text, int Sprite);

    private Piece[][] _lines = { new[] { new Piece("", -1) } };
    private int _linesVersion = -1;

    /// <summary>The text split into lines of pieces; rebuilt only when the text or its markup setting changes.</summary>
    internal Piece[][] Lines
    {
        get
        {
            if (_linesVersion == Version) return _lines;
            _linesVersion = Version;
            if (!_inline)
            {
                _lines = _text.Split('\n').Select(l => new[] { new Piece(l, -1) }).ToArray();
                return _lines;
            }
            var lines = new List<Piece[]>();
            var line = new List<Piece>();
            foreach (var run in RichText.Parse(_text))
            {
                switch (run.Kind)
                {
                    case RichRunKind.LineBreak:
                        lines.Add(line.ToArray());
                        line.Clear();
                        break;
                    case RichRunKind.Sprite:
                        line.Add(new Piece("", run.Sprite));
                        break;
                    default:
                        line.Add(new Piece(run.Text, -1));
                        break;
                }
            }
            lines.Add(line.ToArray());
            _lines = lines.ToArray();
            return _lines;
        }
    }

    /// <summary>The atlas entry of an inline sprite (null when missing) and its advance in local units.</summary>
    internal Sprite? InlineSprite(int index, out float advance)
    {
        var sprite = (_atlas ?? SpriteAtlas.Default)[index];
        var h = _size * SpriteHeight;
        var w = sprite != null && sprite.Height > 0 ? h * sprite.Width / sprite.Height : h;
        advance = w + _size * SpriteGap;
        return sprite;
    }

    public bool IsBold => _style is FontStyle.Bold or FontStyle.BoldItalic;
    public bool IsItalic => _style is FontStyle.Italic or FontStyle.BoldItalic;

    /// <summary>Local size of the text block: measured by the backend once drawn, else an estimate (0.55 em per character).</summary>
    public Vector2 LocalSize
    {
        get
        {
            if (MeasuredVersion == Version) return Measured;
            var lines = Lines;
            var width = 0f;
            foreach (var line in lines)
            {
                var w = 0f;
                foreach (var piece in line)
                {
                    if (piece.Sprite < 0) w += piece.Text.Length * 0.55f * _size;
                    else
                    {
                        InlineSprite(piece.Sprite, out var advance);
                        w += advance;
                    }
                }
                width = MathF.Max(width, w);
            }
            var height = _size * (1 + (lines.Length - 1) * _spacing);
            return new Vector2(width, height);
        }
    }

    private Vector2 Measured;
    private int MeasuredVersion = -1;

    /// <summary>The backend's exact size of the laid-out text (until the text or its style changes).</summary>
    internal void SetMeasured(Vector2 size)
    {
        Measured = size;
        MeasuredVersion = Version;
    }

    /// <summary>Offset of the block's lower-left corner from the origin for the anchor.</summary>
    internal Vector2 AnchorOffset(Vector2 size)
    {
        var col = (int)_anchor % 3;
        var row = (int)_anchor / 3;
        return new Vector2(-size.X * col * 0.5f, -size.Y * (2 - row) * 0.5f);
    }

    public override Bounds Bounds
    {
        get
        {
            var size = LocalSize;
            var corner = AnchorOffset(size);
            var center = new Vector3(corner.X + size.X * 0.5f, corner.Y + size.Y * 0.5f, 0);
            return new Bounds(center, new Vector3(size.X, size.Y, 0.001f)).Transformed(Transform.LocalToWorld);
        }
    }
}

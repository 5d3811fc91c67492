/*
 * Turns a TextMesh into textured quads in world space, using font atlases baked by Raylib. Write
 * picks a face through Face, which keeps each loaded font file for later calls and reports which
 * styles must be imitated; it then goes over the lines twice, once to measure them and once to
 * place glyphs. Glyph quads go into the caller's buffer, while inline icons collect in Sprites,
 * which the next Write clears. Loading creates GPU textures, so Write needs an open window and
 * Unload must run before it closes.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Rendering;
using Font = Velmora.Engine.Rendering.Font;
using FontStyle = Velmora.Engine.Rendering.FontStyle;
using RlFont = Raylib_cs.Font;
using TextureFilter = Velmora.Engine.Rendering.TextureFilter;
using TextureWrap = Velmora.Engine.Rendering.TextureWrap;

namespace Velmora.Engine.Backend;

/// <summary>Loads font faces once and lays out world text as glyph quads on the face's atlas.</summary>
internal sealed unsafe class Raylib3DText
{
    /// <summary>
    /// Pixel size at which faces are baked. Write divides it out again through scale, so a change
    /// alters sharpness and atlas size, not the size of the text.
    /// </summary>
    private const int BaseSize = 64;
    /// <summary>
    /// Keyed by file path. A null value records a failed load, so the file isn't tried again until
    /// Unload clears the table.
    /// </summary>
    private readonly Dictionary<string, RlFont?> _faces = new();
    private RlFont? _builtIn;

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 0x180; c++) list.Add(c); // Latin-1 and Latin Extended-A (Turkish and most European names)
        return list.ToArray();
    }

    private static readonly int[] CodepointList = Codepoints();

    /// <summary>The loaded face for a style, and whether it still needs a fake bold or slant.</summary>
    private (RlFont Font, bool FakeBold, bool FakeItalic) Face(Font font, FontStyle style)
    {
        var path = font.PathFor(style);
        var fakeBold = false;
        var fakeItalic = false;
        // Without a file for the style, the nearest one stands in and the missing trait is
        // imitated. BoldItalic with only a bold file uses that file, so fakeBold stays false and
        // fakeItalic becomes true; with only a regular file, both become true.
        if (path == null && style != FontStyle.Normal)
        {
            path = style == FontStyle.BoldItalic ? font.BoldPath ?? font.ItalicPath : null;
            path ??= font.Path;
            fakeBold = style is FontStyle.Bold or FontStyle.BoldItalic && (path == font.Path || path == font.ItalicPath);
            fakeItalic = style is FontStyle.Italic or FontStyle.BoldItalic && (path == font.Path || path == font.BoldPath);
        }
        // A missing file means the built-in font, which has neither trait, so both are imitated as
        // the style asks.
        if (path == null || !File.Exists(path)) return (BuiltIn(), fakeBold || style is FontStyle.Bold or FontStyle.BoldItalic, fakeItalic || style is FontStyle.Italic or FontStyle.BoldItalic);
        if (!_faces.TryGetValue(path, out var loaded))
        {
            loaded = Raylib.LoadFontEx(path, BaseSize, CodepointList, CodepointList.Length);
            if (loaded.Value.GlyphCount == 0 || loaded.Value.Texture.Id == 0) loaded = null;
            else Raylib3DResources.SetSampling(loaded.Value.Texture.Id, TextureFilter.Bilinear, TextureWrap.Clamp);
            _faces[path] = loaded;
        }
        return loaded is { } f ? (f, fakeBold, fakeItalic) : (BuiltIn(), fakeBold, fakeItalic);
    }

    private RlFont BuiltIn() => _builtIn ??= Raylib.GetFontDefault();

    /// <summary>An inline sprite placed by the last <see cref="Write"/>: its corners in world space, lower left first.</summary>
    public readonly record struct PlacedSprite(Sprite Sprite, Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 Normal, uint Color);

    /// <summary>The inline sprites of the last written text, drawn after its glyphs with their own textures.</summary>
    public List<PlacedSprite> Sprites { get; } = new();

    /// <summary>Appends the text's glyph quads in world space; returns the atlas texture to draw them with.</summary>
    public uint Write(TextMesh text, GeometryBuffer buffer)
    {
        Sprites.Clear();
        var (font, fakeBold, fakeItalic) = Face(text.Font, text.FontStyle);
        // World units per atlas pixel: a face baked at 64 with CharacterSize 0.5 gives 0.0078125.
        // The lower bound of 1 keeps a font that reports size 0 from dividing by zero.
        var scale = text.CharacterSize / MathF.Max(font.BaseSize, 1);
        var lines = text.Lines;
        var lineStep = text.CharacterSize * text.LineSpacing;
        var boldShift = fakeBold ? text.CharacterSize * 0.035f : 0f;
        Span<float> widths = lines.Length <= 64 ? stackalloc float[lines.Length] : new float[lines.Length];
        var blockWidth = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            var w = 0f;
            foreach (var piece in lines[i])
            {
                if (piece.Sprite >= 0)
                {
                    text.InlineSprite(piece.Sprite, out var advance);
                    w += advance;
                    continue;
                }
                // A thickened face is drawn twice side by side, so each glyph advances a little further.
                w += LineWidth(font, piece.Text) * scale + boldShift * piece.Text.EnumerateRunes().Count();
            }
            widths[i] = w;
            blockWidth = MathF.Max(blockWidth, widths[i]);
        }
        // Lines after the first add one step each: three lines of size 1 with spacing 1.2 are 1 +
        // 2 * 1.2 = 3.4 high.
        var size = new Vector2(blockWidth, text.CharacterSize + (lines.Length - 1) * lineStep);
        text.SetMeasured(size);
        var corner = text.AnchorOffset(size);
        var m = text.Transform.LocalToWorld;
        var normal = Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m));
        var color = RenderVertex.Pack(text.Color);
        // Icons keep their own colours and take only the text's opacity, as on screen.
        var spriteColor = RenderVertex.Pack(new Color(1f, 1f, 1f, text.Color.A));
        var texW = (float)font.Texture.Width;
        var texH = (float)font.Texture.Height;
        var pad = font.GlyphPadding;
        var slant = fakeItalic ? 0.2f : 0f;

        for (var li = 0; li < lines.Length; li++)
        {
            var lineTop = corner.Y + size.Y - li * lineStep;
            var baseline = lineTop - text.CharacterSize * 0.8f;
            // Each line shifts inside the block: 3 wide in a block of 4, it starts 0.5 in when
            // centred and 1 in when right-aligned.
            var x = corner.X + text.Alignment switch
            {
                TextAlignment.Center => (blockWidth - widths[li]) * 0.5f,
                TextAlignment.Right => blockWidth - widths[li],
                _ => 0f,
            };
            foreach (var piece in lines[li])
            {
                if (piece.Sprite >= 0)
                {
                    var sprite = text.InlineSprite(piece.Sprite, out var advance);
                    if (sprite != null)
                    {
                        var h = text.CharacterSize * TextMesh.SpriteHeight;
                        var w = advance - text.CharacterSize * TextMesh.SpriteGap;
                        var bottom = baseline - h * 0.14f;
                        Sprites.Add(new PlacedSprite(sprite, Vector3.Transform(new Vector3(x, bottom, 0f), m),
                            Vector3.Transform(new Vector3(x + w, bottom, 0f), m), Vector3.Transform(new Vector3(x + w, bottom + h, 0f), m),
                            Vector3.Transform(new Vector3(x, bottom + h, 0f), m), normal, spriteColor));
                    }
                    // Also moves on when the sprite is null, since the measuring pass counted its
                    // advance.
                    x += advance;
                    continue;
                }
                foreach (var rune in piece.Text.EnumerateRunes())
                {
                    var gi = Raylib.GetGlyphIndex(font, rune.Value);
                    var glyph = font.Glyphs[gi];
                    var rec = font.Recs[gi];
                    var advance = (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
                    // Eight corners are two quads, the most a glyph needs when bold is imitated. A
                    // glyph that is skipped still advances x, so the rest keep their places.
                    if (rune.Value != ' ' && rec.Width > 0 && !buffer.IsFull(8))
                    {
                        // The quad grows by the atlas padding on every side, with its origin moved
                        // back by the same amount: a glyph 20 wide with padding 4 becomes 28 wide
                        // and starts 4 pixels earlier.
                        var x0 = x + (glyph.OffsetX - pad) * scale;
                        var top = lineTop - (glyph.OffsetY - pad) * scale;
                        var w = (rec.Width + 2 * pad) * scale;
                        var h = (rec.Height + 2 * pad) * scale;
                        var bottom = top - h;
                        // Atlas rows count from the top, so the lower corner has the larger v.
                        var uvMin = new Vector2((rec.X - pad) / texW, (rec.Y + rec.Height + pad) / texH);
                        var uvMax = new Vector2((rec.X + rec.Width + pad) / texW, (rec.Y - pad) / texH);
                        for (var pass = 0; pass < (fakeBold ? 2 : 1); pass++)
                        {
                            var dx = pass * boldShift;
                            // Slant moves a point sideways by 0.2 of its height over the baseline,
                            // so the baseline stays put and descenders lean left.
                            Vector3 P(float px, float py) =>
                                Vector3.Transform(new Vector3(px + dx + (py - baseline) * slant, py, 0f), m);
                            buffer.AddQuad(P(x0, bottom), P(x0 + w, bottom), P(x0 + w, top), P(x0, top), normal, color, uvMin, uvMax);
                        }
                    }
                    x += advance + boldShift;
                }
            }
        }
        return font.Texture.Id;
    }

    /// <summary>
    /// Sums advances in unscaled atlas pixels. The rule must match the one in Write, or centred and
    /// right-aligned lines drift from their measured width.
    /// </summary>
    private static float LineWidth(RlFont font, string line)
    {
        var w = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var gi = Raylib.GetGlyphIndex(font, rune.Value);
            w += font.Glyphs[gi].AdvanceX != 0 ? font.Glyphs[gi].AdvanceX : font.Recs[gi].Width;
        }
        return w;
    }

    public void Unload()
    {
        foreach (var f in _faces.Values)
            if (f is { } font) Raylib.UnloadFont(font);
        _faces.Clear();
        // Raylib owns its default font and frees it with the window, so only the reference is
        // dropped.
        _builtIn = null;
    }
}

/*
 * Supplies the decal entries and text fonts on offer, and computes the entries' pictures instead
 * of loading them. Entries reads the sprite properties, which call Draw on first access with a
 * shape function and keep the result in a static field. Runtime.Resetting empties those fields, so
 * the next access draws again.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Livery;

/// <summary>The garage's decal catalogue and text-decal fonts. The pictures are drawn here, white on clear, so any colour tints them.</summary>
public static class DecalCatalogue
{
    private const int Size = 128;

    static DecalCatalogue() => Runtime.Resetting += () => _star = _ring = _chevron = _bolt = _letter = null;

    /// <summary>
    /// An entry's position is the id that placed decals store as selectedDecal, so reordering or
    /// inserting before the end makes saved decals show another picture. Calls return new DecalInfo
    /// objects that share the cached sprites.
    /// </summary>
    public static List<DecalInfo> Entries() => new()
    {
        new() { decalSprite = Star, defaultScale = 1.5f, price = 100, priceUnit = 0 },
        new() { decalSprite = Ring, defaultScale = 1.5f, price = 150, priceUnit = 0 },
        new() { decalSprite = Chevron, defaultScale = 2f, price = 200, priceUnit = 0, isFullWhite = true },
        new() { decalSprite = Bolt, defaultScale = 1.5f, price = 5, priceUnit = 1 },
        new() { isText = true, decalSprite = Letter, price = 100, priceUnit = 0 },
    };

    public static List<DecalFont> Fonts()
    {
        // Sans is always index 0. A family that is not found is skipped and later ones move up:
        // without Serif, Mono sits at 1 instead of 2.
        var list = new List<DecalFont> { new("Sans", Font.Default) };
        foreach (var (name, stem) in new[] { ("Serif", "DejaVuSerif"), ("Mono", "DejaVuSansMono"), ("Condensed", "DejaVuSansCondensed") })
            if (Font.FindFamily(stem) is { } f) list.Add(new DecalFont(name, f));
        return list;
    }

    private static Sprite? _star, _ring, _chevron, _bolt, _letter;

    /// <summary>The text entry's picture in the lists: a capital T.</summary>
    public static Sprite Letter => _letter ??= Draw("DecalLetter", p =>
        (p.Y is > 0.55f and < 0.85f && MathF.Abs(p.X) < 0.75f) || (MathF.Abs(p.X) < 0.15f && p.Y is > -0.85f and <= 0.55f) ? 1f : 0f);

    public static Sprite Star => _star ??= Draw("DecalStar", p =>
    {
        // A five-pointed star: t is 1 on a point's direction and 0 halfway between two points.
        var a = MathF.Atan2(p.X, p.Y) / (2 * MathF.PI / 5);
        // On a point's direction a is whole, so t is 0 and the shape reaches 0.95; halfway between
        // points t is 1 and it reaches 0.38.
        var t = MathF.Abs(a - MathF.Round(a)) * 2f;
        return p.Length() < 0.95f - 0.57f * t ? 1f : 0f;
    });

    public static Sprite Ring => _ring ??= Draw("DecalRing", p =>
    {
        var r = p.Length();
        return (r is > 0.7f and < 0.95f) || r < 0.35f ? 1f : 0f;
    });

    public static Sprite Chevron => _chevron ??= Draw("DecalChevron", p =>
    {
        // Lines of equal d bend down from the middle, so a fixed range of d gives an
        // upward-pointing band.
        var d = MathF.Abs(p.X) * 0.9f + p.Y;
        return d is > -0.35f and < 0.25f && MathF.Abs(p.X) < 0.95f ? 1f : 0f;
    });

    public static Sprite Bolt => _bolt ??= Draw("DecalBolt", p =>
    {
        // Two slanted bars meeting in the middle.
        var upper = p.Y > -0.05f && p.Y < 0.95f && MathF.Abs(p.X - (p.Y * 0.45f - 0.05f)) < 0.16f;
        // At y = 0 the two centre lines lie at x = -0.05 and 0.05; the crossbar below covers that
        // step.
        var lower = p.Y < 0.05f && p.Y > -0.95f && MathF.Abs(p.X - (p.Y * 0.45f + 0.05f)) < 0.16f;
        var bar = MathF.Abs(p.Y) < 0.1f && MathF.Abs(p.X) < 0.3f;
        return upper || lower || bar ? 1f : 0f;
    });

    private static Sprite Draw(string name, Func<Vector2, float> coverage)
    {
        var t = new Texture(Size, Size, name) { Wrap = TextureWrap.Clamp };
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // Four samples per pixel for soft edges; p runs from -1 to 1 across the picture.
                var sum = 0f;
                for (var s = 0; s < 4; s++)
                {
                    // The low bit of s picks the column and the high bit the row, a quarter or
                    // three quarters into the pixel.
                    var px = (x + 0.25f + 0.5f * (s & 1)) / Size * 2f - 1f;
                    var py = (y + 0.25f + 0.5f * (s >> 1)) / Size * 2f - 1f;
                    sum += coverage(new Vector2(px, py));
                }
                // Coverage goes into alpha only: two hits of four give 0.5.
                t.SetPixel(x, y, new Color(1f, 1f, 1f, sum / 4f));
            }
        t.Apply();
        return new Sprite(t, name);
    }
}

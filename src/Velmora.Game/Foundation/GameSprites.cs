using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Foundation;

/// <summary>
/// The app's built-in icons, painted once in code: the toast icons by toast type, the loading spinner,
/// the rank badges and the inline sprites of rich text ("&lt;sprite=1&gt;" emeralds, 2 money, 3 fuel, 4 alert,
/// 6 discount).
/// </summary>
public static class GameSprites
{
    private const int IconSize = 48;

    private static Sprite[]? _toastIcons;
    private static Sprite[]? _rankBadges;
    private static Sprite? _spinner;
    private static SpriteAtlas? _inline;
    private static Sprite[]? _emojis;

    /// <summary>Toast icons by type: 0 general, 1 race and event, 2 success and reward, 3 connection failure.</summary>
    public static Sprite[] ToastIcons => _toastIcons ??= new[]
    {
        Paint("toast-info", (x, y) => Badge(x, y, new Color(0.24f, 0.56f, 0.96f), Info(x, y))),
        Paint("toast-race", (x, y) => Badge(x, y, new Color(0.98f, 0.55f, 0.12f), Flag(x, y))),
        Paint("toast-success", (x, y) => Badge(x, y, new Color(0.2f, 0.75f, 0.35f), Check(x, y))),
        Paint("toast-failure", (x, y) => Badge(x, y, new Color(0.9f, 0.22f, 0.25f), Cross(x, y))),
    };

    private static Sprite? _starFilled;
    private static Sprite? _starEmpty;

    /// <summary>A gold five-pointed star, and the same star dark (a star not yet earned).</summary>
    public static Sprite StarFilled => _starFilled ??= Paint("star-filled", (x, y) => StarShade(x, y, new Color(1f, 0.78f, 0.15f)));
    public static Sprite StarEmpty => _starEmpty ??= Paint("star-empty", (x, y) => StarShade(x, y, new Color(0.28f, 0.3f, 0.36f)));

    private static Color StarShade(float x, float y, Color color)
    {
        // The outline's radius swings between the tips and the inner corners five times around.
        var angle = MathF.Atan2(x, y);
        var sector = MathF.Abs(((angle / (2f * MathF.PI) * 5f) % 1f + 1f) % 1f - 0.5f) * 2f;
        var radius = 0.42f + 0.5f * sector * sector;
        return color.WithAlpha(Edge(radius - MathF.Sqrt(x * x + y * y)));
    }

    /// <summary>Six rank badges, lowest rank first.</summary>
    public static Sprite[] RankBadges => _rankBadges ??= new[]
    {
        RankBadge(0, new Color(0.72f, 0.45f, 0.2f)),
        RankBadge(1, new Color(0.75f, 0.77f, 0.8f)),
        RankBadge(2, new Color(0.98f, 0.78f, 0.2f)),
        RankBadge(3, new Color(0.35f, 0.85f, 0.85f)),
        RankBadge(4, new Color(0.55f, 0.45f, 0.98f)),
        RankBadge(5, new Color(0.95f, 0.25f, 0.4f)),
    };

    /// <summary>A ring of dots fading round the circle; it reads as motion when turned.</summary>
    public static Sprite Spinner => _spinner ??= Paint("spinner", (x, y) =>
    {
        const int dots = 10;
        var alpha = 0f;
        for (var i = 0; i < dots; i++)
        {
            var a = i / (float)dots * MathF.Tau;
            var d = Distance(x, y, 0.72f * MathF.Cos(a), 0.72f * MathF.Sin(a));
            alpha = MathF.Max(alpha, Edge(0.16f - d) * (0.2f + 0.8f * i / (dots - 1f)));
        }
        return new Color(1f, 1f, 1f, alpha);
    });

    /// <summary>The inline sprites of rich text.</summary>
    public static SpriteAtlas InlineSprites
    {
        get
        {
            if (_inline != null) return _inline;
            var atlas = new SpriteAtlas();
            atlas.Set(0, Paint("xp", (x, y) =>
                Badge(x, y, new Color(0.3f, 0.6f, 1f), Edge(0.1f - MathF.Min(SegmentDistance(x, y, -0.4f, -0.2f, 0f, 0.25f), SegmentDistance(x, y, 0f, 0.25f, 0.4f, -0.2f))))));
            atlas.Set(1, Paint("emerald", (x, y) =>
            {
                // An octagonal cut gem, its upper facets lighter.
                var d = 0.86f - MathF.Max(MathF.Max(MathF.Abs(x), MathF.Abs(y) * 1.15f), (MathF.Abs(x) + MathF.Abs(y)) * 0.74f);
                var facet = y > 0.25f ? 1f : MathF.Abs(x) < 0.3f ? 0.85f : 0.7f;
                return new Color(0.15f * facet, 0.85f * facet, 0.5f * facet, Edge(d));
            }));
            atlas.Set(2, Paint("money", (x, y) =>
            {
                var r = MathF.Sqrt(x * x + y * y);
                var groove = MathF.Abs(r - 0.66f) < 0.06f ? 0.7f : 1f;
                return new Color(0.98f * groove, 0.74f * groove, 0.18f * groove, Edge(0.9f - r));
            }));
            atlas.Set(3, Paint("fuel", (x, y) =>
            {
                // A fuel drop: a circle drawn out to a point at the top, with a light glint.
                var body = 0.62f - Distance(x, y, 0f, -0.22f);
                var tip = MathF.Min(0.9f - y, 0.5f - MathF.Abs(x) - 0.55f * (y + 0.1f));
                var drop = MathF.Max(body, y > -0.22f ? tip : float.MinValue);
                var glint = Edge(0.1f - Distance(x, y, -0.22f, -0.3f));
                return Color.Lerp(new Color(0.98f, 0.62f, 0.1f), Color.White, glint).WithAlpha(Edge(drop));
            }));
            atlas.Set(4, Paint("alert", (x, y) =>
            {
                // A warning triangle with an exclamation mark.
                var triangle = MathF.Min(y + 0.72f, 0.8f - y - 1.7f * MathF.Abs(x));
                var bar = MathF.Min(0.08f - MathF.Abs(x), 0.22f - MathF.Abs(y - 0.02f));
                var dot = 0.09f - Distance(x, y, 0f, -0.44f);
                var mark = Edge(MathF.Max(bar, dot));
                return Color.Lerp(new Color(0.98f, 0.8f, 0.12f), new Color(0.12f, 0.1f, 0.08f), mark).WithAlpha(Edge(triangle));
            }));
            atlas.Set(6, Paint("discount", (x, y) =>
                Badge(x, y, new Color(0.92f, 0.2f, 0.32f), Edge(0.09f - SegmentDistance(x, y, -0.35f, -0.35f, 0.35f, 0.35f)))));
            return _inline = atlas;
        }
    }

    /// <summary>The emojis players send, by number: smile, laugh, sad, surprise, heart.</summary>
    public static Sprite[] Emojis => _emojis ??= new[]
    {
        Paint("emoji-smile", (x, y) => Face(x, y, Edge(0.07f - MathF.Abs(Distance(x, y, 0f, 0.1f) - 0.45f)) * (y < -0.05f ? 1f : 0f))),
        Paint("emoji-laugh", (x, y) => Face(x, y, Edge(MathF.Min(0.45f - Distance(x, y, 0f, -0.1f), -0.1f - y)))),
        Paint("emoji-sad", (x, y) => Face(x, y, Edge(0.07f - MathF.Abs(Distance(x, y, 0f, -0.75f) - 0.4f)) * (y > -0.45f ? 1f : 0f))),
        Paint("emoji-surprise", (x, y) => Face(x, y, Edge(0.16f - Distance(x, y, 0f, -0.38f)))),
        Paint("emoji-heart", (x, y) =>
        {
            // The classic heart curve: (x² + y² - 1)³ - x² y³ is negative inside.
            var hx = x * 1.25f;
            var hy = y * 1.25f + 0.15f;
            var r = hx * hx + hy * hy - 1f;
            var f = r * r * r - hx * hx * hy * hy * hy;
            return new Color(0.93f, 0.2f, 0.3f).WithAlpha(Edge(-f * 0.5f));
        }),
    };

    // A yellow face with two eyes and a mouth drawn in dark brown.
    private static Color Face(float x, float y, float mouth)
    {
        var eyes = Edge(0.1f - MathF.Min(Distance(x, y, -0.3f, 0.3f), Distance(x, y, 0.3f, 0.3f)));
        var face = Edge(0.94f - MathF.Sqrt(x * x + y * y));
        return Color.Lerp(new Color(1f, 0.82f, 0.2f), new Color(0.35f, 0.2f, 0.08f), MathF.Max(eyes, mouth)).WithAlpha(face);
    }

    private static Sprite RankBadge(int rank, Color color) => Paint("rank" + rank, (x, y) =>
    {
        // A hexagon with as many pips as the rank number (one for the lowest rank).
        var hex = 0.9f - MathF.Max(MathF.Abs(x) * 0.87f + MathF.Abs(y) * 0.5f, MathF.Abs(y));
        var shade = 0.75f + 0.25f * y;
        var pips = 0f;
        var count = rank + 1;
        for (var i = 0; i < count; i++)
        {
            var px = (i - (count - 1) / 2f) * 0.26f;
            pips = MathF.Max(pips, Edge(0.09f - Distance(x, y, px, 0f)));
        }
        var c = Color.Lerp(color * shade, Color.White, pips);
        return c.WithAlpha(Edge(hex));
    });

    private static Color Badge(float x, float y, Color color, float mark)
    {
        var circle = Edge(0.94f - MathF.Sqrt(x * x + y * y));
        return Color.Lerp(color, Color.White, mark).WithAlpha(circle);
    }

    private static float Info(float x, float y) =>
        MathF.Max(Edge(0.11f - Distance(x, y, 0f, 0.42f)), Edge(MathF.Min(0.09f - MathF.Abs(x), 0.3f - MathF.Abs(y + 0.15f))));

    private static float Flag(float x, float y)
    {
        var pole = MathF.Min(0.06f - MathF.Abs(x + 0.35f), 0.6f - MathF.Abs(y));
        var cloth = MathF.Min(MathF.Min(x + 0.3f, 0.4f - x), MathF.Min(y - 0.05f, 0.55f - y));
        // A chequered cloth.
        var check = ((int)MathF.Floor((x + 2f) * 6f) + (int)MathF.Floor((y + 2f) * 6f)) % 2 == 0 ? 1f : 0.55f;
        return MathF.Max(Edge(pole), Edge(cloth) * check);
    }

    private static float Check(float x, float y)
    {
        var a = SegmentDistance(x, y, -0.42f, 0.02f, -0.12f, -0.32f);
        var b = SegmentDistance(x, y, -0.12f, -0.32f, 0.45f, 0.35f);
        return Edge(0.1f - MathF.Min(a, b));
    }

    private static float Cross(float x, float y)
    {
        var a = SegmentDistance(x, y, -0.35f, -0.35f, 0.35f, 0.35f);
        var b = SegmentDistance(x, y, -0.35f, 0.35f, 0.35f, -0.35f);
        return Edge(0.1f - MathF.Min(a, b));
    }

    private static float Distance(float x, float y, float cx, float cy) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    private static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        var dx = bx - ax;
        var dy = by - ay;
        var t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        return Distance(x, y, ax + t * dx, ay + t * dy);
    }

    // Soft edge about one pixel wide: 0 outside, 1 inside.
    private static float Edge(float signedDistance) => Math.Clamp(signedDistance * IconSize / 2f + 0.5f, 0f, 1f);

    /// <summary>A square sprite painted from a function of the point in -1..1 (y up).</summary>
    private static Sprite Paint(string name, Func<float, float, Color> shade)
    {
        var texture = new Texture(IconSize, IconSize, name) { Wrap = TextureWrap.Clamp };
        for (var y = 0; y < IconSize; y++)
            for (var x = 0; x < IconSize; x++)
                texture.SetPixel(x, y, shade((x + 0.5f) / IconSize * 2f - 1f, (y + 0.5f) / IconSize * 2f - 1f));
        texture.Apply();
        return new Sprite(texture, name);
    }
}

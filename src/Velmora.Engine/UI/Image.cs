/*
 * Turns sprites, textures and plain colour into UI triangles. Image.BuildMesh gets its target area
 * from DrawRect and texture coordinates from SpriteUv, then emits one quad, a nine-slice grid or a
 * partial fill according to Type. RoundedImage uses the same two helpers but builds its own
 * outline, and RawImage maps a chosen part of a texture straight onto its rect. Meshes are derived
 * from the current property values on each call, and nothing is cached between calls.
 */
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite (or plain colour) filling the rect: stretched, nine-sliced by the sprite's borders, or partly filled
/// for gauges and timers (<see cref="FillAmount"/> 0..1 horizontally, vertically or radially).
/// </summary>
public class Image : Graphic, ILayoutSource
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    /// <summary>Canvas units per sprite border pixel of a sliced image.</summary>
    public float BorderScale { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>
    /// Read against the constants for the current FillMethod, so 1 means right, top or radial
    /// right; a value without a case acts as 0. The property hides the class of the same name,
    /// hence the UI. prefix where the constants are used.
    /// </summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Part shown of a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // NaN is caught first because Math.Clamp would pass it through into the fill sizes.
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public override Texture? MainTexture => Sprite?.Texture;

    public float PreferredWidth => Sprite?.Width ?? 0f;
    public float PreferredHeight => Sprite?.Height ?? 0f;

    /// <summary>Sizes the rect to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Rect.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }

    /// <summary>
    /// Without a sprite the full 0..1 range is returned, so the fills and RoundedImage still have
    /// coordinates to work with.
    /// </summary>
    protected (Vector2 Min, Vector2 Max) SpriteUv()
    {
        if (Sprite == null) return (Vector2.Zero, Vector2.One);
        var t = Sprite.Texture;
        return (new Vector2(Sprite.X / t.Width, Sprite.Y / t.Height),
            new Vector2((Sprite.X + Sprite.Width) / t.Width, (Sprite.Y + Sprite.Height) / t.Height));
    }

    public override void BuildMesh(UiMesh mesh, Color color)
    {
        var r = DrawRect();
        var (uv0, uv1) = SpriteUv();
        switch (Type)
        {
            // A sliced image without a sprite or border has nothing to keep fixed, so it falls
            // through to the plain quad.
            case ImageType.Sliced when Sprite != null && Sprite.Border != default:
                BuildSliced(mesh, r, uv0, uv1, color);
                break;
            case ImageType.Filled:
                BuildFilled(mesh, r, uv0, uv1, color);
                break;
            default:
                mesh.Quad(r.Min, r.Max, uv0, uv1, color);
                break;
        }
    }

    /// <summary>
    /// With PreserveAspect, gives the largest rect of the sprite's proportions centred in the
    /// element: a 2:1 sprite in 300 x 100 becomes 200 x 100, inset by 50 on the left and right. The
    /// height checks guard the divisions below. Sliced images use the full rect.
    /// </summary>
    protected Rect2D DrawRect()
    {
        var r = Rect.Rect;
        if (!PreserveAspect || Sprite == null || Sprite.Height <= 0 || r.Height <= 0 || Type == ImageType.Sliced) return r;
        var aspect = Sprite.Width / Sprite.Height;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect2D(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect2D(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void BuildSliced(UiMesh mesh, Rect2D r, Vector2 uv0, Vector2 uv1, Color color)
    {
        var s = Sprite!;
        var (bl, bb, br, bt) = s.Border;
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        // Borders shrink together when the rect is smaller than they are.
        var k = BorderScale;
        // One scale serves both axes, so corners keep their proportions. At scale 1, borders of 20
        // + 20 in a rect 30 wide give k = 0.75: each takes 15 and the middle column is empty,
        // which Quad drops. The vertical check can only lower k further.
        if ((bl + br) * k > r.Width && bl + br > 0) k = r.Width / (bl + br);
        if ((bb + bt) * k > r.Height && bb + bt > 0) k = MathF.Min(k, r.Height / (bb + bt));
        Span<float> xs = stackalloc float[] { r.X, r.X + bl * k, r.XMax - br * k, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bb * k, r.YMax - bt * k, r.YMax };
        // The texture cuts stay at the border pixels whatever k is, so a shrunk border is scaled
        // down rather than cropped.
        Span<float> us = stackalloc float[] { uv0.X, uv0.X + bl / tw, uv1.X - br / tw, uv1.X };
        Span<float> vs = stackalloc float[] { uv0.Y, uv0.Y + bb / th, uv1.Y - bt / th, uv1.Y };
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                mesh.Quad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
            }
    }

    private void BuildFilled(UiMesh mesh, Rect2D r, Vector2 uv0, Vector2 uv1, Color color)
    {
        var a = _fillAmount;
        if (a <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Position and texture are cut by the same fraction, so the picture is revealed
                // rather than squeezed: 0.25 of a rect 200 wide shows 50 units and a quarter of
                // the U range.
                var w = r.Width * a;
                var uw = (uv1.X - uv0.X) * a;
                if (FillOrigin == UI.FillOrigin.Right)
                    mesh.Quad(new Vector2(r.XMax - w, r.Y), r.Max, new Vector2(uv1.X - uw, uv0.Y), uv1, color);
                else
                    mesh.Quad(r.Min, new Vector2(r.X + w, r.YMax), uv0, new Vector2(uv0.X + uw, uv1.Y), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * a;
                var vh = (uv1.Y - uv0.Y) * a;
                if (FillOrigin == UI.FillOrigin.Top)
                    mesh.Quad(new Vector2(r.X, r.YMax - h), r.Max, new Vector2(uv0.X, uv1.Y - vh), uv1, color);
                else
                    mesh.Quad(r.Min, new Vector2(r.XMax, r.Y + h), uv0, new Vector2(uv1.X, uv0.Y + vh), color);
                break;
            }
            default:
                // A full turn would begin and end at the same boundary point, so a complete fill
                // is a plain quad instead.
                if (a >= 1f) { mesh.Quad(r.Min, r.Max, uv0, uv1, color); break; }
                // At most seven points are written: the centre, the start, up to four corners and
                // the end.
                Span<Vector2> pts = stackalloc Vector2[8];
                var n = RadialOutline(r, a, FillOrigin, FillClockwise, pts);
                // Above a half turn the outline is not convex, yet the fan still covers it
                // correctly because it starts at the centre and each wedge spans less than 180
                // degrees.
                mesh.Fan(pts[..n], p => uv0 + (uv1 - uv0) * r.Normalise(p), color);
                break;
        }
    }

    /// <summary>
    /// The outline of a radial fill: the centre, then the rect's boundary from the start direction sweeping by
    /// amount x 360 degrees, with the rect corners inside the sweep. Returns the number of points written.
    /// </summary>
    public static int RadialOutline(Rect2D r, float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        // On a square rect, 0.25 clockwise from the bottom gives 4 points: the centre, the bottom
        // middle, the bottom-left corner at 45 degrees and the left middle.
        var c = r.Center;
        var half = r.Size / 2f;
        var start = origin switch
        {
            UI.FillOrigin.RadialRight => new Vector2(1, 0),
            UI.FillOrigin.RadialTop => new Vector2(0, 1),
            UI.FillOrigin.RadialLeft => new Vector2(-1, 0),
            _ => new Vector2(0, -1),
        };
        var sweep = Math.Clamp(amount, 0f, 1f) * MathF.Tau;
        // Y points up here, so a positive rotation runs counter-clockwise and clockwise needs the
        // negative sign.
        var sign = clockwise ? -1f : 1f;
        var n = 0;
        points[n++] = c;
        points[n++] = Boundary(c, half, Rotate(start, 0));
        // Corner angles measured along the sweep from the start direction.
        Span<float> corners = stackalloc float[4];
        var count = 0;
        foreach (var corner in new[] { new Vector2(1, 1), new Vector2(-1, 1), new Vector2(-1, -1), new Vector2(1, -1) })
        {
            // Scaled by the half size because a corner's angle depends on the rect's proportions.
            var d = corner * half;
            var ang = MathF.Atan2(Cross(start, d), Vector2.Dot(start, d)) * sign;
            // Atan2 yields -180 to 180 degrees; wrapping turns that into the distance travelled
            // along the sweep. The strict bounds below leave out a corner that coincides with the
            // start or the end.
            if (ang < 0) ang += MathF.Tau;
            if (ang > 0 && ang < sweep) corners[count++] = ang;
        }
        // The loop visits the corners in a fixed order whatever the start and direction, but the
        // fan needs them in sweep order.
        corners[..count].Sort();
        for (var i = 0; i < count; i++) points[n++] = Boundary(c, half, Rotate(start, corners[i] * sign));
        points[n++] = Boundary(c, half, Rotate(start, sweep * sign));
        return n;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        var (s, co) = MathF.SinCos(radians);
        return new Vector2(v.X * co - v.Y * s, v.X * s + v.Y * co);
    }

    /// <summary>
    /// Follows dir to the nearer pair of edges: half (100, 50) with dir (0.6, 0.8) gives 166.7 and
    /// 62.5, so it stops at offset (37.5, 50). A component near zero would divide by almost
    /// nothing, so MaxValue lets the other axis decide.
    /// </summary>
    private static Vector2 Boundary(Vector2 c, Vector2 half, Vector2 dir)
    {
        var tx = MathF.Abs(dir.X) < 1e-7f ? float.MaxValue : half.X / MathF.Abs(dir.X);
        var ty = MathF.Abs(dir.Y) < 1e-7f ? float.MaxValue : half.Y / MathF.Abs(dir.Y);
        return c + dir * MathF.Min(tx, ty);
    }
}

/// <summary>An image with rounded corners, filled or drawn as a border of <see cref="BorderWidth"/>.</summary>
public sealed class RoundedImage : Image
{
    public float CornerRadius { get; set; } = 12f;
    /// <summary>0 fills the shape; above 0 draws only an outline this wide.</summary>
    public float BorderWidth { get; set; }
    public int SegmentsPerCorner { get; set; } = 8;

    public override void BuildMesh(UiMesh mesh, Color color)
    {
        var r = DrawRect();
        var (uv0, uv1) = SpriteUv();
        Vector2 Uv(Vector2 p) => uv0 + (uv1 - uv0) * r.Normalise(p);
        // The radius stops at half the shorter side so that arcs do not overlap: 30 asked of a 200
        // x 40 rect becomes 20.
        var radius = MathF.Max(0, MathF.Min(CornerRadius, MathF.Min(r.Width, r.Height) / 2f));
        var seg = Math.Max(1, SegmentsPerCorner);
        // The outlines live on the stack: panels and buttons rebuild their meshes every drawn frame.
        var n = 4 * (seg + 1);
        Span<Vector2> outer = n <= MaxStackPoints ? stackalloc Vector2[n] : new Vector2[n];
        Outline(r, radius, seg, outer);
        if (BorderWidth <= 0)
        {
            // A centre vertex and the ring form n triangles, and the modulo joins the last ring
            // point to the first. The default 8 segments give 36 ring points and 37 vertices.
            var first = mesh.VertexCount;
            mesh.Add(r.Center, Uv(r.Center), color);
            foreach (var p in outer) mesh.Add(p, Uv(p), color);
            for (var i = 0; i < n; i++)
                mesh.Triangle(first, first + 1 + i, first + 1 + (i + 1) % n);
            return;
        }
        var bw = MathF.Min(BorderWidth, MathF.Min(r.Width, r.Height) / 2f);
        var innerRect = new Rect2D(r.X + bw, r.Y + bw, r.Width - 2 * bw, r.Height - 2 * bw);
        Span<Vector2> inner = n <= MaxStackPoints ? stackalloc Vector2[n] : new Vector2[n];
        // Subtracting the width keeps the arcs concentric and the band even: radius 12 with border
        // 4 leaves 8 inside. A border wider than the radius gives square inner corners.
        Outline(innerRect, MathF.Max(0, radius - bw), seg, inner);
        var o0 = mesh.VertexCount;
        foreach (var p in outer) mesh.Add(p, Uv(p), color);
        var i0 = mesh.VertexCount;
        foreach (var p in inner) mesh.Add(p, Uv(p), color);
        for (var i = 0; i < n; i++)
        {
            // Both outlines have the same number of points in the same order, so outer i pairs
            // with inner i and each step adds two triangles.
            var j = (i + 1) % n;
            mesh.Triangle(o0 + i, o0 + j, i0 + j);
            mesh.Triangle(o0 + i, i0 + j, i0 + i);
        }
    }

    /// <summary>
    /// Reached at 63 segments per corner (4 x 64 points); larger outlines go to heap arrays, which
    /// bounds the stack use.
    /// </summary>
    private const int MaxStackPoints = 256;

    /// <summary>The rounded outline, counter-clockwise from the bottom-right corner's lower end; same count for any radius.</summary>
    private static void Outline(Rect2D r, float radius, int seg, Span<Vector2> pts)
    {
        var k = 0;
        for (var c = 0; c < 4; c++)
        {
            var centre = c switch
            {
                0 => new Vector2(r.XMax - radius, r.Y + radius),
                1 => new Vector2(r.XMax - radius, r.YMax - radius),
                2 => new Vector2(r.X + radius, r.YMax - radius),
                _ => new Vector2(r.X + radius, r.Y + radius),
            };
            // Corner c covers the quarter turn from -90 + 90c degrees with both ends included,
            // hence seg + 1 points. The straight sides run from one corner's last point to the
            // next one's first.
            var a0 = -MathF.PI / 2 + c * MathF.PI / 2;
            for (var s = 0; s <= seg; s++)
            {
                var a = a0 + MathF.PI / 2 * s / seg;
                pts[k++] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
    }
}

/// <summary>Shows a texture as it is (for example a render texture), with a UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>Part of the texture shown, in texture coordinates.</summary>
    public Rect2D UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture? MainTexture => Texture;

    public override void BuildMesh(UiMesh mesh, Color color)
    {
        var r = Rect.Rect;
        // UvRect is used as given: (0.5, 0, 0.5, 1) shows the texture's right half across the
        // whole rect.
        mesh.Quad(r.Min, r.Max, UvRect.Min, UvRect.Max, color);
    }
}

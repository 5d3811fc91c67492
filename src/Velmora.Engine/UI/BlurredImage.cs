using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>How often a blurred background copies the frame behind it.</summary>
public enum BlurRate { PerSecond1 = 1, PerSecond10 = 10, PerSecond240 = 240 }

/// <summary>
/// A translucent panel showing a blurred copy of what was drawn behind it. The backend copies the frame below
/// the panel (at most <see cref="Rate"/> times per second), this component shrinks it by
/// <see cref="Downsample"/> and blurs it; <see cref="Color"/> tints the result. Without a window (or before the
/// first copy) it draws plain colour. <see cref="Release"/> frees the copy until the next one is due.
/// </summary>
public sealed class BlurredImage : Graphic
{
    private Texture? _blurred;
    private double _lastCapture = double.NegativeInfinity;

    public BlurRate Rate { get; set; } = BlurRate.PerSecond10;
    public int Downsample { get; set; } = 8;
    public int BlurPasses { get; set; } = 3;

    public Texture? BlurredTexture => _blurred;
    public override Texture? MainTexture => _blurred;

    /// <summary>True when a new copy of the frame is due.</summary>
    public bool CaptureDue => Time.RealTime - _lastCapture >= 1.0 / Math.Max(1, (int)Rate) - 1e-9;

    /// <summary>Frees the blurred copy; drawing falls back to plain colour until the next copy.</summary>
    public void Release()
    {
        _blurred?.Destroy();
        _blurred = null;
    }

    /// <summary>Takes a frame copy (RGBA32, bottom row first) and makes the blurred texture from it.</summary>
    public void ReceiveFrame(int width, int height, byte[] rgba)
    {
        _lastCapture = Time.RealTime;
        var step = Math.Max(1, Downsample);
        var w = Math.Max(1, width / step);
        var h = Math.Max(1, height / step);
        var small = Shrink(rgba, width, height, w, h, step);
        for (var i = 0; i < BlurPasses; i++) BoxBlur(small, w, h, 2);
        if (_blurred == null || _blurred.Width != w || _blurred.Height != h)
        {
            _blurred?.Destroy();
            _blurred = new Texture(w, h, "Blur") { Wrap = TextureWrap.Clamp };
        }
        _blurred.SetPixels(w, h, small);
        _blurred.Apply();
    }

    public override void BuildMesh(UiMesh mesh, Color color)
    {
        var r = Rect.Rect;
        var m = Transform.LocalToWorld;
        var screen = new Vector2(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        Vector2 Uv(Vector2 p)
        {
            var w = Vector3.Transform(new Vector3(p, 0), m);
            return new Vector2(w.X, w.Y) / screen;
        }
        var i = mesh.Add(r.Min, Uv(r.Min), color);
        mesh.Add(new Vector2(r.X, r.YMax), Uv(new Vector2(r.X, r.YMax)), color);
        mesh.Add(r.Max, Uv(r.Max), color);
        mesh.Add(new Vector2(r.XMax, r.Y), Uv(new Vector2(r.XMax, r.Y)), color);
        mesh.Triangle(i, i + 1, i + 2);
        mesh.Triangle(i, i + 2, i + 3);
    }

    protected override void OnDestroy() => Release();

    private static byte[] Shrink(byte[] src, int sw, int sh, int w, int h, int step)
    {
        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, n = 0;
                for (var yy = y * step; yy < Math.Min(sh, (y + 1) * step); yy++)
                    for (var xx = x * step; xx < Math.Min(sw, (x + 1) * step); xx++)
                    {
                        var i = (yy * sw + xx) * 4;
                        r += src[i]; g += src[i + 1]; b += src[i + 2]; n++;
                    }
                var o = (y * w + x) * 4;
                n = Math.Max(1, n);
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = 255;
            }
        return dst;
    }

    private static void BoxBlur(byte[] px, int w, int h, int radius)
    {
        var tmp = new byte[px.Length];
        Pass(px, tmp, w, h, radius, horizontal: true);
        Pass(tmp, px, w, h, radius, horizontal: false);
    }

    private static void Pass(byte[] src, byte[] dst, int w, int h, int radius, bool horizontal)
    {
        var len = horizontal ? w : h;
        var lines = horizontal ? h : w;
        for (var line = 0; line < lines; line++)
            for (var i = 0; i < len; i++)
            {
                int r = 0, g = 0, b = 0, n = 0;
                for (var k = Math.Max(0, i - radius); k <= Math.Min(len - 1, i + radius); k++)
                {
                    var idx = (horizontal ? line * w + k : k * w + line) * 4;
                    r += src[idx]; g += src[idx + 1]; b += src[idx + 2]; n++;
                }
                var o = (horizontal ? line * w + i : i * w + line) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = 255;
            }
    }
}

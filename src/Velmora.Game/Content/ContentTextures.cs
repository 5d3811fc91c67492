/*
 * Paints named textures pixel by pixel on first request and keeps them in a dictionary, so later
 * callers share one instance. Get is the entry point: under the lock it returns a live cached
 * texture, or picks a painter by name and stores what that returns. Each painter creates a
 * texture, fills it with SetPixel and ends with Apply, while Tiles draws over a finished Noise
 * texture. Painting happens inside the lock, so two threads asking for the same name cannot paint
 * it twice.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content;

/// <summary>Textures painted in code: road surfaces, facades, containers, plates and the like. Built once, shared.</summary>
public static class ContentTextures
{
    private static readonly Dictionary<string, Texture> Cache = new();
    private static readonly object Lock = new();

    public static Texture Get(string name)
    {
        lock (Lock)
        {
            // An entry whose texture is no longer alive counts as a miss: it is repainted below
            // and its entry overwritten.
            if (Cache.TryGetValue(name, out var t) && t.IsAlive) return t;
            // Names match exactly, case included. An unknown name throws before the cache is
            // written, so no entry is left behind.
            t = name switch
            {
                "Asphalt" => Noise(name, 128, Color.FromRgba32(0x4A4C50FF), Color.FromRgba32(0x5C5E62FF), 9f, speckle: 0.22f),
                "Concrete" => Noise(name, 128, Color.FromRgba32(0x8A8883FF), Color.FromRgba32(0x9C9A94FF), 6f, speckle: 0.08f),
                "Pavement" => Tiles(name, 128, 4, Color.FromRgba32(0x9C988FFF), Color.FromRgba32(0x6F6C66FF)),
                "Grass" => Noise(name, 128, Color.FromRgba32(0xB8C7A3FF), Color.FromRgba32(0xF2F2E6FF), 14f, speckle: 0.35f),
                "Dirt" => Noise(name, 128, Color.FromRgba32(0x8A6E4FFF), Color.FromRgba32(0xA98A62FF), 10f, speckle: 0.3f),
                "Facade" => Facade(name),
                "Container" => Corrugated(name),
                "Checker" => Checker(name),
                "Plate" => PlateTexture(name),
                "DesignPolice" => Design(name, 0x0E0F12FFu, 0xF4F4F4FFu, 0x1F4FD8FFu),
                "DesignRace" => Design(name, 0xF1F1EEFFu, 0xD7262EFFu, 0x15161AFFu),
                "Water" => Noise(name, 128, Color.FromRgba32(0xC9DDF0FF), Color.White, 5f, speckle: 0.1f),
                "Bark" => Noise(name, 64, Color.FromRgba32(0x5B4632FF), Color.FromRgba32(0x7A604AFF), 16f, speckle: 0.2f),
                "Foliage" => Noise(name, 64, Color.FromRgba32(0xC4D3B4FF), Color.White, 18f, speckle: 0.45f),
                _ => throw new ArgumentException($"No texture named '{name}'.", nameof(name)),
            };
            Cache[name] = t;
            return t;
        }
    }

    /// <summary>Smooth value noise between two colours, with fine speckle.</summary>
    private static Texture Noise(string name, int size, Color a, Color b, float scale, float speckle)
    {
        var t = new Texture(size, size, name) { Filter = TextureFilter.Trilinear, Wrap = TextureWrap.Repeat };
        // Equal names give equal seeds within one process, but .NET varies string hashes between
        // processes, so the speckle pattern can differ from run to run.
        var rng = new SeededRandom(name.GetHashCode(StringComparison.Ordinal));
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Tileable: sample noise on a torus of periods that divide the texture.
                var u = x / (float)size;
                var v = y / (float)size;
                // The weights add up to 1 and TileNoise returns 0 to 1, so n is a valid blend
                // factor. The second layer has three times the frequency and adds finer detail.
                var n = 0.6f * TileNoise(u, v, scale) + 0.4f * TileNoise(u, v, scale * 3f);
                var c = Color.Lerp(a, b, n);
                // One random draw per pixel scales the brightness. For draws from 0 to 1, a
                // speckle of 0.22 gives factors from 0.89 to 1.11. Alpha is set back to 1
                // afterwards so the scaling cannot leave it changed.
                c *= 1f + (rng.Value - 0.5f) * speckle;
                c.A = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static float TileNoise(float u, float v, float scale)
    {
        var period = MathF.Max(1f, MathF.Round(scale));
        // Blend four shifted copies so the noise wraps at the texture's edges.
        float N(float x, float y) => Velmora.Engine.Noise.Perlin(x * period, y * period);
        // The four weights add up to 1. At u = 0 only the unshifted samples count, and as u nears
        // 1 the weight moves to the copies at u - 1, which approach the same noise positions, so
        // opposite edges meet. The same holds for v.
        var w0 = N(u, v) * (1 - u) * (1 - v);
        var w1 = N(u - 1, v) * u * (1 - v);
        var w2 = N(u, v - 1) * (1 - u) * v;
        var w3 = N(u - 1, v - 1) * u * v;
        // Averaging copies flattens contrast, so values are stretched around 0.5: 0.7 becomes
        // 0.82, while anything above 0.8125 or below 0.1875 is clamped.
        return Math.Clamp((w0 + w1 + w2 + w3 - 0.5f) * 1.6f + 0.5f, 0f, 1f);
    }

    private static Texture Tiles(string name, int size, int count, Color tile, Color joint)
    {
        var t = Noise(name, size, tile * 0.95f, tile, 8f, 0.1f);
        // With size 128 and count 4 a cell is 32 pixels, and joints cover pixels 0-1, 32-33, 64-65
        // and 96-97. Joints lie only on the low side of a cell, so a repeated texture does not
        // double them at its border.
        var cell = size / count;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                if (x % cell < 2 || y % cell < 2) t.SetPixel(x, y, joint);
        // Noise has already applied its own pixels, so the joints need a second Apply.
        t.Apply();
        return t;
    }

    /// <summary>One storey and one bay of a facade: a window with its frame on a plain wall (white, tinted per building).</summary>
    private static Texture Facade(string name)
    {
        const int w = 64, h = 64;
        var t = new Texture(w, h, name) { Filter = TextureFilter.Trilinear };
        var rng = new SeededRandom(5);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // A draw is taken for window pixels too, so moving the window leaves the wall
                // grain elsewhere unchanged. The fixed seed repeats the same grain on each
                // repaint.
                var wall = Color.FromRgba32(0xF4F1EAFF) * (0.95f + rng.Value * 0.05f);
                wall.A = 1f;
                var inWindow = x >= 10 && x < 54 && y >= 14 && y < 54;
                // Two pixels along each window side, plus a centre bar at x 31 and 32.
                var frame = inWindow && (x < 12 || x >= 52 || y < 16 || y >= 52 || (x >= 31 && x < 33));
                Color c;
                if (frame) c = Color.FromRgba32(0x5A5A5EFF);
                else if (inWindow)
                {
                    // Sky reflected in the glass: lighter at the top.
                    var k = (y - 14) / 40f;
                    c = Color.Lerp(Color.FromRgba32(0x2B3D52FF), Color.FromRgba32(0x6F8FAEFF), k);
                }
                else if (y < 6) c = wall * 0.8f;
                else c = wall;
                c.A = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static Texture Corrugated(string name)
    {
        const int s = 64;
        var t = new Texture(s, s, name) { Filter = TextureFilter.Trilinear };
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // Eight whole waves over 64 pixels, one per 8 pixels, so left and right edges
                // join. Brightness runs from 0.64 to 1.
                var ridge = 0.82f + 0.18f * MathF.Sin(x / (float)s * MathF.Tau * 8f);
                var edge = y < 3 || y >= s - 3 ? 0.6f : 1f;
                var c = Color.White * (ridge * edge);
                c.A = 1f;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static Texture Checker(string name)
    {
        // Squares of 2 by 2 pixels make 16 columns and 4 rows; both counts are even, so the
        // pattern continues across repeats. Point filtering keeps the edges hard.
        var t = new Texture(32, 8, name) { Filter = TextureFilter.Point };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 32; x++)
                t.SetPixel(x, y, ((x / 2) + (y / 2)) % 2 == 0 ? Color.FromRgba32(0x111111FF) : Color.FromRgba32(0xF2F2F2FF));
        t.Apply();
        return t;
    }

    /// <summary>A car's built-in design: diagonal bands of three colours, wide and bold so they read on any panel.</summary>
    private static Texture Design(string name, uint baseColor, uint band, uint edge)
    {
        const int size = 64;
        var t = new Texture(size, size, name) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Repeat };
        var a = Color.FromRgba32(baseColor);
        var b = Color.FromRgba32(band);
        var c = Color.FromRgba32(edge);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The modulo lets the diagonals continue across repeats. Of every 64 steps, 14 are
                // band, 6 edge and 44 base.
                var d = (x + y) % size;
                t.SetPixel(x, y, d < 14 ? b : d < 20 ? c : a);
            }
        t.Apply();
        return t;
    }

    /// <summary>A licence plate blank: white with a blue band and a thin border.</summary>
    private static Texture PlateTexture(string name)
    {
        const int w = 128, h = 32;
        var t = new Texture(w, h, name) { Filter = TextureFilter.Bilinear, Wrap = TextureWrap.Clamp };
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                Color c = x < 12 ? Color.FromRgba32(0x1F3F9FFF) : Color.FromRgba32(0xF2F2EEFF);
                // Drawn over the blue band, which therefore shows only from x 2 to 11.
                if (x < 2 || x >= w - 2 || y < 2 || y >= h - 2) c = Color.FromRgba32(0x222222FF);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    internal static void Clear()
    {
        // Textures already handed out are not touched here; the next Get paints a new instance
        // that earlier holders do not share.
        lock (Lock) Cache.Clear();
    }
}

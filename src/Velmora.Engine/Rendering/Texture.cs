namespace Velmora.Engine.Rendering;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// A texture with a CPU copy of its pixels (RGBA32, bottom row first as in texture coordinates: uv (0,0) is
/// the first pixel). <see cref="Apply"/> publishes pixel changes to the backend by bumping <see cref="Version"/>.
/// </summary>
public class Texture : EngineObject
{
    private byte[] _pixels;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has a positive size.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public int Version { get; private set; }

    /// <summary>The RGBA32 bytes, row by row from the bottom; write then call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r; _pixels[i + 1] = g; _pixels[i + 2] = b; _pixels[i + 3] = a;
        }
    }

    /// <summary>Replaces the pixels (RGBA32, bottom row first) and size.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    /// <summary>Sends the current pixels to the GPU on the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>Kept for callers that compress textures; the desktop keeps them uncompressed.</summary>
    public void Compress(bool highQuality) { _ = highQuality; }

    public void Destroy() => MarkDestroyed();

    /// <summary>A 1x1 white texture shared by untextured draws.</summary>
    public static Texture White { get; } = MakeWhite();

    private static Texture MakeWhite()
    {
        var t = new Texture(1, 1, "White");
        t.Fill(Color.White);
        return t;
    }
}

/// <summary>A rectangle of a texture drawn in the UI or by sprite renderers.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float x, float y, float width, float height, string name = "Sprite")
    {
        Texture = texture;
        X = x; Y = y; Width = width; Height = height;
        Name = name;
    }

    public Sprite(Texture texture, string? name = null) : this(texture, 0, 0, texture.Width, texture.Height, name ?? texture.Name) { }

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Pixel rectangle inside the texture (origin at the bottom left).</summary>
    public float X { get; }
    public float Y { get; }
    public float Width { get; }
    public float Height { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public (float Left, float Bottom, float Right, float Top) Border { get; set; }
    public float PixelsPerUnit { get; set; } = 100f;
}

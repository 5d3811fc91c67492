using Velmora.Engine.Imaging;

namespace Velmora.Engine.Rendering;

public enum TextureFilter { Point, Bilinear, Trilinear }
public enum TextureWrap { Repeat, Clamp }

/// <summary>Pixel layout asked for; the CPU copy is always RGBA32 (RGB24 keeps alpha at 255).</summary>
public enum TextureFormat { RGBA32, RGB24 }

/// <summary>
/// A texture with a CPU copy of its pixels (RGBA32, bottom row first as in texture coordinates: uv (0,0) is
/// the first pixel). <see cref="Apply"/> publishes pixel changes to the backend by bumping <see cref="Version"/>.
/// The pixel array is made on first use, so textures that live on the GPU only (render textures) cost no memory here.
/// </summary>
public class Texture : EngineObject
{
    private byte[]? _pixels;
    private static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has a positive size.");
        Width = width;
        Height = height;
        Name = name;
    }

    public Texture(int width, int height, TextureFormat format, string name = "Texture") : this(width, height, name) => Format = format;

    public TextureFormat Format { get; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public int Version { get; private set; }

    /// <summary>The RGBA32 bytes, row by row from the bottom; write then call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels ??= new byte[Width * Height * 4];

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        var i = (y * Width + x) * 4;
        var p = Pixels;
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        if (Format == TextureFormat.RGB24) a = 255;
        var p = Pixels;
        p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
    }

    public void Fill(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        if (Format == TextureFormat.RGB24) a = 255;
        var p = Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a;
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

    /// <summary>A texture holding a decoded or downloaded picture (see <see cref="LoadImage"/>).</summary>
    public static Texture FromImage(RgbaImage image, string name = "Texture")
    {
        ArgumentNullException.ThrowIfNull(image);
        var texture = new Texture(image.Width, image.Height, name);
        texture.LoadImage(image);
        return texture;
    }

    /// <summary>
    /// Takes a picture's size and pixels and publishes them (<see cref="Apply"/>). Pictures keep
    /// their top row first and textures their bottom row first; the rows are turned over here so
    /// that no caller does it by hand. An RGB24 texture keeps its alpha at 255.
    /// </summary>
    public void LoadImage(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var stride = image.Width * RgbaImage.BytesPerPixel;
        var rows = new byte[image.Pixels.Length];
        for (var y = 0; y < image.Height; y++)
            Buffer.BlockCopy(image.Pixels, y * stride, rows, (image.Height - 1 - y) * stride, stride);
        if (Format == TextureFormat.RGB24)
            for (var i = 3; i < rows.Length; i += 4) rows[i] = 255;
        SetPixels(image.Width, image.Height, rows);
        Apply();
    }

    /// <summary>New size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture has a positive size.");
        Width = width;
        Height = height;
        _pixels = null;
        Version++;
    }

    /// <summary>
    /// Copies a rectangle of the active render texture (<see cref="RenderTexture.Active"/>), or of the window
    /// when none is active, into this texture at (destX, destY); rectangles count pixels from the bottom left.
    /// Headless runs read black. Call <see cref="Apply"/> to show the result on the GPU.
    /// </summary>
    public void ReadPixels(int x, int y, int width, int height, int destX = 0, int destY = 0)
    {
        var source = RenderTexture.Active;
        var (sw, sh, data) = source != null ? Graphics.Backend.ReadRenderTexture(source) : Graphics.Backend.ReadScreen();
        var p = Pixels;
        for (var row = 0; row < height; row++)
        {
            int sy = y + row, dy = destY + row;
            if ((uint)sy >= (uint)sh || (uint)dy >= (uint)Height) continue;
            for (var col = 0; col < width; col++)
            {
                int sx = x + col, dx = destX + col;
                if ((uint)sx >= (uint)sw || (uint)dx >= (uint)Width) continue;
                var si = (sy * sw + sx) * 4;
                var di = (dy * Width + dx) * 4;
                p[di] = data[si]; p[di + 1] = data[si + 1]; p[di + 2] = data[si + 2];
                p[di + 3] = Format == TextureFormat.RGB24 ? (byte)255 : data[si + 3];
            }
        }
    }

    /// <summary>
    /// The pixels as an 8-bit PNG file's bytes (top row first, as image files keep them): RGB for an RGB24
    /// texture, else RGBA.
    /// </summary>
    public byte[] EncodeToPng() => PngWriter.Encode(Width, Height, Pixels, withAlpha: Format != TextureFormat.RGB24);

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

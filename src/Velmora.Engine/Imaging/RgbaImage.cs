namespace Velmora.Engine.Imaging;

/// <summary>
/// A picture in memory: 8-bit red, green, blue and alpha per pixel, rows stored top row first.
/// This is the form textures, liveries and portraits travel in between decoding, drawing and upload.
/// </summary>
public sealed class RgbaImage
{
    public const int BytesPerPixel = 4;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Width x Height x 4 bytes: R, G, B, A of each pixel, left to right, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>A fully transparent black image.</summary>
    public RgbaImage(int width, int height)
        : this(width, height, new byte[checked(CheckSize(width, height) * BytesPerPixel)])
    {
    }

    /// <summary>Wraps existing pixel data (not copied).</summary>
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        var count = CheckSize(width, height);
        if (pixels.LongLength != count * BytesPerPixel)
            throw new ArgumentException($"Expected {count * BytesPerPixel} bytes for {width}x{height}, got {pixels.LongLength}.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        var i = IndexOf(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var i = IndexOf(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public void Fill(byte r, byte g, byte b, byte a = 255)
    {
        for (var i = 0; i < Pixels.Length; i += BytesPerPixel)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    public RgbaImage Clone() => new(Width, Height, (byte[])Pixels.Clone());

    private int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
        return (y * Width + x) * BytesPerPixel;
    }

    private static long CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} must be positive.");
        return (long)width * height;
    }
}

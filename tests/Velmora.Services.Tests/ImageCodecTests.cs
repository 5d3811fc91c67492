/*
 * Checks ImageCodec and RgbaImage without a window: a PNG round trip, JPEG decoding, and refusal
 * of damaged or oversized input. Pattern supplies pictures with a computable value in each
 * channel, and SmallJpeg is a fixed picture with known colours in its corners. Decoding reports
 * bad data as null, while the RgbaImage constructor and GetPixel throw on bad arguments.
 */
using Velmora.Engine.Imaging;

namespace Velmora.Services.Tests;

public class ImageCodecTests
{
    /// <summary>An 8x6 baseline JPEG: left half red 200, right half red 20, green 100, top three rows blue 50, bottom blue 220.</summary>
    public static readonly byte[] SmallJpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/" +
        "2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAGAAgDASIAAhEBAxEB/8QAHwAA" +
        "AQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRol" +
        "JicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW" +
        "19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdh" +
        "cRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJma" +
        "oqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwDzX9sT4eaL/wAU7/pV1/y+fxr/ANMP9mii" +
        "iv7G4Y8K/Dz+w6X/AAm0/tdH/M/M/G/HPHYv/iKeYe+/+XX/AKYpH//Z");

    /// <summary>
    /// Each channel has its own formula, so swapped channels, rows or columns change the result. In
    /// a 5x3 picture, pixel (4, 2) is red 160, green 120, blue 14 and alpha 133. In wider pictures
    /// the byte casts wrap: x = 7 gives 280, stored as 24.
    /// </summary>
    private static RgbaImage Pattern(int width, int height)
    {
        var image = new RgbaImage(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                image.SetPixel(x, y, (byte)(x * 40), (byte)(y * 60), (byte)(x + y * width), (byte)(255 - x * 30 - y));
        return image;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_row_order_without_a_window()
    {
        // Width and height differ, so exchanging them would be noticed.
        var image = Pattern(5, 3);
        var png = ImageCodec.EncodePng(image);

        Assert.Equal(ImageFileFormat.Png, ImageCodec.DetectFormat(png));
        Assert.True(ImageCodec.TryReadSize(png, out var width, out var height));
        Assert.Equal((5, 3), (width, height));
        var decoded = ImageCodec.Decode(png);
        Assert.NotNull(decoded);
        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        Assert.Equal(image.Pixels, decoded.Pixels);
        Assert.Equal((byte)0, decoded.GetPixel(0, 0).G);  // top row first
        // Green is 60 times the row, so row 2 must read 120. A picture flipped vertically would
        // give 0 here.
        Assert.Equal((byte)120, decoded.GetPixel(0, 2).G);
    }

    [Fact]
    public void Jpeg_decodes_to_opaque_rgba_with_the_top_row_first()
    {
        Assert.Equal(ImageFileFormat.Jpeg, ImageCodec.DetectFormat(SmallJpeg));
        Assert.True(ImageCodec.TryReadSize(SmallJpeg, out var width, out var height));
        Assert.Equal((8, 6), (width, height));

        var image = ImageCodec.Decode(SmallJpeg);
        Assert.NotNull(image);
        var (r, g, b, a) = image.GetPixel(0, 0);
        // JPEG is lossy, so the colours are compared as ranges around the drawn values of 200, 100
        // and 50.
        Assert.InRange(r, 170, 230);
        Assert.InRange(g, 70, 130);
        Assert.InRange(b, 20, 90);
        // JPEG stores no alpha, so the decoder has to fill it in as fully opaque.
        Assert.Equal(255, a);
        // The opposite corner has low red and high blue, so a flip in either direction fails one
        // of the two checks.
        var bottomRight = image.GetPixel(7, 5);
        Assert.InRange(bottomRight.R, 0, 60);
        Assert.InRange(bottomRight.B, 180, 255);
    }

    /// <summary>
    /// Each entry stops at a different point: no data, no known signature, a signature with no
    /// chunk behind it, and a JPEG that ends before any frame.
    /// </summary>
    public static TheoryData<byte[]> NotPictures => new()
    {
        Array.Empty<byte>(),
        "hello, world"u8.ToArray(),
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, // a PNG signature and nothing more
        new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 },                         // a JPEG with no frame
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Anything_else_decodes_to_null(byte[] data) => Assert.Null(ImageCodec.Decode(data));

    [Fact]
    public void Truncated_and_oversized_pictures_are_refused()
    {
        var png = ImageCodec.EncodePng(Pattern(16, 16));
        Assert.Null(ImageCodec.Decode(png.AsSpan(0, png.Length / 2)));

        // Claim 100000 x 100000 in the header: refused from the header, before any decoding.
        var huge = (byte[])png.Clone();
        // Width and height are at offsets 16 and 20 of a PNG. The claimed 10,000,000,000 pixels do
        // not fit in 32 bits, so a pixel count held in an int would overflow.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(20), 100_000);
        Assert.Null(ImageCodec.Decode(huge));
        // 16 x 16 is 256 pixels, so the limit is inclusive: 255 refuses the picture and 256
        // accepts it.
        Assert.Null(ImageCodec.Decode(png, maxPixels: 255));
        Assert.NotNull(ImageCodec.Decode(png, maxPixels: 256));
    }

    [Fact]
    public void Images_check_their_size_and_pixel_bounds()
    {
        // Four pixels of four bytes need 16 bytes; 15 is one short.
        Assert.Throws<ArgumentException>(() => new RgbaImage(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RgbaImage(0, 2));
        // Valid columns are 0 and 1, so 2 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RgbaImage(2, 2).GetPixel(2, 0));
    }
}

using System.Buffers.Binary;
using Velmora.Engine.Backend;

namespace Velmora.Engine.Imaging;

public enum ImageFileFormat { Unknown, Png, Jpeg }

/// <summary>
/// PNG and JPEG decoding and PNG encoding. Works without a window, on any thread.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest picture decoded by default (4096 x 4096); a bigger one is refused before decoding.</summary>
    public const long DefaultMaxPixels = 4096L * 4096L;

    /// <summary>Tells the file format from the first bytes.</summary>
    public static ImageFileFormat DetectFormat(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature)) return ImageFileFormat.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ImageFileFormat.Jpeg;
        return ImageFileFormat.Unknown;
    }

    /// <summary>
    /// Reads the picture size from the file header without decoding it. False when the data is
    /// not a PNG or JPEG or its header is cut short.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        switch (DetectFormat(data))
        {
            case ImageFileFormat.Png:
                // The IHDR chunk always comes first: length(4) type(4) width(4) height(4).
                if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
                width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4)));
                height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4)));
                return width > 0 && height > 0;
            case ImageFileFormat.Jpeg:
                return TryReadJpegSize(data, out width, out height);
            default:
                return false;
        }
    }

    /// <summary>
    /// Decodes a PNG or JPEG into RGBA. Returns null for anything else, for broken data and for
    /// pictures larger than <paramref name="maxPixels"/>.
    /// </summary>
    public static RgbaImage? Decode(ReadOnlySpan<byte> data, long maxPixels = DefaultMaxPixels) =>
        Decode(data, ImageLimits.PixelsOnly(maxPixels), out _);

    /// <summary>
    /// Decodes a PNG or JPEG into RGBA under the limits. Returns null, with the reason, for anything
    /// else, for broken data and for a picture over a limit (refused before decoding starts).
    /// Runs on the calling thread: pictures from outside go through <see cref="ImageDecodeQueue"/>.
    /// </summary>
    public static RgbaImage? Decode(ReadOnlySpan<byte> data, ImageLimits limits, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(limits);
        refusal = Inspect(data, limits, out var format);
        if (refusal != null) return null;
        var image = RaylibImageCodec.Decode(data, format == ImageFileFormat.Png ? ".png" : ".jpg");
        if (image == null) refusal = "the picture data is broken";
        return image;
    }

    /// <summary>
    /// Walks the file's structure without decoding it: null when a decode may start under the
    /// limits, else why not. Cost is one pass over the bytes.
    /// </summary>
    public static string? Inspect(ReadOnlySpan<byte> data, ImageLimits limits) => Inspect(data, limits, out _);

    private static string? Inspect(ReadOnlySpan<byte> data, ImageLimits limits, out ImageFileFormat format)
    {
        format = DetectFormat(data);
        var shape = format switch
        {
            ImageFileFormat.Png => ImageStructure.ReadPng(data),
            ImageFileFormat.Jpeg => ImageStructure.ReadJpeg(data),
            _ => ImageStructure.Broken("not a PNG or JPEG picture"),
        };
        if (shape.Problem != null) return shape.Problem;
        var pixels = (long)shape.Width * shape.Height;
        if (pixels > limits.MaxPixels) return $"{shape.Width}x{shape.Height} is more than {limits.MaxPixels} pixels";
        if (shape.Scans > limits.MaxJpegScans) return $"{shape.Scans} scans is more than {limits.MaxJpegScans}";
        if (shape.DecodeBytes > limits.MaxDecodeBytes)
            return $"decoding {shape.Width}x{shape.Height} would take about {shape.DecodeBytes >> 20} MB, more than {limits.MaxDecodeBytes >> 20} MB";
        return null;
    }

    /// <summary>Encodes the image as a PNG file.</summary>
    public static byte[] EncodePng(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return RaylibImageCodec.EncodePng(image);
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return false;
            var marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker == 0xD8 || (marker >= 0xD0 && marker <= 0xD7) || marker == 0x01) { i += 2; continue; }
            if (marker == 0xD9 || marker == 0xDA) return false; // end or scan data before any frame header
            var length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
            if (length < 2) return false;
            // Start-of-frame markers C0..CF, except C4 (Huffman tables), C8 (reserved) and CC (arithmetic tables).
            if (marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
            {
                if (i + 9 > data.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }
}

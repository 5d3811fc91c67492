/*
 * Encodes a pixel buffer into PNG bytes in memory and can store them as a file. TryWrite prepares
 * the folder, calls Encode and turns the expected failures into a logged false. Encode compresses
 * the rows, then has Chunk frame the header, the image data and the end marker in that order.
 * Chunk seals each with a checksum from Crc, which reads a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Writes RGBA32 pixels (bottom row first, as textures keep them) as an 8-bit PNG: RGBA, or RGB with the
/// alpha bytes left out (for pictures that are opaque by nature, such as a livery).
/// </summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static bool TryWrite(string path, int width, int height, byte[] rgbaBottomFirst)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Encode runs before the file is opened, so a size mismatch returns false and leaves
            // an existing file untouched.
            File.WriteAllBytes(full, Encode(width, height, rgbaBottomFirst));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the PNG {path}: {e.Message}");
            return false;
        }
    }

    public static byte[] Encode(int width, int height, byte[] rgbaBottomFirst, bool withAlpha = true)
    {
        if (rgbaBottomFirst.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        using var raw = new MemoryStream();
        // Disposing the ZLibStream writes out its remaining data and checksum, so this block must
        // close before raw is read.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = width * 4;
            var rgb = withAlpha ? null : new byte[width * 3];
            // PNG stores the top row first, so rows are taken from the end: at 3 x 2 they start at
            // byte 12, then 0.
            for (var row = height - 1; row >= 0; row--)
            {
                z.WriteByte(0); // no filter
                if (rgb == null)
                {
                    z.Write(rgbaBottomFirst, row * stride, stride);
                    continue;
                }
                for (int x = 0, si = row * stride, di = 0; x < width; x++, si += 4, di += 3)
                {
                    rgb[di] = rgbaBottomFirst[si];
                    rgb[di + 1] = rgbaBottomFirst[si + 1];
                    rgb[di + 2] = rgbaBottomFirst[si + 2];
                }
                z.Write(rgb, 0, rgb.Length);
            }
        }
        using var png = new MemoryStream();
        png.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = (byte)(withAlpha ? 6 : 2);  // RGBA or RGB
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        // The length counts the body alone, while the checksum below covers type and body.
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    /// <summary>
    /// Takes and returns the uninverted running value, so calls can be chained over several arrays.
    /// </summary>
    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

using System.Buffers.Binary;

namespace Velmora.Engine.Imaging;

/// <summary>
/// What a PNG or JPEG file says about itself, read by walking its chunks or segments without
/// decoding: size, scan count and an estimate of the memory a decode takes.
/// </summary>
internal readonly record struct ImageShape(int Width, int Height, int Scans, long DecodeBytes, string? Problem);

internal static class ImageStructure
{
    public static ImageShape Broken(string problem) => new(0, 0, 0, 0, problem);

    public static ImageShape ReadPng(ReadOnlySpan<byte> data)
    {
        // Signature (8), then chunks: length (4), type (4), data, CRC (4). IHDR comes first.
        if (data.Length < 8 + 12 + 13) return Broken("the PNG is cut short");
        if (BinaryPrimitives.ReadUInt32BigEndian(data.Slice(8, 4)) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return Broken("the PNG does not start with its header chunk");
        var width = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4));
        var height = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4));
        int bitDepth = data[24], colorType = data[25], interlace = data[28];
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue) return Broken("the PNG size is not usable");
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        var depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (channels == 0 || !depthOk || interlace > 1) return Broken("the PNG header is not valid");

        var offset = 8L;
        var imageChunks = 0;
        var ended = false;
        while (offset + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(data.Slice((int)offset, 4));
            if (length > data.Length - offset - 12) return Broken("a PNG chunk runs past the end of the file");
            var type = data.Slice((int)offset + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) imageChunks++;
            offset += 12 + length;
            if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
        }
        if (!ended) return Broken("the PNG is cut short");
        if (imageChunks == 0) return Broken("the PNG holds no image data");

        double w = width, h = height;
        var rowBytes = Math.Ceiling(w * channels * bitDepth / 8.0) + 1;
        var decodedChannels = colorType == 3 ? 4 : channels; // a palette expands to colours
        var bytes = h * rowBytes                            // inflated rows
                    + w * h * decodedChannels * (bitDepth == 16 ? 2 : 1)
                    + 2 * w * h * RgbaImage.BytesPerPixel;  // conversion to RGBA and the copy handed out
        return new ImageShape((int)width, (int)height, 1, Saturate(bytes), null);
    }

    public static ImageShape ReadJpeg(ReadOnlySpan<byte> data)
    {
        int width = 0, height = 0, components = 0, scans = 0;
        var progressive = false;
        var frame = false;
        var i = 2;
        while (i < data.Length)
        {
            if (data[i] != 0xFF) return Broken("the JPEG has bytes outside its segments");
            if (i + 1 >= data.Length) break;
            var marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker == 0xD9) break;             // end of image
            if (marker == 0xD8 || (marker >= 0xD0 && marker <= 0xD7) || marker == 0x01) { i += 2; continue; }
            if (i + 4 > data.Length) return Broken("the JPEG is cut short");
            var length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
            if (length < 2 || i + 2 + length > data.Length) return Broken("a JPEG segment runs past the end of the file");
            var body = data.Slice(i + 4, length - 2);

            // Start-of-frame markers C0..CF, except C4 (Huffman tables), C8 (reserved) and CC (arithmetic tables).
            if (marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
            {
                if (frame) return Broken("the JPEG has more than one frame");
                if (body.Length < 6) return Broken("the JPEG frame header is cut short");
                height = BinaryPrimitives.ReadUInt16BigEndian(body.Slice(1, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(body.Slice(3, 2));
                components = body[5];
                if (width == 0 || height == 0 || components == 0) return Broken("the JPEG size is not usable");
                progressive = marker is 0xC2 or 0xC6 or 0xCA or 0xCE;
                frame = true;
            }

            i += 2 + length;
            if (marker != 0xDA) continue;

            // A scan: its entropy-coded data runs to the next marker that is not a stuffed zero or a restart.
            if (!frame) return Broken("the JPEG has a scan before its frame header");
            scans++;
            while (i < data.Length)
            {
                if (data[i] != 0xFF) { i++; continue; }
                if (i + 1 >= data.Length) { i++; break; }
                var next = data[i + 1];
                if (next == 0x00 || (next >= 0xD0 && next <= 0xD7)) { i += 2; continue; }
                if (next == 0xFF) { i++; continue; }
                break;
            }
        }
        if (!frame) return Broken("the JPEG has no frame header");
        if (scans == 0) return Broken("the JPEG has no scan");

        // Decoder planes and (progressive) coefficients per component on blocks padded to 16,
        // the decoded picture, its conversion to RGBA and the copy handed out.
        double paddedW = (width + 15) & ~15, paddedH = (height + 15) & ~15;
        double w = width, h = height;
        var bytes = components * paddedW * paddedH * (progressive ? 3 : 1)
                    + w * h * Math.Min(components, 4)
                    + 2 * w * h * RgbaImage.BytesPerPixel;
        return new ImageShape(width, height, scans, Saturate(bytes), null);
    }

    private static long Saturate(double bytes) => bytes >= long.MaxValue ? long.MaxValue : (long)bytes;
}

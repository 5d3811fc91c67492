/*
 * Builds pictures whose headers promise far more work or memory than their size suggests, and
 * checks that they are refused from their structure. Jpeg and Png make the bytes,
 * ImageCodec.Inspect and Decode judge them against ImageLimits.Outside, and the last tests send
 * the same bytes through the decode queue and a texture download. There a refusal must arrive as
 * an ordinary failed result with its reason.
 */
using System.Buffers.Binary;
using Velmora.Engine;
using Velmora.Engine.Imaging;
using Velmora.Services.Web;

namespace Velmora.Services.Tests;

/// <summary>Pictures built to make the decoder work or allocate without end.</summary>
public class HostileImageTests
{
    /// <summary>
    /// A JPEG skeleton: a frame header of the given size, then <paramref name="scans"/> tiny scans
    /// (each a scan header and a few entropy bytes with a stuffed zero and a restart marker).
    /// 3,000 scans make a file of about 50 KB.
    /// </summary>
    public static byte[] Jpeg(int width, int height, int scans, bool progressive = true)
    {
        var bytes = new List<byte> { 0xFF, 0xD8 };
        // Segment lengths count their own two bytes: 17 is 8 fixed bytes plus 3 for each of the
        // three components. Height comes before width, high byte first, so 4096 is written as
        // 0x10, 0x00.
        bytes.AddRange([0xFF, progressive ? (byte)0xC2 : (byte)0xC0, 0, 17, 8,
            (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 3,
            1, 0x11, 0, 2, 0x11, 0, 3, 0x11, 0]);
        for (var s = 0; s < scans; s++)
        {
            // Each turn adds 10 header bytes and 7 data bytes. With the 23 bytes outside the loop,
            // 3,000 scans make 23 + 17 x 3,000 = 51,023 bytes.
            bytes.AddRange([0xFF, 0xDA, 0, 8, 1, 1, 0, 0, 0, 0]);
            // The stuffed zero and the restart marker both follow an 0xFF without ending the scan,
            // so code that counts scans has to step over them.
            bytes.AddRange([0x12, 0xFF, 0x00, 0x34, 0xFF, 0xD0, 0x56]);
        }
        bytes.AddRange([0xFF, 0xD9]);
        return bytes.ToArray();
    }

    private static byte[] Png(int width, int height)
    {
        var image = new RgbaImage(8, 8);
        image.Fill(10, 20, 30);
        var png = ImageCodec.EncodePng(image);
        // Width sits at offset 16, after the 8-byte signature and the chunk's length and type, and
        // height follows at 20. The pixel data still describes 8x8, so the file stays tiny
        // whatever the header claims.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)height);
        return png;
    }

    private static byte[] PngWithOversizedChunk()
    {
        // Writing 8x8 over 8x8 changes nothing, which leaves the chunk length as the one defect.
        var png = Png(8, 8);
        // The chunk after the header (at 8 + 25) claims far more bytes than the file holds.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(33), 0x7FFF_0000);
        return png;
    }

    /// <summary>
    /// The third value is a part of the expected reason, or null for an accepted picture.
    /// Neighbouring rows separate the limits: 64x64 with 3,000 scans fails on scans alone,
    /// 4096x4096 with ten scans on memory, and 2048x2048 with ten scans passes. The JPEG cut to 12
    /// bytes ends inside its frame segment, which would need 21.
    /// </summary>
    public static TheoryData<string, byte[], string?> Cases => new()
    {
        { "4096x4096 progressive, 3,000 scans", Jpeg(4096, 4096, 3000), "3000 scans" },
        { "small progressive, 3,000 scans", Jpeg(64, 64, 3000), "3000 scans" },
        { "4096x4096 progressive, ten scans", Jpeg(4096, 4096, 10), "MB" },
        { "4096x4096 baseline", Jpeg(4096, 4096, 1, progressive: false), "MB" },
        { "2048x2048 progressive, ten scans", Jpeg(2048, 2048, 10), null },
        { "JPEG without a frame", [0xFF, 0xD8, 0xFF, 0xDA, 0, 8, 1, 1, 0, 0, 0, 0, 0xFF, 0xD9], "before its frame" },
        { "JPEG segment past the end", Jpeg(64, 64, 1)[..12], "past the end" },
        { "small baseline JPEG", ImageCodecTests.SmallJpeg, null },
        { "PNG of 100000x100000", Png(100_000, 100_000), "pixels" },
        { "PNG chunk past the end", PngWithOversizedChunk(), "past the end" },
        { "PNG", Png(8, 8), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Outside_pictures_are_checked_from_their_structure(string kind, byte[] data, string? refusal)
    {
        var reason = ImageCodec.Inspect(data, ImageLimits.Outside);
        if (refusal == null) Assert.True(reason == null, $"{kind}: {reason}");
        else Assert.Contains(refusal, reason ?? $"{kind} was accepted");
    }

    [Fact]
    public void The_hostile_jpeg_of_about_50_kb_is_refused_before_the_decoder_sees_it()
    {
        var hostile = Jpeg(4096, 4096, 3000);
        Assert.InRange(hostile.Length, 40_000, 60_000);
        Assert.True(ImageCodec.TryReadSize(hostile, out var w, out var h));
        Assert.Equal((4096, 4096), (w, h)); // within the plain pixel bound: only the scan and memory bounds stop it

        // Decode applies the same limits as Inspect and reports the reason through the out
        // parameter, with null in place of a picture.
        Assert.Null(ImageCodec.Decode(hostile, ImageLimits.Outside, out var reason));
        Assert.Contains("3000 scans", reason);
    }

    [Fact]
    public async Task The_decode_queue_answers_refusals_and_decodes_good_pictures()
    {
        var refused = await ImageDecodeQueue.DecodeAsync(Jpeg(4096, 4096, 3000));
        Assert.False(refused.Succeeded);
        Assert.Contains("scans", refused.Refusal);

        var decoded = await ImageDecodeQueue.DecodeAsync(ImageCodecTests.SmallJpeg);
        Assert.True(decoded.Succeeded, decoded.Refusal);
        Assert.Equal((8, 6), (decoded.Image!.Width, decoded.Image.Height));

        // Bytes of no known format also come back as a result with a reason; the awaited task does
        // not throw.
        var broken = await ImageDecodeQueue.DecodeAsync("not a picture"u8.ToArray());
        Assert.False(broken.Succeeded);
        Assert.NotNull(broken.Refusal);
    }

    [Fact]
    public void A_refused_picture_reads_as_a_failed_download()
    {
        var hostile = Jpeg(4096, 4096, 3000);
        using var server = new LoopbackHttpServer(context => LoopbackHttpServer.Write(context, 200, hostile, "image/jpeg"));
        using var log = Log.Capture();

        var download = Pump.Done(WebRequests.DownloadTexture(server.Url("billboard.jpg").AbsoluteUri, new DownloadPolicy(["127.0.0.1"])));

        // The address passes the policy and the server answers 200, so the status is Failed and
        // not Rejected: the picture was at fault, not the request.
        Assert.Equal(OperationStatus.Failed, download.Status);
        Assert.Null(download.Result);
        Assert.Contains("scans", download.Error);
        Assert.Contains(log.Warnings, w => w.Contains("billboard.jpg"));
    }
}

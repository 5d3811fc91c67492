/*
 * Checks how pixels leave textures and render targets, and how meshes, their bounds and texture
 * storage behave. Readbacks and screenshots are only queued by the call; Runtime.Step runs the
 * frame that completes them, so the tests look at the result before and after a step. Textures
 * keep their bottom row first while PNG data runs top first, and DecodePng unpacks written files
 * so that this flip can be checked byte by byte. The mesh tests compare geometry with the normals
 * and follow shared and owned meshes through change and destruction.
 */
using System.IO.Compression;
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public class ReadbackTests : EngineTest
{
    [Fact]
    public void AReadBackOfARenderTextureCompletesAtTheNextFrameWithABlankImageOfItsSize()
    {
        var rt = new RenderTexture(2048, 2048, depthBits: 0);
        Assert.False(rt.HasDepth);
        ReadbackRequest? done = null;
        var request = GpuReadback.Request(rt, r => done = r);
        Assert.False(request.Done);
        Runtime.Step(1f / 60f);
        Assert.Same(request, done);
        Assert.True(request.Done);
        Assert.False(request.HasError);
        // Four bytes a pixel: 2048 * 2048 * 4 = 16,777,216. Only the first 4096 are compared
        // below, which keeps the test quick.
        Assert.Equal(2048 * 2048 * 4, request.Data.Length);
        Assert.All(request.Data.Take(4096), b => Assert.Equal(0, b));
    }

    [Fact]
    public void AReadBackOfAPlainTextureGivesItsPixelsAndADestroyedOneAnError()
    {
        var t = new Texture(2, 2);
        t.SetPixel(1, 0, Color.Red);
        var a = GpuReadback.Request(t);
        var gone = new Texture(3, 3);
        var b = GpuReadback.Request(gone);
        // Destroyed after the request but before the frame that serves it, so the request must
        // still finish, with an error and empty data, or a caller waiting on Done would wait
        // forever.
        gone.Destroy();
        Runtime.Step(1f / 60f);
        // Pixel (1, 0) is the second of the bottom row, so its four bytes start at offset 4.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, a.Data.Skip(4).Take(4));
        Assert.True(b.Done);
        Assert.True(b.HasError);
        Assert.Empty(b.Data);
    }

    [Fact]
    public void ReadPixelsCopiesTheActiveTargetIntoTheTexture()
    {
        var rt = new RenderTexture(16, 16, 24);
        var t = new Texture(8, 8, TextureFormat.RGB24);
        t.Fill(Color.White);
        RenderTexture.Active = rt;
        // The 4 by 4 block lands on pixels 2 to 5 in both directions, so (1, 1) and (6, 6) lie
        // just outside its corners and must stay white.
        t.ReadPixels(0, 0, 4, 4, destX: 2, destY: 2);
        RenderTexture.Active = null;
        Assert.Equal(Color.Black, t.GetPixel(2, 2)); // read black, alpha kept at 255 for RGB24
        Assert.Equal(Color.White, t.GetPixel(1, 1));
        Assert.Equal(Color.White, t.GetPixel(6, 6));
    }

    [Fact]
    public void TemporaryRenderTexturesAreReusedBySize()
    {
        var a = RenderTexture.GetTemporary(512, 512, 24);
        RenderTexture.ReleaseTemporary(a);
        var b = RenderTexture.GetTemporary(512, 512, 24);
        // The released texture is already out again as b, so a second request of the same size
        // must get another one.
        var c = RenderTexture.GetTemporary(512, 512, 24);
        Assert.Same(a, b);
        Assert.NotSame(b, c);
        Assert.NotSame(a, RenderTexture.GetTemporary(256, 256, 24));
    }

    [Fact]
    public void ScreenshotsArriveAtTheEndOfTheFrameAsATextureOrAPngFile()
    {
        Screen.SetSize(320, 200);
        Texture? shot = null;
        ScreenCapture.CaptureToTexture(t => shot = t);
        var path = Path.Combine(DataDir, "photos", "shot.png");
        bool? written = null;
        ScreenCapture.CaptureToFile(path, ok => written = ok);
        Assert.Null(shot);
        Runtime.Step(1f / 60f);
        Assert.Equal((320, 200), (shot!.Width, shot.Height));
        Assert.True(written);
        var (w, h, rows) = DecodePng(File.ReadAllBytes(path));
        Assert.Equal((320, 200), (w, h));
        // The first two pixels, four bytes each. The remainder is 0 for both 0 and 255, so black
        // passes whether its alpha is clear or opaque.
        Assert.All(rows[0].Take(8), b => Assert.Equal(0, b % 255));
    }

    [Fact]
    public void PngRowsRunTopFirstWhileTexturesKeepTheBottomRowFirst()
    {
        var t = new Texture(3, 2);
        t.SetPixel(0, 0, Color.Red);   // bottom-left
        t.SetPixel(2, 1, Color.Blue);  // top-right
        var (w, h, rows) = DecodePng(t.EncodeToPng());
        Assert.Equal((3, 2), (w, h));
        // Texture row 1 is the top one and comes out as PNG row 0; skipping 8 bytes passes two
        // RGBA pixels and reaches x = 2.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, rows[0].Skip(8).Take(4));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, rows[1].Take(4));
    }

    [Fact]
    public void An_rgb24_texture_is_written_as_a_three_channel_png_that_decodes_to_the_same_colours()
    {
        var t = new Texture(3, 2, TextureFormat.RGB24);
        t.Fill(Color.White);
        t.SetPixel(0, 0, Color.Red);   // bottom-left
        t.SetPixel(2, 1, Color.Blue);  // top-right
        var png = t.EncodeToPng();
        // Offset 25 is 8 signature bytes, 4 of chunk length, 4 of type, 4 of width, 4 of height
        // and 1 of bit depth.
        Assert.Equal(2, png[25]); // IHDR colour type: RGB
        var image = Velmora.Engine.Imaging.ImageCodec.Decode(png)!;
        Assert.Equal((3, 2), (image.Width, image.Height));
        // The decoded image counts rows from the top, so texture pixel (2, 1) of this two-row
        // picture is found at (2, 0).
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), image.GetPixel(2, 0));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), image.GetPixel(0, 1));
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), image.GetPixel(1, 1));
    }

    /// <summary>Reads an 8-bit RGBA PNG written without filters into rows, top first.</summary>
    private static (int W, int H, byte[][] Rows) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png.Take(8));
        int pos = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        // Each chunk is a 4-byte big-endian length, a 4-byte type, the data and a 4-byte checksum,
        // hence the step of 12 + len. The checksum is not verified.
        while (pos < png.Length)
        {
            var len = (png[pos] << 24) | (png[pos + 1] << 16) | (png[pos + 2] << 8) | png[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            if (type == "IHDR")
            {
                w = (png[pos + 8] << 24) | (png[pos + 9] << 16) | (png[pos + 10] << 8) | png[pos + 11];
                h = (png[pos + 12] << 24) | (png[pos + 13] << 16) | (png[pos + 14] << 8) | png[pos + 15];
            }
            // Image data may be split over several chunks that form one zlib stream, so they are
            // joined before being inflated.
            if (type == "IDAT") idat.Write(png, pos + 8, len);
            pos += 12 + len;
        }
        // Writing left the position at the end; without the rewind the decompressor would find
        // nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        var rows = new byte[h][];
        // Each row is led by one filter byte, which is skipped. At width 3 a row takes 13 bytes,
        // so the pixels of row 1 start at 14.
        for (var y = 0; y < h; y++) rows[y] = data.Skip(y * (w * 4 + 1) + 1).Take(w * 4).ToArray();
        return (w, h, rows);
    }
}

public class MeshTests : EngineTest
{
    public static TheoryData<PrimitiveShape> Shapes => new() { PrimitiveShape.Cube, PrimitiveShape.Plane, PrimitiveShape.Quad, PrimitiveShape.Sphere, PrimitiveShape.Cylinder };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void PrimitivesWindClockwiseSeenFromTheFront(PrimitiveShape shape)
    {
        var m = Primitives.Create(shape);
        var t = m.GetTriangles(0);
        for (var i = 0; i < t.Length; i += 3)
        {
            Vector3 a = m.Vertices[t[i]], b = m.Vertices[t[i + 1]], c = m.Vertices[t[i + 2]];
            // The cross product depends on the order of the corners: swapping two of them turns it
            // round. It must point to the same side as the summed vertex normals.
            var face = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no direction to test.
            if (face.LengthSquared() < 1e-12f) continue; // the poles of a sphere
            var n = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void SettingVerticesRecomputesTheBoundsAndTheRendererFollowsItsTransform()
    {
        var m = new Mesh { Vertices = new[] { new Vector3(-1, 0, 0), new Vector3(3, 2, 1) } };
        Assert.Equal(new Vector3(1, 1, 0.5f), m.Bounds.Center);
        var o = new SceneObject("o");
        o.AddComponent<MeshFilter>().SharedMesh = m;
        var r = o.AddComponent<MeshRenderer>();
        o.Transform.Position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(11, 1, 0.5f), r.Bounds.Center);
        // The mesh changes after the renderer was set up, so cached bounds would show here: the
        // new centre 0.5 plus the position 10 gives 10.5.
        m.Vertices = new[] { Vector3.Zero, Vector3.One };
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), r.Bounds.Center);
    }

    [Fact]
    public void AFiltersOwnMeshIsACopyDestroyedWithIt()
    {
        var shared = Primitives.Shared(PrimitiveShape.Cube);
        var f = new SceneObject("o").AddComponent<MeshFilter>();
        f.SharedMesh = shared;
        // Reading Mesh, unlike SharedMesh, gives the filter a copy of its own, which dies with the
        // object while the shared cube lives on.
        var own = f.Mesh;
        Assert.NotSame(shared, own);
        Assert.Equal(shared.VertexCount, own.VertexCount);
        SceneObject.Destroy(f.Object);
        Assert.False(own.IsAlive);
        Assert.True(shared.IsAlive);
    }

    [Fact]
    public void TexturePixelsAreMadeOnFirstUseAndRgb24KeepsAlphaOpaque()
    {
        var t = new Texture(4, 2, TextureFormat.RGB24);
        t.SetPixel(0, 0, new Color(1, 0, 0, 0.2f));
        Assert.Equal(1f, t.GetPixel(0, 0).A);
        // RGB24 pixels also take four bytes in memory: 4 * 2 * 4 = 32.
        Assert.Equal(32, t.Pixels.Length);
        var v = t.Version;
        t.Resize(2, 2);
        Assert.Equal(16, t.Pixels.Length);
        Assert.True(t.Version > v);
    }
}

using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using RL = Raylib_cs;

namespace Velmora.Engine.Backend;

/// <summary>
/// Draws the UI canvases with Raylib after the 3D scene: lays them out, builds the frame's draw list and sends its
/// triangles through rlgl, with scissor rectangles for masks and frame copies for blurred backgrounds. Textures are
/// uploaded from their CPU pixels and re-uploaded when their version changes.
/// </summary>
public static class RaylibUi
{
    private static readonly UiDrawList List = new();
    private static readonly Dictionary<Texture, (RL.Texture2D Gpu, int Version)> Uploaded = new(ReferenceEqualityComparer.Instance);
    private static int _frames;

    /// <summary>GPU texture ids of textures this layer does not own (render textures); 0 or null to upload pixels instead.</summary>
    public static Func<Texture, uint?>? ExternalTextureId { get; set; }

    public static int UploadedTextures => Uploaded.Count;

    public static void Draw()
    {
        RaylibUiFonts.EnsureLoaded();
        UiSystem.UpdateLayout();
        List.Build();
        Render(List);
        if (++_frames % 300 == 0) DropDeadTextures();
    }

    private static void Render(UiDrawList list)
    {
        if (list.Commands.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
        var height = RL.Raylib.GetScreenHeight();
        Rect2D? clip = null;
        var scissor = false;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind == UiDrawKind.CaptureFrame)
            {
                if (cmd.Capture != null) Capture(cmd.Capture);
                continue;
            }
            if (cmd.Clip != clip)
            {
                clip = cmd.Clip;
                if (scissor) RL.Raylib.EndScissorMode();
                scissor = false;
                if (clip is { } c)
                {
                    RL.Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(height - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                    scissor = true;
                }
            }
            var id = cmd.Texture == null ? RL.Rlgl.GetTextureIdDefault() : TextureId(cmd.Texture);
            DrawTriangles(list, cmd.FirstIndex, cmd.IndexCount, id, height);
        }
        if (scissor) RL.Raylib.EndScissorMode();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    private static void DrawTriangles(UiDrawList list, int first, int count, uint texture, int height)
    {
        // rlgl keeps a texture across rlBegin only in quad mode, so each triangle goes out as a quad whose last
        // corner repeats the third (the second half of the quad is empty).
        const int trianglesPerChunk = 256;
        for (var start = first; start < first + count; start += trianglesPerChunk * 3)
        {
            var n = Math.Min(trianglesPerChunk * 3, first + count - start);
            RL.Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            RL.Rlgl.SetTexture(texture);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            for (var k = start; k + 2 < start + n; k += 3)
            {
                Vertex(list.Vertices[list.Indices[k]], height);
                Vertex(list.Vertices[list.Indices[k + 1]], height);
                Vertex(list.Vertices[list.Indices[k + 2]], height);
                Vertex(list.Vertices[list.Indices[k + 2]], height);
            }
            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
        }
    }

    private static void Vertex(UiVertex v, int height)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        RL.Rlgl.Color4ub(r, g, b, a);
        RL.Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        RL.Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    /// <summary>The GPU id of a texture, uploading or refreshing its pixels when needed.</summary>
    public static unsafe uint TextureId(Texture t)
    {
        if (ExternalTextureId?.Invoke(t) is { } ext and not 0) return ext;
        if (!t.IsAlive) return RL.Rlgl.GetTextureIdDefault();
        // A render texture's picture lives on the GPU (its CPU copy stays black): show the target
        // the cameras draw into. Both keep the bottom row first, so texture coordinates agree.
        if (t is RenderTexture rt && Graphics.Backend is Raylib3DRenderer renderer) return renderer.ColorTextureId(rt);
        if (Uploaded.TryGetValue(t, out var up))
        {
            if (up.Version == t.Version && up.Gpu.Width == t.Width && up.Gpu.Height == t.Height) return up.Gpu.Id;
            if (up.Gpu.Width == t.Width && up.Gpu.Height == t.Height && t.Filter != TextureFilter.Trilinear)
            {
                fixed (byte* p = t.Pixels) RL.Raylib.UpdateTexture(up.Gpu, p);
                Uploaded[t] = (up.Gpu, t.Version);
                return up.Gpu.Id;
            }
            RL.Raylib.UnloadTexture(up.Gpu);
            Uploaded.Remove(t);
        }
        RL.Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            var image = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.Raylib.LoadTextureFromImage(image);
        }
        if (t.Filter == TextureFilter.Trilinear) RL.Raylib.GenTextureMipmaps(ref gpu);
        RL.Raylib.SetTextureFilter(gpu, t.Filter switch
        {
            TextureFilter.Point => RL.TextureFilter.Point,
            TextureFilter.Trilinear => RL.TextureFilter.Trilinear,
            _ => RL.TextureFilter.Bilinear,
        });
        RL.Raylib.SetTextureWrap(gpu, t.Wrap == TextureWrap.Clamp ? RL.TextureWrap.Clamp : RL.TextureWrap.Repeat);
        Uploaded[t] = (gpu, t.Version);
        return gpu.Id;
    }

    private static unsafe void Capture(BlurredImage target)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8) RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var w = image.Width;
            var h = image.Height;
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            var rgba = new byte[w * h * 4];
            // The screen comes top row first; textures here keep the bottom row first.
            for (var y = 0; y < h; y++)
                src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4, w * 4));
            target.ReceiveFrame(w, h, rgba);
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    private static void DropDeadTextures()
    {
        foreach (var (t, up) in Uploaded.ToArray())
        {
            if (t.IsAlive) continue;
            RL.Raylib.UnloadTexture(up.Gpu);
            Uploaded.Remove(t);
        }
    }

    /// <summary>Frees GPU copies (before the window closes).</summary>
    public static void Shutdown()
    {
        foreach (var up in Uploaded.Values) RL.Raylib.UnloadTexture(up.Gpu);
        Uploaded.Clear();
    }
}

/// <summary>Loads the faces of the font table with Raylib and hands their glyphs and atlases to the UI.</summary>
public static class RaylibUiFonts
{
    private const int BakeSize = 56;

    public static void EnsureLoaded()
    {
        // Runs every frame: the faces are looked at one by one rather than through an enumerator.
        var fonts = Fonts.All;
        for (var i = 0; i < fonts.Count; i++)
        {
            var font = fonts[i];
            LoadOnce(font.Regular);
            LoadOnce(font.Bold);
            LoadOnce(font.Italic);
            LoadOnce(font.BoldItalic);
        }
    }

    private static void LoadOnce(FontFace? face)
    {
        if (face != null && !face.LoadAttempted) Load(face);
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25A0, 0x25A1, 0x25CF, 0x2713, 0x2714, 0x2715, 0x2716, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606,
        });
        return list.ToArray();
    }

    private static unsafe void Load(FontFace face)
    {
        face.LoadAttempted = true;
        RL.Font font = default;
        var owned = false;
        if (face.FilePath != null)
        {
            var cps = Codepoints();
            font = RL.Raylib.LoadFontEx(face.FilePath, BakeSize, cps, cps.Length);
            owned = RL.Raylib.IsFontValid(font) && font.GlyphCount > 0;
            if (!owned) Log.Warning($"Could not load the font {face.FilePath}; using the built-in font.");
        }
        if (!owned) font = RL.Raylib.GetFontDefault();
        try
        {
            var atlasImage = RL.Raylib.LoadImageFromTexture(font.Texture);
            Texture atlas;
            try
            {
                RL.Raylib.ImageFormat(ref atlasImage, RL.PixelFormat.UncompressedR8G8B8A8);
                var w = atlasImage.Width;
                var h = atlasImage.Height;
                var src = new ReadOnlySpan<byte>(atlasImage.Data, w * h * 4);
                var rgba = new byte[w * h * 4];
                for (var y = 0; y < h; y++)
                    src.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4, w * 4));
                atlas = new Texture(w, h, face.Name + " atlas") { Filter = TextureFilter.Trilinear, Wrap = TextureWrap.Clamp };
                atlas.SetPixels(w, h, rgba);
                atlas.Apply();
            }
            finally { RL.Raylib.UnloadImage(atlasImage); }

            // The built-in font has no vertical metrics of its own: its cells are the line height.
            float ascent = owned ? face.Ascent : 0.8f, descent = owned ? face.Descent : 0.2f;
            var emPx = font.BaseSize / (ascent + descent);
            var glyphs = new Dictionary<int, GlyphData>();
            float aw = atlas.Width, ah = atlas.Height;
            for (var i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                var r = font.Recs[i];
                var advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
                if (!owned) advance += 1; // the built-in font spaces its glyphs by one pixel
                glyphs[g.Value] = new GlyphData(
                    advance / emPx, g.OffsetX / emPx, ascent - g.OffsetY / emPx, r.Width / emPx, r.Height / emPx,
                    new System.Numerics.Vector2(r.X / aw, (ah - r.Y - r.Height) / ah),
                    new System.Numerics.Vector2((r.X + r.Width) / aw, (ah - r.Y) / ah));
            }
            face.SetGlyphs(atlas, glyphs, owned ? null : ascent, owned ? null : descent);
        }
        finally
        {
            if (owned) RL.Raylib.UnloadFont(font);
        }
    }
}

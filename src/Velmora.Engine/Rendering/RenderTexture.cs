namespace Velmora.Engine.Rendering;

/// <summary>
/// A texture that cameras draw into (and materials can show). Its pixels live on the GPU; read them with
/// <see cref="Texture.ReadPixels"/> while it is <see cref="Active"/>, or with <see cref="GpuReadback"/>.
/// Headless runs keep it black.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> FreeTemporaries = new();

    /// <param name="depthBits">0 for no depth buffer (2D canvases), 16 or 24 with one.</param>
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture") : base(width, height, name)
    {
        DepthBits = depthBits <= 0 ? 0 : depthBits <= 16 ? 16 : 24;
        Filter = TextureFilter.Bilinear;
        Wrap = TextureWrap.Clamp;
    }

    public int DepthBits { get; }
    public bool HasDepth => DepthBits > 0;

    /// <summary>Whether the GPU side exists (made by <see cref="Create"/> or the first draw into it).</summary>
    public bool IsCreated { get; private set; }

    public void Create()
    {
        if (!IsAlive) throw new InvalidOperationException("The render texture was destroyed.");
        IsCreated = true;
    }

    /// <summary>Frees the GPU side; it is made again on the next draw.</summary>
    public void Release()
    {
        if (!IsCreated) return;
        IsCreated = false;
        Graphics.Backend.Release(this);
    }

    internal void MarkCreated() => IsCreated = true;

    public new void Destroy()
    {
        Release();
        if (Active == this) Active = null;
        base.Destroy();
    }

    /// <summary>The render texture that <see cref="Texture.ReadPixels"/> reads from; null reads the window.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>A render texture of this size from a pool (made when none is free); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0)
    {
        for (var i = 0; i < FreeTemporaries.Count; i++)
        {
            var rt = FreeTemporaries[i];
            if (rt.IsAlive && rt.Width == width && rt.Height == height && rt.DepthBits == (depthBits <= 0 ? 0 : depthBits <= 16 ? 16 : 24))
            {
                FreeTemporaries.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depthBits, "Temporary");
    }

    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null || !rt.IsAlive || FreeTemporaries.Contains(rt)) return;
        if (Active == rt) Active = null;
        FreeTemporaries.Add(rt);
        // A pool that grows past a handful is a leak in the caller; drop the oldest.
        while (FreeTemporaries.Count > 8)
        {
            FreeTemporaries[0].Destroy();
            FreeTemporaries.RemoveAt(0);
        }
    }

    internal static void ResetPool()
    {
        foreach (var rt in FreeTemporaries) rt.Destroy();
        FreeTemporaries.Clear();
        Active = null;
    }
}

/// <summary>The result of an asynchronous read-back: RGBA32 pixels, bottom row first.</summary>
public sealed class ReadbackRequest
{
    internal ReadbackRequest(Texture source, Action<ReadbackRequest>? callback)
    {
        Source = source;
        Callback = callback;
        Width = source.Width;
        Height = source.Height;
    }

    public Texture Source { get; }
    internal Action<ReadbackRequest>? Callback { get; }
    public bool Done { get; private set; }
    public bool HasError { get; private set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The pixels once done (empty on error).</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();

    internal void Complete(byte[]? data)
    {
        Done = true;
        if (data == null || data.Length != Width * Height * 4) HasError = true;
        else Data = data;
    }
}

/// <summary>
/// Reads a texture's pixels back from the GPU without stalling the frame: the request completes, and its
/// callback runs on the main thread, at the start of the next frame.
/// </summary>
public static class GpuReadback
{
    private static readonly List<ReadbackRequest> Pending = new();

    public static ReadbackRequest Request(Texture source, Action<ReadbackRequest>? callback = null)
    {
        Graphics.EnsureHooked();
        var r = new ReadbackRequest(source, callback);
        Pending.Add(r);
        return r;
    }

    public static int PendingCount => Pending.Count;

    internal static void CompletePending()
    {
        if (Pending.Count == 0) return;
        var batch = Pending.ToArray();
        Pending.Clear();
        foreach (var r in batch)
        {
            byte[]? data = null;
            if (r.Source.IsAlive)
            {
                if (r.Source is RenderTexture rt) data = Graphics.Backend.ReadRenderTexture(rt).Data;
                else data = (byte[])r.Source.Pixels.Clone();
            }
            r.Complete(data);
            try { r.Callback?.Invoke(r); }
            catch (Exception e) { Log.Error($"Read-back callback failed: {e}"); }
        }
    }

    internal static void Clear() => Pending.Clear();
}

/// <summary>
/// Screenshots of the finished frame (world, UI and all), taken at the end of the frame in which they were
/// asked for. Headless runs give a black image of the window's size.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<(string? Path, Action<Texture>? ToTexture, Action<bool>? ToFile)> Pending = new();

    /// <summary>Captures into a new RGBA32 texture of the window's size and hands it to the callback.</summary>
    public static void CaptureToTexture(Action<Texture> done)
    {
        Graphics.EnsureHooked();
        Pending.Add((null, done, null));
    }

    /// <summary>Writes the frame as a PNG file (folders are made); the callback learns whether it was written.</summary>
    public static void CaptureToFile(string path, Action<bool>? done = null)
    {
        Graphics.EnsureHooked();
        Pending.Add((path, null, done));
    }

    public static int PendingCount => Pending.Count;

    internal static void CompletePending()
    {
        if (Pending.Count == 0) return;
        var batch = Pending.ToArray();
        Pending.Clear();
        var (w, h, data) = Graphics.Backend.ReadScreen();
        foreach (var (path, toTexture, toFile) in batch)
        {
            try
            {
                if (toTexture != null)
                {
                    var t = new Texture(w, h, "Screenshot");
                    t.SetPixels(w, h, (byte[])data.Clone());
                    t.Apply();
                    toTexture(t);
                }
                else if (path != null)
                {
                    var ok = PngWriter.TryWrite(path, w, h, data);
                    toFile?.Invoke(ok);
                }
            }
            catch (Exception e) { Log.Error($"Screenshot callback failed: {e}"); }
        }
    }

    internal static void Clear() => Pending.Clear();
}

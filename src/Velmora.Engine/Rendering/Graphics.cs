using System.Diagnostics;

namespace Velmora.Engine.Rendering;

/// <summary>Counts of the last drawn frame (all cameras).</summary>
public sealed class RenderStats
{
    public int Cameras { get; internal set; }
    /// <summary>Renderers inside some camera's view and culling mask.</summary>
    public int VisibleRenderers { get; internal set; }
    /// <summary>Renderers left out because their bounds were outside the view.</summary>
    public int CulledRenderers { get; internal set; }
    /// <summary>Draw calls the backend issued (0 headless).</summary>
    public int DrawCalls { get; internal set; }
    /// <summary>Instanced draws among them and how many objects they drew.</summary>
    public int InstancedDraws { get; internal set; }
    public int Instances { get; internal set; }
    /// <summary>Draws of merged static geometry.</summary>
    public int StaticBatchDraws { get; internal set; }
    public long Triangles { get; internal set; }
    /// <summary>Draws the engine asked for (before the backend), the same headless and in a window.</summary>
    public int PlannedDraws { get; internal set; }

    /// <summary>
    /// Main-thread time of the frame's drawing, in ms: planning (culling, levels of detail, lights), sorting
    /// and merging into instanced draws, and handing the draws to the backend (its driver work included).
    /// </summary>
    public double PlanMilliseconds => PlanTicks * TickMs;
    public double SortMilliseconds => SortTicks * TickMs;
    public double SubmitMilliseconds => SubmitTicks * TickMs;

    /// <summary>Processor time of the calling thread in planning and sorting, and in handing over (-1 without <see cref="Graphics.ThreadCpuNanos"/>).</summary>
    public double PlanCpuMilliseconds => PlanCpuNanos < 0 ? -1 : PlanCpuNanos / 1e6;
    public double SubmitCpuMilliseconds => SubmitCpuNanos < 0 ? -1 : SubmitCpuNanos / 1e6;

    internal long PlanTicks, SortTicks, SubmitTicks, PlanCpuNanos, SubmitCpuNanos;
    private static readonly double TickMs = 1000.0 / Stopwatch.Frequency;

    internal void Clear()
    {
        Cameras = VisibleRenderers = CulledRenderers = DrawCalls = InstancedDraws = Instances = StaticBatchDraws = PlannedDraws = 0;
        Triangles = 0;
        PlanTicks = SortTicks = SubmitTicks = 0;
        PlanCpuNanos = SubmitCpuNanos = Graphics.ThreadCpuNanos == null ? -1 : 0;
    }

    internal void CopyFrom(RenderStats o)
    {
        Cameras = o.Cameras; VisibleRenderers = o.VisibleRenderers; CulledRenderers = o.CulledRenderers;
        DrawCalls = o.DrawCalls; InstancedDraws = o.InstancedDraws; Instances = o.Instances;
        StaticBatchDraws = o.StaticBatchDraws; Triangles = o.Triangles; PlannedDraws = o.PlannedDraws;
        PlanTicks = o.PlanTicks; SortTicks = o.SortTicks; SubmitTicks = o.SubmitTicks;
        PlanCpuNanos = o.PlanCpuNanos; SubmitCpuNanos = o.SubmitCpuNanos;
    }

    public override string ToString() =>
        $"cameras {Cameras}, visible {VisibleRenderers}, culled {CulledRenderers}, draw calls {DrawCalls} " +
        $"(instanced {InstancedDraws} for {Instances} objects, static batches {StaticBatchDraws}), triangles {Triangles}";
}

/// <summary>One draw a camera would make (see <see cref="Graphics.PlanDraws"/>).</summary>
public sealed record PlannedDraw(
    Renderer? Renderer, Material Material, Mesh? Mesh, int SubMesh, int InstanceCount, bool IsStaticBatch, bool IsTransparent,
    IReadOnlyList<Light> Lights);

/// <summary>What draws frames: the window backend, or the null backend of headless runs.</summary>
internal interface IRenderBackend
{
    bool IsHeadless { get; }
    void BeginFrame();
    void RenderCamera(DrawList list, RenderStats stats);
    void EndFrame(RenderStats stats);
    (int Width, int Height, byte[] Data) ReadRenderTexture(RenderTexture texture);
    (int Width, int Height, byte[] Data) ReadScreen();
    void Release(RenderTexture texture);
}

/// <summary>Draws nothing; render textures and the screen read back black at their real size.</summary>
internal sealed class NullRenderBackend : IRenderBackend
{
    public bool IsHeadless => true;
    public void BeginFrame() { }
    public void RenderCamera(DrawList list, RenderStats stats) { }
    public void EndFrame(RenderStats stats) { }
    public (int Width, int Height, byte[] Data) ReadRenderTexture(RenderTexture t) => (t.Width, t.Height, new byte[t.Width * t.Height * 4]);
    public (int Width, int Height, byte[] Data) ReadScreen() => (Screen.Width, Screen.Height, new byte[Screen.Width * Screen.Height * 4]);
    public void Release(RenderTexture texture) { }
}

/// <summary>
/// The frame's drawing: every enabled camera in order, the render resolution and the figures of the last
/// frame. Headless runs go through the same culling and batching with a backend that draws nothing.
/// </summary>
public static class Graphics
{
    private static readonly NullRenderBackend Null = new();
    private static readonly RenderStats Building = new();
    private static readonly List<Camera> Order = new();
    private static readonly DrawList List = new();
    private static bool _hooked;
    private static int _renderWidth, _renderHeight;

    internal static IRenderBackend Backend { get; private set; } = Null;

    /// <summary>True without a window (tests, servers).</summary>
    public static bool IsHeadless => Backend.IsHeadless;

    /// <summary>Figures of the last finished frame.</summary>
    public static RenderStats Stats { get; } = new();

    /// <summary>
    /// Reads the calling thread's processor time in ns, for tools that want the drawing's own cost apart from
    /// waits (the stats' processor times stay -1 without it).
    /// </summary>
    public static Func<long>? ThreadCpuNanos { get; set; }

    /// <summary>Raised after all cameras of a frame were drawn.</summary>
    public static event Action? FrameDrawn;

    /// <summary>Size the world is drawn at before it is scaled to the window (the window's size unless set).</summary>
    public static int RenderWidth => _renderWidth > 0 ? _renderWidth : Screen.Width;
    public static int RenderHeight => _renderHeight > 0 ? _renderHeight : Screen.Height;
    public static bool HasRenderResolution => _renderWidth > 0;

    /// <summary>Draws the world at this size and scales it to the window (for slower machines); the UI stays sharp.</summary>
    public static void SetRenderResolution(int width, int height)
    {
        _renderWidth = Math.Max(0, width);
        _renderHeight = _renderWidth > 0 ? Math.Max(1, height) : 0;
    }

    public static void ResetRenderResolution() => _renderWidth = _renderHeight = 0;

    internal static void Install(IRenderBackend backend)
    {
        Backend = backend;
        EnsureHooked();
    }

    internal static void Uninstall(IRenderBackend backend)
    {
        if (Backend == backend) Backend = Null;
    }

    /// <summary>Hooks the frame callbacks once: read-backs finish at frame start, screenshots at frame end.</summary>
    internal static void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        Runtime.FrameStarted += GpuReadback.CompletePending;
        Runtime.FrameEnded += ScreenCapture.CompletePending;
        Runtime.Resetting += ResetState;
        // With no window nobody else draws; the window backend draws from its own hook instead.
        Runtime.RenderFrame ??= RenderFrameIfHeadless;
    }

    private static void RenderFrameIfHeadless()
    {
        if (Backend.IsHeadless) RenderAllCameras();
    }

    private static void ResetState()
    {
        _renderWidth = _renderHeight = 0;
        GpuReadback.Clear();
        ScreenCapture.Clear();
        RenderTexture.ResetPool();
        StaticBatching.Clear();
        Stats.Clear();
        Building.Clear();
    }

    /// <summary>
    /// The draws a camera would make now, in order: culled by view and layer, opaque ones merged into
    /// instanced draws, each with the lights chosen for it. For tools and tests; drawing does not need it.
    /// </summary>
    public static IReadOnlyList<PlannedDraw> PlanDraws(Camera camera)
    {
        StaticBatching.RebuildDirty();
        var list = new DrawList();
        list.Build(camera);
        var result = new List<PlannedDraw>();
        foreach (var (items, transparent) in new[] { (list.Opaque, false), (list.Transparent, true) })
            foreach (var d in items)
            {
                var lights = new List<Light>();
                for (var i = 0; i < DrawList.MaxDirectional; i++)
                    if (i < list.DirectionalCount && d.UsesDirectional(i)) lights.Add(list.Directional[i]!);
                for (var i = 0; i < d.LightCount; i++) lights.Add(list.LocalLights[d.LightIndex(i)]);
                result.Add(new PlannedDraw(d.Renderer, d.Material, d.Mesh, d.SubMesh, d.InstanceCount, d.IsStaticBatch, transparent, lights));
            }
        return result;
    }

    /// <summary>Draws every enabled camera: render-texture cameras first, then window cameras, each by depth.</summary>
    internal static void RenderAllCameras()
    {
        Backend.BeginFrame();
        Order.Clear();
        Order.AddRange(Camera.Live);
        Order.Sort(static (a, b) =>
        {
            var ta = a.TargetTexture is { IsAlive: true } ? 0 : 1;
            var tb = b.TargetTexture is { IsAlive: true } ? 0 : 1;
            return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
        });
        foreach (var camera in Order)
            if (camera.IsActiveAndEnabled) Draw(camera);
        Backend.EndFrame(Building);
        // Cameras drawn on demand earlier in the frame count too; the next frame starts from zero.
        Stats.CopyFrom(Building);
        Building.Clear();
        FrameDrawn?.Invoke();
    }

    /// <summary>Draws one camera now (Camera.Render).</summary>
    internal static void RenderCamera(Camera camera)
    {
        EnsureHooked();
        Draw(camera);
    }

    private static void Draw(Camera camera)
    {
        Camera.Current = camera;
        try
        {
            Camera.RaiseBeforeRender(camera);
            if (!camera.IsAlive) return;
            var cpu = ThreadCpuNanos;
            var cpuStart = cpu?.Invoke() ?? 0;
            var start = Stopwatch.GetTimestamp();
            StaticBatching.RebuildDirty();
            List.Build(camera);
            var planned = Stopwatch.GetTimestamp();
            var cpuPlanned = cpu?.Invoke() ?? 0;
            Building.Cameras++;
            Building.VisibleRenderers += List.Visible;
            Building.CulledRenderers += List.Culled;
            Building.PlannedDraws += List.Opaque.Count + List.Transparent.Count;
            Building.PlanTicks += planned - start - List.SortTicks;
            Building.SortTicks += List.SortTicks;
            Backend.RenderCamera(List, Building);
            Building.SubmitTicks += Stopwatch.GetTimestamp() - planned;
            if (cpu != null && Building.PlanCpuNanos >= 0)
            {
                Building.PlanCpuNanos += cpuPlanned - cpuStart;
                Building.SubmitCpuNanos += cpu() - cpuPlanned;
            }
        }
        finally { Camera.Current = null; }
    }
}

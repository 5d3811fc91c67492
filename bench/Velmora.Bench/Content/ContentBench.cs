/*
 * Measures what the world's content costs: scene load time and memory, physics step time, and
 * frame time and triangle counts per view. Run without view names goes through BuildTimes,
 * PhysicsStep and Frames; with names it goes straight to Frames. Frames hands each view to
 * Measure, which opens a window and gathers its figures in a FrameEnded handler, or falls back to
 * TriangleBudgets on Linux without a display. The engine's runtime and scenes are global, so each
 * measurement starts with Runtime.Reset and registers its scenes again, and Measure puts back the
 * time settings it changes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.Bench.Rendering;
using Velmora.Engine;
using Velmora.Engine.Backend;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.World;

namespace Velmora.Bench.Content;

/// <summary>
/// The game content's costs: the world's build time when its scene loads, the memory it holds, the physics
/// step over the world, and (with a display) draw calls and frame time at 1280 x 720 from four viewpoints.
/// </summary>
public static class ContentBench
{
    /// <summary>
    /// Frames that run before sampling starts, so that start-up costs stay out of the averages. The
    /// counters are read at the end of frame 40 and again at the end of frame 190.
    /// </summary>
    private const int WarmFrames = 40;
    private const int MeasuredFrames = 150;

    /// <summary>All parts; with view names given, only those views' frames.</summary>
    public static void Run(string[] views)
    {
        MainThread.BindToCurrentThread();
        // Load times and the physics step do not depend on a viewpoint, so naming views skips
        // them.
        if (views.Length == 0)
        {
            BuildTimes();
            PhysicsStep();
        }
        Frames(views.Length == 0 ? FrameViews : views);
    }

    /// <summary>
    /// Loads the world five times from a reset runtime, then inspects the world that the last run
    /// leaves loaded. Nothing may reset the runtime between the loop and the renderer and collider
    /// counts.
    /// </summary>
    private static void BuildTimes()
    {
        var totals = new List<double>();
        var parts = new List<(double Plan, double Mesh, double Scene)>();
        long managed = 0, workingSet = 0;
        for (var run = 0; run < 5; run++)
        {
            Runtime.Reset();
            // Passing true forces a collection first, so garbage from the previous run is not
            // counted as part of the baseline.
            var before = GC.GetTotalMemory(true);
            ContentRegistry.RegisterAll();
            Scenes.Register(Game.Foundation.SceneNames.World, () => WorldBuilder.Build());
            var watch = Stopwatch.StartNew();
            Scenes.Load(Game.Foundation.SceneNames.World);
            totals.Add(watch.Elapsed.TotalMilliseconds);
            parts.Add(WorldBuilder.LastTimings);
            // Memory is read in the last run, after the load time has been taken, so the forced
            // collection does not lengthen a measured load.
            if (run == 4)
            {
                managed = GC.GetTotalMemory(true) - before;
                workingSet = Process.GetCurrentProcess().WorkingSet64;
            }
        }
        // The first load includes JIT compilation and is reported on its own. Of the other four,
        // index 4 / 2 = 2 picks the third smallest, the upper of the two middle values.
        var sorted = totals.Skip(1).OrderBy(t => t).ToList();
        var median = sorted[sorted.Count / 2];
        var p = parts[^1];
        Console.WriteLine($"content: world scene load {totals[0]:0} ms first (JIT), median of next 4 {median:0} ms " +
                          $"(plan {p.Plan:0} ms, meshes {p.Mesh:0} ms, objects {p.Scene:0} ms); goal under 1000 ms");
        var world = SceneObject.FindByName("World")!;
        var renderers = world.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var colliders = world.GetComponentsInChildren<Collider>(includeInactive: true);
        // Counts per renderer, so a mesh shared by two renderers counts twice. A renderer without
        // a mesh adds nothing, and the index list holds three entries per triangle.
        long vertices = renderers.Sum(r => (long)(r.Mesh?.VertexCount ?? 0));
        long triangles = renderers.Sum(r => (long)(r.Mesh?.Triangles.Length ?? 0) / 3);
        Console.WriteLine($"content: world holds {renderers.Count} renderers ({vertices / 1000}k vertices, {triangles / 1000}k triangles), " +
                          $"{colliders.Count} colliders; managed memory after load {managed / (1024 * 1024)} MB, working set {workingSet / (1024 * 1024)} MB");
        var car = ContentRegistry.BuildCar(CarCatalogue.KeyCarIndex);
        var carRenderers = car.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Console.WriteLine($"content: a car model has {carRenderers.Count} renderers, {carRenderers.Sum(r => r.Mesh?.Triangles.Length ?? 0) / 3} triangles, " +
                          $"{CountObjects(car)} objects");
        // Takes the first catalogue entry of each body kind as its sample. First throws if a kind
        // has no entry, so a new BodyKind needs a car in the catalogue before this runs.
        foreach (var kind in Enum.GetValues<BodyKind>())
        {
            var levelCar = ContentRegistry.BuildCar(CarCatalogue.Entries.First(e => e.Body == kind).Index);
            var levels = levelCar.GetComponent<CarModel>()!.drivingObject!.GetComponent<LodGroup>()!.GetLevels();
            // A lazy query: the triangles are counted when string.Join walks it on the next line.
            // It must be used before the car is destroyed. Renderers that are inactive in the
            // hierarchy are left out.
            var counts = levels.Select(l => l.Renderers.OfType<MeshRenderer>().Where(r => r.Object.ActiveInHierarchy).Sum(r => (r.Mesh?.Triangles.Length ?? 0) / 3));
            Console.WriteLine($"content: {kind} levels of detail (near, middle, far, without driver): {string.Join(", ", counts)} triangles");
            SceneObject.Destroy(levelCar);
        }
        // The time covers destroying each car as well as building it, which keeps the models from
        // piling up in the scene.
        var timer = Stopwatch.StartNew();
        for (var i = 0; i < CarCatalogue.Count; i++) SceneObject.Destroy(ContentRegistry.BuildCar(i));
        Console.WriteLine($"content: building all {CarCatalogue.Count} car models takes {timer.Elapsed.TotalMilliseconds:0} ms");
        Runtime.Reset();
    }

    /// <summary>
    /// Counts the object itself plus all its descendants: a leaf gives 1, a root with two leaves
    /// gives 3.
    /// </summary>
    private static int CountObjects(SceneObject o) => 1 + o.Transform.Children.Sum(c => CountObjects(c.Object));

    private static void PhysicsStep()
    {
        Runtime.Reset();
        ContentRegistry.RegisterAll();
        // Parking the cars inside the scene's build function makes them part of the load, so they
        // are in place before the first step.
        Scenes.Register("bench-world", () =>
        {
            WorldBuilder.Build();
            WorldTour.ParkCars();
        });
        Scenes.Load("bench-world");
        // Lets the parked cars settle for 20 steps (0.4 s) so that their first contacts do not
        // enter the sample.
        for (var i = 0; i < 20; i++) Runtime.Step(0.02f);
        var steps = new List<double>();
        for (var i = 0; i < 60; i++)
        {
            Runtime.Step(0.02f);
            steps.Add(PhysicsWorld.LastStepMilliseconds);
        }
        // Percentiles are read by position, so the list must be sorted first. With 60 samples the
        // median is index 30 and p95 is index 57.
        steps.Sort();
        Console.WriteLine($"content: physics step over the world with 9 parked cars: median {steps[steps.Count / 2]:0.0} ms, p95 {steps[steps.Count * 95 / 100]:0.0} ms");
        Runtime.Reset();
    }

    /// <summary>Visible triangles allowed per view at the highest and the lowest quality level.</summary>
    private const long BudgetHigh = 55_000, BudgetLow = 35_000;
    /// <summary>
    /// Both limits must be undercut for a view to print "ok". Missing them changes the printed text
    /// but does not add to the failure count, which is about triangles.
    /// </summary>
    private const double FrameGoalMs = 16.7, P95GoalMs = 22;

    private static readonly string[] FrameViews =
        { WorldTour.CityView, WorldTour.PortView, WorldTour.TrackView, WorldTour.CarsView, WorldTour.StreetView };

    /// <summary>
    /// Measures each view twice, with and without physics, so that the difference shows the share
    /// of the simulation. It stops at the first window that cannot be opened.
    /// </summary>
    private static void Frames(string[] views)
    {
        // An empty DISPLAY counts as missing. Other systems do not use this variable, so they go
        // on to the window.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("content: frames skipped (no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            TriangleBudgets();
            return;
        }
        var failures = 0;
        foreach (var view in views)
            foreach (var physics in new[] { true, false })
            {
                var result = Measure(view, physics);
                if (result == null)
                {
                    Console.WriteLine("content: the window could not be opened");
                    return;
                }
                var r = result.Value;
                Array.Sort(r.Times);
                var median = r.Times[r.Times.Length / 2];
                var p95 = r.Times[r.Times.Length * 95 / 100];
                var bare = BareLimit.MedianMs(r.Triangles);
                // Shows the median as a multiple of the bare figure: 12 ms against 8 ms prints
                // 1.50x. A bare figure of zero or less cannot be divided by and is reported as not
                // measured.
                var ratio = bare > 0 ? $"{median / bare:0.00}x the bare limit ({bare:0.0} ms for {r.Triangles / 1000}k triangles)" : "bare limit not measured";
                var frameOk = median < FrameGoalMs && p95 < P95GoalMs;
                Console.WriteLine($"content ({view}, {(physics ? "with physics" : "drawing only")}): 1280x720 quality 5 median frame {median:0.0} ms, " +
                                  $"p95 {p95:0.0} ms [{(frameOk ? "ok" : "over")}]; {ratio}; {r.Stats}; " +
                                  $"processor time a frame {r.CpuAllMs:0.0} ms on all threads, {r.CpuMainMs:0.0} ms on the main thread; " +
                                  $"{r.BytesPerFrame:0} bytes/frame ({r.MainThreadBytesPerFrame:0} on the main thread), {r.Collections} gen-0 collections");
                // Milliseconds times 1000 over draw calls gives microseconds a call: 3 ms over 600
                // calls is 5.0 us. Math.Max keeps a frame without draw calls from dividing by
                // zero. The rest of the frame is the main thread's processor time less planning,
                // sorting and submitting.
                Console.WriteLine($"content ({view}, {(physics ? "with physics" : "drawing only")}): main thread a frame: draw plan {r.PlanMs:0.00} ms, " +
                                  $"sort {r.SortMs:0.00} ms, submit {r.SubmitMs:0.00} ms (wall); processor time plan and sort {r.PlanCpuMs:0.00} ms, " +
                                  $"submit {r.SubmitCpuMs:0.00} ms ({r.SubmitCpuMs * 1000 / Math.Max(1, r.DrawCalls):0.0} us a draw call), " +
                                  $"the rest of the frame {r.CpuMainMs - r.PlanCpuMs - r.SubmitCpuMs:0.00} ms");
                // The budget is checked in the physics pass alone, so a view adds at most one to
                // the failures although it is measured twice.
                if (physics)
                {
                    var ok = r.Triangles < BudgetHigh && r.TrianglesLow < BudgetLow;
                    if (!ok) failures++;
                    Console.WriteLine($"content ({view}): visible triangles {r.Triangles / 1000.0:0.0}k at quality 5 (budget {BudgetHigh / 1000}k), " +
                                      $"{r.TrianglesLow / 1000.0:0.0}k at quality 0 (budget {BudgetLow / 1000}k) [{(ok ? "ok" : "OVER")}]");
                }
            }
        Console.WriteLine(failures == 0 ? "content: every view within its triangle budget" : $"content: {failures} view(s) over the triangle budget");
    }

    /// <summary>Without a window: the triangles each view plans at both ends of the quality range.</summary>
    private static void TriangleBudgets()
    {
        foreach (var view in FrameViews)
        {
            Runtime.Reset();
            // Matches the size of the window that Measure opens, so that the headless plan is made
            // for the same picture.
            Screen.SetSize(1280, 720);
            Game.Composition.GameScenes.RegisterAll();
            Scenes.Load(view);
            Runtime.Step(0.02f);
            var high = PlannedTriangles(5);
            var low = PlannedTriangles(0);
            var ok = high < BudgetHigh && low < BudgetLow;
            Console.WriteLine($"content ({view}): planned triangles {high / 1000.0:0.0}k at quality 5, {low / 1000.0:0.0}k at quality 0 [{(ok ? "ok" : "OVER")}]");
        }
        Runtime.Reset();
    }

    /// <summary>The triangles the main camera would draw now at a quality level (the level is put back).</summary>
    internal static long PlannedTriangles(int quality)
    {
        // The finally block puts this level back on every way out, including the early return when
        // there is no main camera.
        var previous = QualitySettings.Level;
        QualitySettings.SetLevel(quality, applyExpensiveChanges: false);
        try
        {
            var camera = Camera.Main;
            if (camera == null) return 0;
            // Twice, so that no group sits on its hysteresis memory of the other level.
            Graphics.PlanDraws(camera);
            // Adds up index count / 3 times instances over the planned draws: 600 indices drawn
            // for 4 instances give 800. An instance count of 0 counts as one draw. The cast makes
            // the whole product a long, so large instance counts do not overflow an int.
            long sum = 0;
            foreach (var d in Graphics.PlanDraws(camera))
                if (d.Mesh != null) sum += (long)d.Mesh.GetIndexCount(d.SubMesh) / 3 * Math.Max(1, d.InstanceCount);
            return sum;
        }
        finally { QualitySettings.SetLevel(previous, applyExpensiveChanges: false); }
    }

    /// <summary>
    /// The figures of one view. Times holds milliseconds in frame order until Frames sorts it. The
    /// byte, processor and plan figures are already averages per frame, Collections is a total, and
    /// Triangles and DrawCalls describe a single frame.
    /// </summary>
    private readonly record struct ViewResult(double[] Times, string Stats, long Triangles, long TrianglesLow, double BytesPerFrame, double MainThreadBytesPerFrame, int Collections,
        double CpuAllMs, double CpuMainMs, double PlanMs, double SortMs, double SubmitMs, double PlanCpuMs, double SubmitCpuMs, int DrawCalls);

    // The software renderer shades pixels on worker threads and sets up geometry on the calling one: processor
    // time on all threads against the main thread's tells which of the two a view is short of, load or not.
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    /// <summary>
    /// Returns 0 on success. TimeSpec must keep its two longs in this order, because the native
    /// call writes straight into it. ThreadCpuNanos checks for Linux before it calls this.
    /// </summary>
    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// User and kernel time of all threads together, so with several busy threads it can grow
    /// faster than the wall clock.
    /// </summary>
    private static double ProcessCpuMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    /// <summary>Processor time of the calling thread in ms (-1 where it cannot be read).</summary>
    private static double ThreadCpuMs() => ThreadCpuNanos() is var n && n < 0 ? -1 : n / 1e6;

    private static long ThreadCpuNanos()
    {
        // The Linux clock id for the calling thread's processor time, so two readings can be
        // compared only if the same thread took them.
        const int threadCpuClock = 3;
        if (!OperatingSystem.IsLinux() || ClockGetTime(threadCpuClock, out var t) != 0) return -1;
        // Joins both parts into nanoseconds: 2 s and 5 ns give 2,000,000,005. A result of -1 means
        // there is no reading, and ThreadCpuMs passes it on unscaled.
        return t.Seconds * 1_000_000_000 + t.Nanoseconds;
    }

    /// <summary>
    /// Runs one view in a window at quality 5 and returns its figures, or null when the host
    /// reports an error. The work is done by OnFrame, which shares the locals below with this
    /// method.
    /// </summary>
    private static ViewResult? Measure(string view, bool physics)
    {
        Runtime.Reset();
        Game.Composition.GameScenes.RegisterAll();
        Scenes.Load(view);
        QualitySettings.SetLevel(5);
        // Lends Graphics the thread clock for this run; the finally block takes it away again.
        Graphics.ThreadCpuNanos = ThreadCpuNanos;
        var times = new List<double>(WarmFrames + MeasuredFrames + 1);
        var clock = new Stopwatch();
        var frame = 0;
        var stats = "";
        long triangles = 0, trianglesLow = 0, bytesAtStart = 0, bytes = 0, mainAtStart = 0, mainBytes = 0;
        int collectionsAtStart = 0, collections = 0;
        double cpuAtStart = 0, cpuMainAtStart = 0, cpuAll = 0, cpuMain = 0, plan = 0, sort = 0, submit = 0, planCpu = 0, submitCpu = 0;
        var drawCalls = 0;
        void OnFrame()
        {
            frame++;
            // Each time runs from the end of the previous handler call to the start of this one.
            // The test comes before the start readings, so frame 40 opens the window and frame 41
            // is the first sample.
            if (frame > WarmFrames)
            {
                times.Add(clock.Elapsed.TotalMilliseconds);
                // Dividing each term by the number of frames makes the running sum an average
                // without a separate step at the end.
                plan += Graphics.Stats.PlanMilliseconds / MeasuredFrames;
                sort += Graphics.Stats.SortMilliseconds / MeasuredFrames;
                submit += Graphics.Stats.SubmitMilliseconds / MeasuredFrames;
                planCpu += Graphics.Stats.PlanCpuMilliseconds / MeasuredFrames;
                submitCpu += Graphics.Stats.SubmitCpuMilliseconds / MeasuredFrames;
            }
            if (frame == WarmFrames)
            {
                bytesAtStart = GC.GetTotalAllocatedBytes(true);
                mainAtStart = GC.GetAllocatedBytesForCurrentThread();
                collectionsAtStart = GC.CollectionCount(0);
                cpuAtStart = ProcessCpuMs();
                cpuMainAtStart = ThreadCpuMs();
            }
            if (frame == WarmFrames + MeasuredFrames)
            {
                // The allocation counters are read before anything else here, so the text built
                // below and the extra planning stay out of the result.
                mainBytes = GC.GetAllocatedBytesForCurrentThread() - mainAtStart;
                bytes = GC.GetTotalAllocatedBytes(true) - bytesAtStart;
                cpuAll = (ProcessCpuMs() - cpuAtStart) / MeasuredFrames;
                // Where the thread clock cannot be read, both readings are -1 and the difference
                // comes out as 0.
                cpuMain = (ThreadCpuMs() - cpuMainAtStart) / MeasuredFrames;
                collections = GC.CollectionCount(0) - collectionsAtStart;
                triangles = Graphics.Stats.Triangles;
                drawCalls = Graphics.Stats.DrawCalls;
                stats = $"draw calls {Graphics.Stats.DrawCalls} (static {Graphics.Stats.StaticBatchDraws}, instanced {Graphics.Stats.InstancedDraws}), " +
                        $"visible {Graphics.Stats.VisibleRenderers}, culled {Graphics.Stats.CulledRenderers}, triangles {Graphics.Stats.Triangles / 1000}k";
                // Comes last because it plans the draws again at another quality level, after the
                // frame's own statistics have been read. It needs the scene, so it cannot wait
                // until the host has returned.
                trianglesLow = PlannedTriangles(0);
            }
            // Restarting at the very end keeps the handler's own work out of the next frame's
            // time.
            clock.Restart();
        }
        Runtime.FrameEnded += OnFrame;
        // Both settings are global. Without putting them back, the one-hour step of a drawing-only
        // run would carry over into the next view's physics run.
        var previousTarget = Time.TargetFrameRate;
        var previousStep = Time.FixedDelta;
        try
        {
            Time.TargetFrameRate = -1;
            // Drawing only: a physics step so long that none falls inside the measured frames.
            if (!physics) Time.FixedDelta = 3600f;
            // Asks for one frame more than the handler needs, so the last readings at frame 190
            // are taken before the host ends. The finally block also runs on the null return.
            if (RaylibHost.Run(new HostOptions { Title = "Velmora content bench", Width = 1280, Height = 720, Frames = WarmFrames + MeasuredFrames + 1 }) != 0) return null;
        }
        finally
        {
            // The event outlives this method; left subscribed, the handler could go on counting
            // during the next view's run.
            Runtime.FrameEnded -= OnFrame;
            Time.TargetFrameRate = previousTarget;
            Time.FixedDelta = previousStep;
            Graphics.ThreadCpuNanos = null;
            Runtime.Reset();
        }
        return new ViewResult(times.ToArray(), stats, triangles, trianglesLow, bytes / (double)MeasuredFrames, mainBytes / (double)MeasuredFrames, collections, cpuAll, cpuMain,
            plan, sort, submit, planCpu, submitCpu, drawCalls);
    }
}

/*
 * Times road building and routing, then plays the city scene twice, stepped by hand and then in a
 * window, and ends with the startup benchmark. Both plays follow one path: Load prepares the
 * scene, a Meter hooks the runtime's frame events and its physics delegate, warm-up frames pass
 * unrecorded, and Report prints medians from the recorded frames. The runtime, the quality level
 * and the traffic and minimap instances are global state, so the stages run one after another on
 * one thread. A Meter must be created after Load, because it wraps the physics delegate it finds
 * at that moment, and disposed to put that delegate back.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Engine.Backend;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.World;

namespace Velmora.Bench.World;

/// <summary>
/// Single-player in the city at quality level 5 with its 15 traffic cars and the minimap with a route: the
/// frame's script, physics and draw times, and the traffic's and minimap's own share (goal: under 1 ms of CPU
/// a frame together). Headless first (the draw time is then the engine's draw planning only), then in a
/// 1280 x 720 window when there is a display.
/// </summary>
public static class WorldBench
{
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 600;
    private const int WindowWarmFrames = 60;
    private const int WindowMeasuredFrames = 240;

    public static void Run()
    {
        MainThread.BindToCurrentThread();
        RoadNetwork();
        Headless();
        Windowed(traffic: true);
        StartupBench.Run();
    }

    private static void RoadNetwork()
    {
        var layout = Game.Content.World.WorldLayout.Create();
        var watch = Stopwatch.StartNew();
        var roads = RoadGraph.Build(layout);
        var build = watch.Elapsed.TotalMilliseconds;
        var points = new List<System.Numerics.Vector3>();
        var spawn = layout.Anchor("SpawnPosition").Position;
        var targets = layout.Anchors.Where(a => a.Name.StartsWith("TaxiDestination", StringComparison.Ordinal)).Select(a => a.Position).ToList();
        targets.Add(layout.Anchor("RaceTrackPosition").Position);
        targets.Add(layout.Anchor("PortPosition").Position);
        // This first route is not timed; it takes the one-time costs before the watch restarts.
        roads.Route(spawn, targets[0], points);
        watch.Restart();
        foreach (var t in targets) roads.Route(spawn, t, points);
        // An average over the targets. The list holds at least the race track and the port, so the
        // divisor is never zero.
        var route = watch.Elapsed.TotalMilliseconds / targets.Count;
        Console.WriteLine($"world: road network {roads.NodeCount} nodes, {roads.Sections.Count} sections, {roads.Lanes.Count} lanes, " +
                          $"built in {build:0} ms; a route across the map takes {route:0.00} ms");
    }

    // A struct in a list sized up front: the measuring itself allocates nothing while frames are counted.
    private struct Frame
    {
        /// <summary>
        /// All in milliseconds. Traffic and Minimap are the figures those components report about
        /// themselves; they are not subtracted from the other three.
        /// </summary>
        public double Total, Physics, Draw, Traffic, Minimap;
    }

    private sealed class Meter : IDisposable
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Action<float>? _physics;
        /// <summary>
        /// A negative _drawStart means that no camera has rendered yet in this frame.
        /// </summary>
        private double _frameStart, _drawStart = -1, _physicsSum;
        /// <summary>
        /// The capacity of 840 covers either run, so adding a frame does not make the list grow and
        /// spoil the allocation count.
        /// </summary>
        public readonly List<Frame> Frames = new(MeasuredFrames + WindowMeasuredFrames);
        /// <summary>
        /// While this is false the frames are still clocked but not stored, which is how warm-up
        /// frames are left out.
        /// </summary>
        public bool Measuring;

        public Meter()
        {
            _physics = Runtime.PhysicsSimulation;
            // Wraps the installed delegate instead of replacing it, so physics still runs. The
            // time is added up because a frame may call this more than once, or not at all.
            Runtime.PhysicsSimulation = dt =>
            {
                var t = _clock.Elapsed.TotalMilliseconds;
                _physics?.Invoke(dt);
                _physicsSum += _clock.Elapsed.TotalMilliseconds - t;
            };
            Runtime.FrameStarted += OnStarted;
            Runtime.FrameEnded += OnEnded;
            Camera.BeforeRender += OnRender;
        }

        private void OnStarted()
        {
            _frameStart = _clock.Elapsed.TotalMilliseconds;
            _drawStart = -1;
            _physicsSum = 0;
        }

        private void OnRender(Camera _)
        {
            // Only the first camera of a frame sets the start, so drawing by later cameras falls
            // inside the same span.
            if (_drawStart < 0) _drawStart = _clock.Elapsed.TotalMilliseconds;
        }

        private void OnEnded()
        {
            if (!Measuring) return;
            var end = _clock.Elapsed.TotalMilliseconds;
            // Drawing is taken as the span from the first camera to the frame's end; a frame in
            // which no camera rendered counts as 0.
            var draw = _drawStart < 0 ? 0 : end - _drawStart;
            var traffic = TrafficManager.Instance?.LastFrameMilliseconds ?? 0;
            var minimap = MinimapRenderer.Instance?.LastBuildMilliseconds ?? 0;
            Frames.Add(new Frame { Total = end - _frameStart, Physics = _physicsSum, Draw = draw, Traffic = traffic, Minimap = minimap });
        }

        /// <summary>
        /// Puts the saved physics delegate back and drops the three handlers; without this a later
        /// Meter would wrap this one and both would keep measuring.
        /// </summary>
        public void Dispose()
        {
            Runtime.FrameStarted -= OnStarted;
            Runtime.FrameEnded -= OnEnded;
            Camera.BeforeRender -= OnRender;
            Runtime.PhysicsSimulation = _physics;
        }
    }

    private const string Empty = "bench-world-no-traffic";

    /// <summary>
    /// Resets the runtime, registers the scenes and loads one of them. The extra scene is built for
    /// the same hour as the day scene but with no vehicles, so that the two differ in traffic.
    /// </summary>
    private static void Load(bool traffic = true)
    {
        Runtime.Reset();
        QualitySettings.SetLevel(5);
        Game.Composition.GameScenes.RegisterAll();
        Scenes.Register(Empty, () => WorldTrafficScene.Build(WorldTrafficScene.Hours[WorldTrafficScene.Day], vehicles: 0));
        Scenes.Load(traffic ? WorldTrafficScene.Day : Empty);
    }

    private static void Headless()
    {
        Load();
        var ui = new UiDrawList();
        Runtime.Step(1f / 60f);
        using var meter = new Meter();
        long allocatedBefore = 0;
        for (var i = 0; i < WarmFrames + MeasuredFrames; i++)
        {
            // Steps 0 to 299 warm up and 300 to 899 are recorded. The allocation count starts at
            // step 300 too, so both cover the same 600 frames.
            meter.Measuring = i >= WarmFrames;
            if (i == WarmFrames) allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            // With no window nobody builds the UI; build it as the window would, so the minimap's cost counts.
            Runtime.Step(1f / 60f);
            UiSystem.UpdateLayout();
            ui.Build();
        }
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)MeasuredFrames;
        // Report reads the live traffic and minimap instances, so it comes before the reset.
        Report("headless, 60 Hz steps", meter.Frames);
        Console.WriteLine($"world (headless): {perFrame:0} bytes allocated a frame on the main thread in steady play (the whole frame, the measuring included)");
        Runtime.Reset();
    }

    private static void Windowed(bool traffic)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("world (window): skipped (no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        Load(traffic);
        // The frame rate target is global, so it is saved here and restored in the finally block,
        // even when the window fails to open.
        var previousTarget = Time.TargetFrameRate;
        var frame = 0;
        Meter? meter = null;
        long allocatedAtStart = 0, allocatedAtEnd = 0;
        void Count()
        {
            frame++;
            // The meter is made at the end of the second frame, so it wraps the physics delegate
            // in place once the host is running.
            if (frame == 2) meter = new Meter();
            // Frames count from 1 here: the first 60 warm up, and 61 is the first with Measuring
            // set. The two allocation readings at the ends of frames 60 and 300 enclose exactly
            // 240 frames.
            if (meter != null) meter.Measuring = frame > WindowWarmFrames;
            if (frame == WindowWarmFrames) allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            if (frame == WindowWarmFrames + WindowMeasuredFrames) allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        }
        Runtime.FrameEnded += Count;
        try
        {
            Time.TargetFrameRate = -1;
            // Asks for 301 frames, one more than the last allocation reading needs. A nonzero
            // result leaves through the finally block without a report.
            if (RaylibHost.Run(new HostOptions { Title = "Velmora world bench", Width = 1280, Height = 720, Frames = WindowWarmFrames + WindowMeasuredFrames + 1 }) != 0)
            {
                Console.WriteLine("world (window): the window could not be opened");
                return;
            }
        }
        finally
        {
            Runtime.FrameEnded -= Count;
            meter?.Dispose();
            Time.TargetFrameRate = previousTarget;
        }
        if (meter != null) Report(traffic ? "window 1280x720" : "window 1280x720, only the car the camera follows", meter.Frames);
        // Stays 0 when the run ended before frame 300; no average is printed then, since the
        // second reading is missing.
        if (allocatedAtEnd > 0)
            Console.WriteLine($"world (window): {(allocatedAtEnd - allocatedAtStart) / (double)WindowMeasuredFrames:0} bytes allocated a frame on the main thread in steady play, drawing included (goal 0)");
        Runtime.Reset();
    }

    private static void Report(string how, List<Frame> frames)
    {
        // Median and P95 index into the sorted list, which needs at least one frame.
        if (frames.Count == 0) return;
        static double Median(IEnumerable<double> v)
        {
            var s = v.OrderBy(x => x).ToList();
            return s[s.Count / 2];
        }
        static double P95(IEnumerable<double> v)
        {
            var s = v.OrderBy(x => x).ToList();
            // For 600 frames this is index 570. The cap keeps the index inside the list.
            return s[Math.Min(s.Count - 1, s.Count * 95 / 100)];
        }
        // Script time is what remains of the frame: with a total of 6.0 ms, physics 1.5 and draw
        // 2.0, it is 2.5. The clamp keeps a remainder below zero out of the figures. Each printed
        // median is taken on its own, so the parts need not add up exactly to the median frame.
        var script = frames.Select(f => Math.Max(0, f.Total - f.Physics - f.Draw)).ToList();
        // Summed frame by frame before the median, since the goal is for the two together in one
        // frame.
        var both = frames.Select(f => f.Traffic + f.Minimap).ToList();
        var traffic = TrafficManager.Instance;
        var cars = traffic?.Cars.Count ?? 0;
        Console.WriteLine($"world ({how}, quality 5, {cars} traffic cars): median frame {Median(frames.Select(f => f.Total)):0.00} ms = " +
                          $"script {Median(script):0.00} + physics {Median(frames.Select(f => f.Physics)):0.00} + draw {Median(frames.Select(f => f.Draw)):0.00} ms " +
                          $"(p95 frame {P95(frames.Select(f => f.Total)):0.00} ms)");
        Console.WriteLine($"world ({how}): traffic {Median(frames.Select(f => f.Traffic)):0.000} ms + minimap {Median(frames.Select(f => f.Minimap)):0.000} ms a frame " +
                          $"= {Median(both):0.000} ms median, {P95(both):0.000} ms p95; goal under 1 ms; minimap {MinimapRenderer.Instance?.LastTriangles ?? 0} triangles; " +
                          $"route {MinimapRoutes.Instance?.LastComputeMilliseconds ?? 0:0.00} ms once a second");
    }
}

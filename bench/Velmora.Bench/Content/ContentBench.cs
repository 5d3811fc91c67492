using System.Diagnostics;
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
    private const int WarmFrames = 40;
    private const int MeasuredFrames = 150;

    public static void Run()
    {
        MainThread.BindToCurrentThread();
        BuildTimes();
        PhysicsStep();
        Frames();
    }

    private static void BuildTimes()
    {
        var totals = new List<double>();
        var parts = new List<(double Plan, double Mesh, double Scene)>();
        long managed = 0, workingSet = 0;
        for (var run = 0; run < 5; run++)
        {
            Runtime.Reset();
            var before = GC.GetTotalMemory(true);
            ContentRegistry.RegisterAll();
            Scenes.Register(Game.Foundation.SceneNames.World, () => WorldBuilder.Build());
            var watch = Stopwatch.StartNew();
            Scenes.Load(Game.Foundation.SceneNames.World);
            totals.Add(watch.Elapsed.TotalMilliseconds);
            parts.Add(WorldBuilder.LastTimings);
            if (run == 4)
            {
                managed = GC.GetTotalMemory(true) - before;
                workingSet = Process.GetCurrentProcess().WorkingSet64;
            }
        }
        var sorted = totals.Skip(1).OrderBy(t => t).ToList();
        var median = sorted[sorted.Count / 2];
        var p = parts[^1];
        Console.WriteLine($"content: world scene load {totals[0]:0} ms first (JIT), median of next 4 {median:0} ms " +
                          $"(plan {p.Plan:0} ms, meshes {p.Mesh:0} ms, objects {p.Scene:0} ms); goal under 1000 ms");
        var world = SceneObject.FindByName("World")!;
        var renderers = world.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var colliders = world.GetComponentsInChildren<Collider>(includeInactive: true);
        long vertices = renderers.Sum(r => (long)(r.Mesh?.VertexCount ?? 0));
        long triangles = renderers.Sum(r => (long)(r.Mesh?.Triangles.Length ?? 0) / 3);
        Console.WriteLine($"content: world holds {renderers.Count} renderers ({vertices / 1000}k vertices, {triangles / 1000}k triangles), " +
                          $"{colliders.Count} colliders; managed memory after load {managed / (1024 * 1024)} MB, working set {workingSet / (1024 * 1024)} MB");
        var car = ContentRegistry.BuildCar(CarCatalogue.KeyCarIndex);
        var carRenderers = car.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Console.WriteLine($"content: a car model has {carRenderers.Count} renderers, {carRenderers.Sum(r => r.Mesh?.Triangles.Length ?? 0) / 3} triangles, " +
                          $"{CountObjects(car)} objects");
        var timer = Stopwatch.StartNew();
        for (var i = 0; i < CarCatalogue.Count; i++) SceneObject.Destroy(ContentRegistry.BuildCar(i));
        Console.WriteLine($"content: building all {CarCatalogue.Count} car models takes {timer.Elapsed.TotalMilliseconds:0} ms");
        Runtime.Reset();
    }

    private static int CountObjects(SceneObject o) => 1 + o.Transform.Children.Sum(c => CountObjects(c.Object));

    private static void PhysicsStep()
    {
        Runtime.Reset();
        ContentRegistry.RegisterAll();
        Scenes.Register("bench-world", () =>
        {
            WorldBuilder.Build();
            WorldTour.ParkCars();
        });
        Scenes.Load("bench-world");
        for (var i = 0; i < 20; i++) Runtime.Step(0.02f);
        var steps = new List<double>();
        for (var i = 0; i < 60; i++)
        {
            Runtime.Step(0.02f);
            steps.Add(PhysicsWorld.LastStepMilliseconds);
        }
        steps.Sort();
        Console.WriteLine($"content: physics step over the world with 9 parked cars: median {steps[steps.Count / 2]:0.0} ms, p95 {steps[steps.Count * 95 / 100]:0.0} ms");
        Runtime.Reset();
    }

    private static void Frames()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("content: frames skipped (no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        foreach (var view in new[] { WorldTour.CityView, WorldTour.PortView, WorldTour.TrackView, WorldTour.CarsView })
            foreach (var physics in new[] { true, false })
            {
                var result = Measure(view, physics);
                if (result == null)
                {
                    Console.WriteLine("content: the window could not be opened");
                    return;
                }
                var (times, stats) = result.Value;
                Array.Sort(times);
                Console.WriteLine($"content ({view}, {(physics ? "with physics" : "drawing only")}): 1280x720 median frame {times[times.Length / 2]:0.0} ms, " +
                                  $"p95 {times[times.Length * 95 / 100]:0.0} ms; {stats}");
            }
    }

    private static (double[] Times, string Stats)? Measure(string view, bool physics)
    {
        Runtime.Reset();
        Game.Composition.GameScenes.RegisterAll();
        Scenes.Load(view);
        var times = new List<double>();
        var clock = new Stopwatch();
        var frame = 0;
        var stats = "";
        void OnFrame()
        {
            frame++;
            if (frame > WarmFrames) times.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (frame == WarmFrames + MeasuredFrames)
                stats = $"draw calls {Graphics.Stats.DrawCalls} (static {Graphics.Stats.StaticBatchDraws}, instanced {Graphics.Stats.InstancedDraws}), " +
                        $"visible {Graphics.Stats.VisibleRenderers}, culled {Graphics.Stats.CulledRenderers}, triangles {Graphics.Stats.Triangles / 1000}k";
        }
        Runtime.FrameEnded += OnFrame;
        var previousTarget = Time.TargetFrameRate;
        var previousStep = Time.FixedDelta;
        try
        {
            Time.TargetFrameRate = -1;
            // Drawing only: a physics step so long that none falls inside the measured frames.
            if (!physics) Time.FixedDelta = 3600f;
            if (RaylibHost.Run(new HostOptions { Title = "Velmora content bench", Width = 1280, Height = 720, Frames = WarmFrames + MeasuredFrames + 1 }) != 0) return null;
        }
        finally
        {
            Runtime.FrameEnded -= OnFrame;
            Time.TargetFrameRate = previousTarget;
            Time.FixedDelta = previousStep;
            Runtime.Reset();
        }
        return (times.ToArray(), stats);
    }
}

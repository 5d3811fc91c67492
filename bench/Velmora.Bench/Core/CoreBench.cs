/*
 * Times two engine workloads without a window: frame hooks with routines, then draw planning with
 * and without level-of-detail groups. Run does the first itself and then calls LevelsOfDetail.
 * Both warm up, time each Runtime.Step into an array made beforehand, read the allocation counter,
 * and sort and print after that. The runtime is global, so it is reset before each workload and at
 * the end.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Bench.Core;

/// <summary>Engine loop cost: 10,000 components with a frame hook and 1,000 routines (half resumed every frame, half waiting on time).</summary>
public static class CoreBench
{
    /// <summary>
    /// Does almost nothing in its hook, so the measured time is mostly the engine's cost of calling
    /// it.
    /// </summary>
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnFrame() => Angle += Time.Delta;
    }

    /// <summary>
    /// Has no behaviour of its own; it is there because a routine needs a component to be started
    /// on.
    /// </summary>
    private sealed class RoutineHost : Component { }

    /// <summary>
    /// Yields null without end, so these routines are resumed in each frame and their number stays
    /// at 500.
    /// </summary>
    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator Sleeper()
    {
        // One wait object is made and yielded repeatedly. A million seconds far exceeds the 2,300
        // steps run here (about 38 s), so these routines keep waiting throughout.
        var wait = Wait.Seconds(1e6f);
        while (true) yield return wait;
    }

    public static void Run()
    {
        Runtime.Reset();
        for (var i = 0; i < 10_000; i++) new SceneObject("c" + i).AddComponent<Spinner>();
        var host = new SceneObject("routines").AddComponent<RoutineHost>();
        for (var i = 0; i < 500; i++) host.StartRoutine(EveryFrame());
        for (var i = 0; i < 500; i++) host.StartRoutine(Sleeper());

        for (var i = 0; i < 300; i++) Runtime.Step(1f / 60f); // warm up
        const int frames = 2_000;
        // Made before the allocation counter is read, so the array itself is not charged to the
        // frames.
        var times = new double[frames];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            Runtime.Step(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Console.WriteLine("core: 10,000 frame components, 1,000 routines (500 every frame, 500 waiting)");
        // With 2,000 sorted times, the median is index 1000 and p99 is index 1980, so 19 slower
        // frames lie above it.
        Console.WriteLine($"core: median frame {times[frames / 2]:0.000} ms, p99 {times[frames * 99 / 100]:0.000} ms");
        Console.WriteLine($"core: allocated {allocated / (double)frames:0.##} bytes per frame");
        Runtime.Reset();
        LevelsOfDetail();
    }

    /// <summary>Draw planning of 3,000 renderers headless, alone and as 1,000 three-level groups (one level each shown).</summary>
    private static void LevelsOfDetail()
    {
        foreach (var grouped in new[] { false, true })
        {
            Runtime.Reset();
            Screen.SetSize(1280, 720);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.FarClip = 2000f;
            camera.Transform.Position = new Vector3(0, 20, -60);
            camera.Transform.LookAt(new Vector3(0, 0, 200));
            var mesh = Primitives.Box(Vector3.One);
            var material = new Material(Shader.Standard);
            // Made anew with the same seed in both passes, so grouped and ungrouped objects stand
            // in the same places and the results can be compared.
            var random = new SeededRandom(3);
            for (var g = 0; g < 1000; g++)
            {
                var root = new SceneObject("g" + g);
                root.Transform.Position = new Vector3(random.Range(-300f, 300f), 0, random.Range(-50f, 900f));
                var renderers = new Renderer[3];
                // All three renderers share one mesh, material and position, so the passes differ
                // in the grouping and not in the geometry.
                for (var l = 0; l < 3; l++)
                {
                    var o = new SceneObject("l" + l, root.Transform);
                    o.AddComponent<MeshFilter>().SharedMesh = mesh;
                    renderers[l] = o.AddComponent<MeshRenderer>();
                    renderers[l].SharedMaterial = material;
                }
                if (grouped)
                    root.AddComponent<LodGroup>().SetLevels(
                        new LodLevel(0.1f, new[] { renderers[0] }), new LodLevel(0.02f, new[] { renderers[1] }), new LodLevel(0.002f, new[] { renderers[2] }));
            }
            for (var i = 0; i < 60; i++) Runtime.Step(1f / 60f);
            const int frames = 400;
            var times = new double[frames];
            var sw = new Stopwatch();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                // Moves 200 units forward over the 400 frames, from z = -60 to 140, so visibility
                // and levels have to be worked out afresh. The move is outside the stopwatch but
                // inside the allocation count.
                camera.Transform.Position += new Vector3(0, 0, 0.5f);
                sw.Restart();
                Runtime.Step(1f / 60f);
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            Console.WriteLine($"core: 3,000 renderers {(grouped ? "in 1,000 level-of-detail groups" : "without groups")}, headless frame with draw planning: " +
                              $"median {times[frames / 2]:0.000} ms, p99 {times[frames * 99 / 100]:0.000} ms, {allocated / (double)frames:0.##} bytes per frame, " +
                              $"{Graphics.Stats.VisibleRenderers} drawn");
        }
        Runtime.Reset();
    }
}

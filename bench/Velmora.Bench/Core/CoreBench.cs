using System.Collections;
using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Bench.Core;

/// <summary>Engine loop cost: 10,000 components with a frame hook and 1,000 routines (half resumed every frame, half waiting on time).</summary>
public static class CoreBench
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnFrame() => Angle += Time.Delta;
    }

    private sealed class RoutineHost : Component { }

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator Sleeper()
    {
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
        Console.WriteLine($"core: median frame {times[frames / 2]:0.000} ms, p99 {times[frames * 99 / 100]:0.000} ms");
        Console.WriteLine($"core: allocated {allocated / (double)frames:0.##} bytes per frame");
        Runtime.Reset();
    }
}

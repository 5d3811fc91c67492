/*
 * Measures one start of the game and prints a single report line when its first frame ends. Begin
 * starts the stopwatch and hooks the runtime's frame events; the caller then marks the scene
 * request and the finished scene on the returned object. Each frame handler unhooks itself on its
 * first call, so later frames cost nothing.
 */
using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.App;

/// <summary>
/// With VELMORA_STARTUP_TIMES=1, prints how long the first frame took to come: from the process start, from
/// our own entry point, the scene's load, and what was allocated and compiled on the way.
/// </summary>
internal sealed class StartupTimes
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    /// <summary>
    /// Milliseconds on the stopwatch. The frame start begins at -1, so a report showing -1 means no
    /// frame start was seen before the frame ended.
    /// </summary>
    private double _sceneAt, _builtAt, _frameStartAt = -1;

    public static StartupTimes? Begin()
    {
        // Without the exact value "1" nothing is hooked and the caller gets null.
        if (Environment.GetEnvironmentVariable("VELMORA_STARTUP_TIMES") != "1") return null;
        var times = new StartupTimes();
        Runtime.FrameStarted += times.OnFrameStarted;
        Runtime.FrameEnded += times.OnFrame;
        return times;
    }

    public void SceneRequested() => _sceneAt = _watch.Elapsed.TotalMilliseconds;

    public void SceneBuilt() => _builtAt = _watch.Elapsed.TotalMilliseconds;

    private void OnFrameStarted()
    {
        Runtime.FrameStarted -= OnFrameStarted;
        _frameStartAt = _watch.Elapsed.TotalMilliseconds;
    }

    private void OnFrame()
    {
        Runtime.FrameEnded -= OnFrame;
        // Read before the process and runtime queries below, so their own cost stays out of the
        // figure.
        var own = _watch.Elapsed.TotalMilliseconds;
        var world = Velmora.Game.Content.World.WorldBuilder.LastTimings;
        var process = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.WriteLine($"startup: first frame {own:0} ms after our entry point ({process:0} ms after the process started); " +
                          $"scene requested at {_sceneAt:0} ms, built at {_builtAt:0} ms, first frame started at {_frameStartAt:0} ms; {GC.GetTotalAllocatedBytes() / (1024 * 1024)} MB allocated, " +
                          $"{System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms, " +
                          $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections (gen 0/1/2), GC pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms; " +
                          $"last world build: plan {world.PlanMs:0} ms, meshes {world.MeshMs:0} ms, objects {world.SceneMs:0} ms");
    }
}

/*
 * Measures frame time and managed allocation of the main menu on the screens listed in Screens.
 * Run calls Headless first, which steps the menu without drawing, and then Measure for each screen
 * in a real window if a display is available. Both load the main menu scene afresh and use the
 * same open actions to reach a screen. Both let WarmFrames pass before they read the allocation
 * counter.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Engine.Backend;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;

namespace Velmora.Bench.Menu;

/// <summary>
/// The main menu's costs at 1280 x 720 (needs a display): frame time and managed allocation per frame in
/// steady play on the main screen, the garage's customise menu and the body paint screen.
/// </summary>
public static class MenuBench
{
    private const int WarmFrames = 60;
    private const int MeasuredFrames = 200;

    public static void Run()
    {
        MainThread.BindToCurrentThread();
        // Comes before the display check, so there are allocation figures even where no window can
        // be opened.
        Headless();
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("menu: skipped (no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        foreach (var (name, open) in Screens)
        {
            var result = Measure(open);
            if (result == null)
            {
                Console.WriteLine("menu: the window could not be opened");
                return;
            }
            var (times, bytesPerFrame, stats) = result.Value;
            // The times arrive in frame order and must be sorted before the median and p95 are
            // read by index: 100 and 190 of 200.
            Array.Sort(times);
            Console.WriteLine($"menu ({name}): 1280x720 median frame {times[times.Length / 2]:0.0} ms, p95 {times[times.Length * 95 / 100]:0.0} ms " +
                              $"(goal 16.7 ms); managed allocation {bytesPerFrame:0} bytes a frame (goal 0); {stats}");
        }
    }

    /// <summary>The menu's own frame work without drawing: allocation per frame on each screen.</summary>
    private static void Headless()
    {
        // For comparison: a canvas with one label and one button, and nothing of the menu.
        Runtime.Reset();
        var plain = Velmora.Engine.UI.UiFactory.Canvas("Plain");
        Velmora.Engine.UI.UiFactory.Label(plain.Transform, "Label", 30f);
        Velmora.Engine.UI.UiFactory.Button(plain.Transform, "Button");
        // Building the canvas and its first frames allocate once; running them before the counter
        // is read leaves the steady cost.
        Runtime.RunFrames(WarmFrames);
        var start = GC.GetAllocatedBytesForCurrentThread();
        Runtime.RunFrames(MeasuredFrames);
        Console.WriteLine($"menu (for comparison, a canvas with one label and one button): managed allocation " +
                          $"{(GC.GetAllocatedBytesForCurrentThread() - start) / (double)MeasuredFrames:0} bytes a frame");
        foreach (var (name, open) in Screens)
        {
            Runtime.Reset();
            Game.Composition.GameScenes.RegisterAll();
            Scenes.Load(SceneNames.MainMenu);
            var menu = SceneObject.FindWithTag(SceneTags.MenuManager)!.GetComponent<MenuManager>()!;
            // One frame runs before the screen is opened, so the menu has been stepped once before
            // it is driven. Measure does the same by opening at frame 2.
            Runtime.Step(1f / 60f);
            open(menu);
            Runtime.RunFrames(WarmFrames);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            Runtime.RunFrames(MeasuredFrames);
            var ms = watch.Elapsed.TotalMilliseconds / MeasuredFrames;
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MeasuredFrames;
            Console.WriteLine($"menu ({name}, update without drawing): {ms:0.00} ms a frame, managed allocation {bytes:0} bytes a frame (goal 0)");
        }
        Runtime.Reset();
    }

    /// <summary>
    /// Each action starts from the freshly loaded main menu, so it has to walk the whole way: body
    /// paint passes through the garage and the customise menu. The main screen needs no action.
    /// </summary>
    private static readonly (string Name, Action<MenuManager> Open)[] Screens =
    {
        ("main screen", _ => { }),
        ("customise menu", m => { m.GoGarage(false); m.GoCustomize(); }),
        ("body paint", m => { m.GoGarage(false); m.GoCustomize(); m.GoColor(1); }),
    };

    private static (double[] Times, double BytesPerFrame, string Stats)? Measure(Action<MenuManager> open)
    {
        Runtime.Reset();
        Game.Composition.GameScenes.RegisterAll();
        Scenes.Load(SceneNames.MainMenu);
        var menu = SceneObject.FindWithTag(SceneTags.MenuManager)!.GetComponent<MenuManager>()!;
        // Sized in advance so that the list does not grow, and allocate, during the measured
        // frames.
        var times = new List<double>(MeasuredFrames);
        var clock = new Stopwatch();
        var frame = 0;
        long allocatedAtStart = 0, allocatedAtEnd = 0;
        var stats = "";
        void OnFrame()
        {
            frame++;
            if (frame == 2) open(menu);
            // Read at the end of frame 60, so the count covers frames 61 to 260.
            if (frame == WarmFrames) allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            // The count test stops after 200 samples, which leaves out the extra frame that the
            // host is asked for.
            if (frame > WarmFrames && times.Count < MeasuredFrames) times.Add(clock.Elapsed.TotalMilliseconds);
            // Restarted before the final readings, so building the statistics text falls into
            // frame 261, which is not recorded.
            clock.Restart();
            if (frame == WarmFrames + MeasuredFrames)
            {
                allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
                stats = $"draw calls {Graphics.Stats.DrawCalls}, triangles {Graphics.Stats.Triangles / 1000}k";
            }
        }
        Runtime.FrameEnded += OnFrame;
        var previousTarget = Time.TargetFrameRate;
        try
        {
            Time.TargetFrameRate = -1;
            if (RaylibHost.Run(new HostOptions { Title = "Velmora menu bench", Width = 1280, Height = 720, Frames = WarmFrames + MeasuredFrames + 1 }) != 0) return null;
        }
        finally
        {
            // Runs on failure as well, so the next screen starts without this handler, with the
            // earlier frame rate target and a clean runtime.
            Runtime.FrameEnded -= OnFrame;
            Time.TargetFrameRate = previousTarget;
            Runtime.Reset();
        }
        return (times.ToArray(), (allocatedAtEnd - allocatedAtStart) / (double)MeasuredFrames, stats);
    }
}

using Raylib_cs;

namespace Velmora.Engine.Backend;

/// <summary>Options of a windowed run.</summary>
public sealed class HostOptions
{
    public string Title { get; set; } = "Velmora";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Quit after this many frames (0 runs until the window closes).</summary>
    public int Frames { get; set; }
    /// <summary>Save the last frame as PNG here before quitting.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Asked after every frame: true quits (with the screenshot) before <see cref="Frames"/> is reached.</summary>
    public Func<bool>? QuitWhen { get; set; }
    /// <summary>When set, this frame is saved as PNG here and the path cleared: a screenshot in mid-run.</summary>
    public string? ShotPath { get; set; }
}

/// <summary>
/// Runs the engine in a real window: samples window state, steps the runtime once per displayed frame,
/// and draws. The only place besides the other backend files that calls Raylib.
/// </summary>
public static class RaylibHost
{
    /// <summary>Draws the scene; the rendering backend replaces the plain clear.</summary>
    public static Action? DrawScene { get; set; }

    public static int Run(HostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        RaylibInput.Install();
        RaylibAudio.Start();
        Raylib3DRenderer.Attach();
        var previousRender = Runtime.RenderFrame;
        Runtime.RenderFrame = () =>
        {
            previousRender?.Invoke();
            Draw();
        };
        var frames = 0;
        var lastTarget = int.MinValue;
        var lastSave = 0.0;
        var appliedFullScreen = false;
        while (!Raylib.WindowShouldClose())
        {
            if (Time.TargetFrameRate != lastTarget)
            {
                lastTarget = Time.TargetFrameRate;
                Raylib.SetTargetFPS(lastTarget > 0 ? lastTarget : 0);
            }
            if (Screen.FullScreen != appliedFullScreen)
            {
                // A borderless window the size of the monitor: no video mode switch, and the
                // desktop stays one key away.
                appliedFullScreen = Screen.FullScreen;
                if (appliedFullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
            }
            Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Screen.SetRefreshRate(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
            Runtime.SetFocus(Raylib.IsWindowFocused());
            Runtime.SetPaused(Raylib.IsWindowMinimized());
            // The first frame has no previous one to measure; use a nominal 60 Hz frame.
            var dt = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
            Raylib.BeginDrawing();
            Runtime.Step(dt);
            frames++;
            var last = (options.Frames > 0 && frames >= options.Frames) || options.QuitWhen?.Invoke() == true;
            if (last && options.ScreenshotPath != null) SaveScreenshot(options.ScreenshotPath);
            if (options.ShotPath is { } shot)
            {
                options.ShotPath = null;
                SaveScreenshot(shot);
            }
            Raylib.EndDrawing();
            if (Time.RealTime - lastSave >= 1.0)
            {
                lastSave = Time.RealTime;
                PreferenceStores.SaveAllDirty();
            }
            if (last) break;
        }
        PreferenceStores.SaveAllDirty();
        Runtime.RenderFrame = previousRender;
        Raylib3DRenderer.Detach();
        RaylibAudio.Stop();
        RaylibUi.Shutdown();
        RaylibInput.Uninstall();
        Raylib.CloseWindow();
        return 0;
    }

    private static void Draw()
    {
        Raylib.ClearBackground(ToColor(Overlay.ClearColor));
        DrawScene?.Invoke();
        RaylibUi.Draw();
        foreach (var t in Overlay.Current)
            Raylib.DrawText(t.Text, (int)t.X, (int)t.Y, (int)t.Size, ToColor(t.Rgba));
        Overlay.EndFrame();
    }

    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Draw calls are batched until the end of the frame; flush them so the capture has everything.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) Log.Error($"Could not write the screenshot to {full}.");
        }
        finally { Raylib.UnloadImage(image); }
    }

    internal static Raylib_cs.Color ToColor(uint rgba) =>
        new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
}

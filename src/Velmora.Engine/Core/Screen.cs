namespace Velmora.Engine;

/// <summary>Size of the game's window in pixels. Headless runs keep the default 1280 x 720.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;

    /// <summary>Area not covered by notches or system bars; on the desktop the whole window.</summary>
    public static (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Refresh rate of the monitor showing the window, in hertz (60 headless or when the system does not say).</summary>
    public static int RefreshRate { get; private set; } = DefaultRefreshRate;
    public const int DefaultRefreshRate = 60;

    /// <summary>
    /// Whether the game fills its monitor. Setting it switches the window at the start of the next
    /// frame; headless runs only keep the value.
    /// </summary>
    public static bool FullScreen { get; set; }

    static Screen() => Runtime.Resetting += () =>
    {
        RefreshRate = DefaultRefreshRate;
        FullScreen = false;
    };

    /// <summary>Lets tests and the backend set the monitor's refresh rate; 0 or less means unknown.</summary>
    public static void SetRefreshRate(int hertz) => RefreshRate = hertz > 0 ? hertz : DefaultRefreshRate;

    /// <summary>Lets tests and the backend set the window size.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

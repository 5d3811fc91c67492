namespace Velmora.Engine;

/// <summary>Size of the game's window in pixels. Headless runs keep the default 1280 x 720.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;

    /// <summary>Area not covered by notches or system bars; on the desktop the whole window.</summary>
    public static (float X, float Y, float Width, float Height) SafeArea => (0, 0, Width, Height);

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>Lets tests and the backend set the window size.</summary>
    public static void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

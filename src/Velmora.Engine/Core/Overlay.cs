namespace Velmora.Engine;

/// <summary>
/// Immediate-mode screen text drawn on top of the frame: components add lines during the frame and the
/// backend draws them after the scene. For diagnostics and placeholders; the UI layer draws real screens.
/// </summary>
public static class Overlay
{
    public readonly record struct TextItem(string Text, float X, float Y, float Size, uint Rgba);

    private static readonly List<TextItem> Items = new();

    public static IReadOnlyList<TextItem> Current => Items;

    public static void Text(string text, float x, float y, float size = 20f, uint rgba = 0xFFFFFFFF) =>
        Items.Add(new TextItem(text, x, y, size, rgba));

    /// <summary>Background colour of frames that have no camera (RGBA).</summary>
    public static uint ClearColor { get; set; } = 0x1E2430FF;

    internal static void Clear() => Items.Clear();

    /// <summary>The backend calls this after drawing a frame.</summary>
    public static void EndFrame() => Items.Clear();
}

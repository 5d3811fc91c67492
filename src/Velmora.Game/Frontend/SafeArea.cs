using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Services.Device;

namespace Velmora.Game.Frontend;

/// <summary>
/// Keeps a menu canvas's panels clear of a screen cut-out: a black bar covers the cut-out's side and the
/// panels are narrowed to the rest. Off unless <see cref="isSafeRequired"/> is set; it switches itself
/// off at start, so only <see cref="Refresh"/> calls (from the orientation watcher) reach it.
/// </summary>
public sealed class SafeArea : Component
{
    public const float DefaultBlackBarWidth = 50f;
    public const float DefaultCanvasRectWidth = 800f;

    public static bool isSafeRequired { get; set; }
    public static float calculatedBlackBarWidth { get; set; } = DefaultBlackBarWidth;
    public static float canvasRectWidth { get; set; } = DefaultCanvasRectWidth;

    static SafeArea() => Runtime.Resetting += () =>
    {
        isSafeRequired = false;
        calculatedBlackBarWidth = DefaultBlackBarWidth;
        canvasRectWidth = DefaultCanvasRectWidth;
    };

    public UiRect? panelForBlackBar { get; set; }
    public SceneObject? blackBarObject { get; set; }
    public (int Width, int Height) LastScreenSize { get; private set; }
    public ScreenOrientation LastOrientation { get; private set; }
    public UiRect? canvasRect { get; set; }
    public List<UiRect> safeAreaPanels { get; set; } = new();

    protected override void OnStart() => Enabled = false;

    public void Refresh()
    {
        if (!isSafeRequired || panelForBlackBar == null) return;
        var orientation = DeviceInfo.Orientation;
        var right = orientation == ScreenOrientation.LandscapeRight;
        var bar = panelForBlackBar;
        bar.AnchorMin = new Vector2(right ? 1f : 0f, bar.AnchorMin.Y);
        bar.AnchorMax = new Vector2(right ? 1f : 0f, bar.AnchorMax.Y);
        bar.Pivot = new Vector2(right ? 1f : 0f, 0.5f);
        bar.SizeDelta = new Vector2(calculatedBlackBarWidth, canvasRect?.Rect.Height ?? bar.SizeDelta.Y);
        bar.AnchoredPosition = new Vector2(0f, bar.AnchoredPosition.Y);

        var size = (Screen.Width, Screen.Height);
        if (size == LastScreenSize && orientation == LastOrientation) return;
        LastScreenSize = size;
        LastOrientation = orientation;
        if (size.Width <= 0 || size.Height <= 0 || canvasRectWidth <= 0f) return;
        var w = bar.SizeDelta.X / canvasRectWidth;
        var min = right ? 0f : w;
        var max = right ? 1f - w : 1f;
        if (min < 0f || max < 0f || min > max) return;
        foreach (var panel in safeAreaPanels)
        {
            if (panel == null) continue;
            panel.AnchorMin = new Vector2(min, 0f);
            panel.AnchorMax = new Vector2(max, 1f);
        }
    }
}

/// <summary>The game scene's safe-area holder: the HUD lays itself out, so it switches itself off and changes nothing.</summary>
public sealed class SafeAreaForGame : Component
{
    protected override void OnStart() => Enabled = false;
}

namespace Velmora.Engine.UI;

/// <summary>
/// Runs the UI each frame: at the frame start, after input is read, it lays out every canvas and routes pointer
/// and key events; the drawing backend lays out again before it draws, so changes made during the frame show.
/// </summary>
public static class UiSystem
{
    private static bool _hooked;
    private static readonly List<ILayoutController> Controllers = new();

    internal static void EnsureHooked()
    {
        if (_hooked) return;
        _hooked = true;
        Runtime.FrameStarted += OnFrameStarted;
        Runtime.Resetting += OnReset;
    }

    private static void OnFrameStarted()
    {
        Input.EnsureUpdated();
        UpdateLayout();
        EventSystem.Process();
    }

    private static void OnReset()
    {
        Canvas.ResetAll();
        EventSystem.ResetState();
        KeyBinding.ResetAll();
    }

    private static readonly List<Canvas> LayoutRoots = new();
    private static int _layoutDepth;

    /// <summary>Fits screen canvases to the screen and runs every enabled layout group, children first for sizes.</summary>
    public static void UpdateLayout()
    {
        // A layout pass started from inside another gets a list of its own.
        var roots = _layoutDepth == 0 ? LayoutRoots : new List<Canvas>();
        Canvas.GetRoots(roots);
        _layoutDepth++;
        try
        {
            foreach (var canvas in roots) Layout(canvas);
        }
        finally { _layoutDepth--; }
    }

    private static void Layout(Canvas canvas)
    {
        canvas.FitToScreen();
        Controllers.Clear();
        Collect(canvas.Object, Controllers);
        for (var i = Controllers.Count - 1; i >= 0; i--) Controllers[i].CalculateLayout();
        foreach (var c in Controllers) c.ApplyLayout();
        ValidateTree(canvas.Object);
        Controllers.Clear();
    }

    /// <summary>Lays out one subtree now (for code that needs the sizes before the next frame).</summary>
    public static void RebuildLayout(UiRect root)
    {
        var list = new List<ILayoutController>();
        Collect(root.Object, list);
        for (var i = list.Count - 1; i >= 0; i--) list[i].CalculateLayout();
        foreach (var c in list) c.ApplyLayout();
        ValidateTree(root.Object);
    }

    private static void Collect(SceneObject o, List<ILayoutController> into)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is ILayoutController lc && c.IsActiveAndEnabled) into.Add(lc);
        foreach (var child in o.Transform.Children) Collect(child.Object, into);
    }

    private static void ValidateTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        o.GetComponent<UiRect>()?.Validate();
        foreach (var child in o.Transform.Children) ValidateTree(child.Object);
    }
}

/// <summary>A component that sizes or places rects: sizes are gathered children first, then applied parents first.</summary>
public interface ILayoutController
{
    void CalculateLayout();
    void ApplyLayout();
}

/// <summary>Something with a natural size that layout groups ask for.</summary>
public interface ILayoutSource
{
    float PreferredWidth { get; }
    float PreferredHeight { get; }
}

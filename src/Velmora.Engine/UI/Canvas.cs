using System.Numerics;

namespace Velmora.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the frame in screen pixels.</summary>
    ScreenOverlay,
    /// <summary>Laid out in screen pixels like an overlay; its camera converts pointer positions.</summary>
    ScreenCamera,
    /// <summary>A flat object in the 3D world seen through <see cref="Canvas.WorldCamera"/>.</summary>
    World,
}

/// <summary>
/// The root of a UI tree. Everything under it with a <see cref="Graphic"/> is drawn in hierarchy order (later
/// siblings on top), canvases in ascending <see cref="SortOrder"/>. A screen canvas fills the screen: its rect
/// is the screen size divided by <see cref="ScaleFactor"/> (set by a <see cref="CanvasScaler"/>). A canvas under
/// another canvas is part of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> Active = new();
    private float _scaleFactor = 1f;

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenOverlay;
    public int SortOrder { get; set; }

    /// <summary>The camera of a world or camera canvas: draws it and turns pointer positions into its space.</summary>
    public IUiCamera? WorldCamera { get; set; }

    /// <summary>Used by world canvases without their own camera; the main camera unless replaced.</summary>
    public static Func<IUiCamera?>? DefaultCamera { get; set; } = static () => Rendering.Camera.Main;

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    public UiRect Rect => GetComponent<UiRect>() ?? AddComponent<UiRect>();

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot => Object.Parent?.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = Object.Parent; p != null; p = p.Parent)
            {
                var up = p.GetComponent<Canvas>();
                if (up != null && up.Enabled) c = up;
            }
            return c;
        }
    }

    /// <summary>The camera that pointer positions are converted with: none for screen canvases.</summary>
    public IUiCamera? EventCamera => Mode == CanvasMode.World ? WorldCamera ?? DefaultCamera?.Invoke() : null;

    /// <summary>Enabled root canvases in drawing order (world canvases first, then by sort order).</summary>
    public static IReadOnlyList<Canvas> AllRoots
    {
        get
        {
            var list = new List<Canvas>();
            GetRoots(list);
            return list;
        }
    }

    /// <summary>Fills <paramref name="into"/> with <see cref="AllRoots"/> (cleared first), for callers that run every frame.</summary>
    internal static void GetRoots(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in Active)
            if (c.IsAlive && c.IsActiveAndEnabled && c.IsRoot) into.Add(c);
        into.Sort(DrawOrder);
    }

    private static readonly Comparison<Canvas> DrawOrder = CompareDrawOrder;

    private static int CompareDrawOrder(Canvas a, Canvas b)
    {
        var wa = a.Mode == CanvasMode.World ? 0 : 1;
        var wb = b.Mode == CanvasMode.World ? 0 : 1;
        if (wa != wb) return wa.CompareTo(wb);
        var s = a.SortOrder.CompareTo(b.SortOrder);
        return s != 0 ? s : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>The camera for a rect: that of its root canvas, none for screen canvases.</summary>
    public static IUiCamera? CameraFor(UiRect rect)
    {
        var canvas = rect.GetComponentInParent<Canvas>();
        return canvas?.RootCanvas.EventCamera;
    }

    /// <summary>Lays out every canvas now (screen sizes, scalers, layout groups), as the frame start does.</summary>
    public static void ForceUpdateCanvases() => UiSystem.UpdateLayout();

    protected override void OnCreate()
    {
        if (GetComponent<UiRect>() == null) AddComponent<UiRect>();
    }

    protected override void OnEnable()
    {
        UiSystem.EnsureHooked();
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);
    protected override void OnDestroy() => Active.Remove(this);

    internal static void ResetAll() => Active.Clear();

    /// <summary>Sizes a screen canvas to the screen.</summary>
    internal void FitToScreen()
    {
        if (Mode == CanvasMode.World) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.Enabled) ScaleFactor = scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
        var r = Rect;
        var s = ScaleFactor;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f);
        r.Pivot = new Vector2(0.5f);
        r.SizeDelta = new Vector2(Screen.Width / s, Screen.Height / s);
        var t = Transform;
        var scale = new Vector3(s, s, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        var pos = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f);
        if (t.Parent == null)
        {
            if (t.LocalPosition != pos) t.LocalPosition = pos;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        }
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets the scale of a screen canvas. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the canvas is laid out
/// for <see cref="ReferenceResolution"/> and scaled by 2^lerp(log2(W / ref x), log2(H / ref y), match), so
/// match 0 follows the width, 1 the height.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;
    public float ScaleFactor { get; set; } = 1f;
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    public float MatchWidthOrHeight { get; set; }

    public float ComputeScaleFactor(float screenWidth, float screenHeight) =>
        ScaleMode == CanvasScaleMode.ConstantPixelSize
            ? ScaleFactor
            : ScaleFor(screenWidth, screenHeight, ReferenceResolution, MatchWidthOrHeight);

    /// <summary>The scale rule on its own, for layout code that predicts a scaler's result.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0) return 1f;
        match = Math.Clamp(match, 0f, 1f);
        var lw = MathF.Log2(screenWidth / reference.X);
        var lh = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }
}

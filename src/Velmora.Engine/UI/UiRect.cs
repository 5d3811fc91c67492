using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// The box of a UI object inside its parent's box. The anchors (normalised points of the parent box) give a
/// reference area; <see cref="SizeDelta"/> is added to the anchors' span and <see cref="AnchoredPosition"/> places
/// the <see cref="Pivot"/> relative to the anchor reference point. The object's transform holds the resulting
/// local position, so a panel can also be moved through <c>Transform.LocalPosition</c>, and scaled or rotated
/// for animations. Units are canvas units (pixels divided by the canvas scale).
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f);

    // Cache of the last layout: valid while the global stamp and the parent are unchanged.
    private int _stamp = -1;
    private UiRect? _parentSeen;
    private bool _hadParent;
    private Vector2 _size;
    private Vector2 _anchorRef;

    public Vector2 AnchorMin { get => _anchorMin; set => SetField(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => SetField(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => SetField(ref _pivot, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => SetField(ref _sizeDelta, value); }

    /// <summary>The pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Validate();
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - _anchorRef;
        }
        set
        {
            Validate();
            var p = Transform.LocalPosition;
            var target = value + _anchorRef;
            if (p.X != target.X || p.Y != target.Y) Transform.LocalPosition = new Vector3(target, p.Z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offset = value - OffsetMin;
            var anchored = AnchoredPosition;
            SizeDelta -= offset;
            AnchoredPosition = anchored + offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offset = value - OffsetMax;
            var anchored = AnchoredPosition;
            SizeDelta += offset;
            AnchoredPosition = anchored + offset * Pivot;
        }
    }

    /// <summary>The box in local space: the pivot is at the origin.</summary>
    public Rect2D Rect
    {
        get
        {
            Validate();
            return new Rect2D(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    public Vector2 Size { get { Validate(); return _size; } }
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Axis axis, float size)
    {
        var parent = ParentSize();
        var i = (int)axis;
        var d = _sizeDelta;
        var span = i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y);
        if (i == 0) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    public void SetSize(Vector2 size)
    {
        SetSize(Axis.Horizontal, size.X);
        SetSize(Axis.Vertical, size.Y);
    }

    /// <summary>Anchors all four corners to the parent's corners with no offsets: fills the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Fixed-size box anchored at one normalised point of the parent, pivot at the same point.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>World positions of the corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The screen-space bounding box of the rect as its canvas shows it.</summary>
    public Rect2D ScreenBounds()
    {
        Span<Vector3> w = stackalloc Vector3[4];
        GetWorldCorners(w);
        var cam = Canvas.CameraFor(this);
        Span<Vector2> s = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++) s[i] = WorldToScreen(cam, w[i]);
        return Rect2D.Bounds(s);
    }

    /// <summary>
    /// Turns a screen point into this rect's local space (pivot at the origin). Without a camera the canvas is
    /// in screen space; with one, the point's ray is cut with the rect's plane. False when the ray misses it.
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, IUiCamera? camera, out Vector2 local)
    {
        local = default;
        Vector3 world;
        if (camera == null) world = new Vector3(screen, Transform.Position.Z);
        else
        {
            var (origin, dir) = camera.ScreenToRay(screen);
            var normal = Transform.TransformDirection(Vector3.UnitZ);
            var denom = Vector3.Dot(normal, dir);
            if (MathF.Abs(denom) < 1e-8f) return false;
            var t = Vector3.Dot(Transform.Position - origin, normal) / denom;
            if (t < 0) return false;
            world = origin + dir * t;
        }
        var p = Transform.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary><see cref="ScreenToLocal(Vector2, IUiCamera?, out Vector2)"/> with the camera of this rect's canvas.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local) => ScreenToLocal(screen, Canvas.CameraFor(this), out local);

    /// <summary>True when the screen point falls inside the rect.</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>World to screen pixels; without a camera world units are screen pixels.</summary>
    public static Vector2 WorldToScreen(IUiCamera? camera, Vector3 world)
    {
        if (camera == null) return new Vector2(world.X, world.Y);
        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    // ---- layout cache ----

    /// <summary>The rect of the parent object, if it has one.</summary>
    public UiRect? ParentRect
    {
        get
        {
            var p = Object.Parent;
            return p?.GetComponent<UiRect>();
        }
    }

    private Vector2 ParentSize()
    {
        var p = ParentRect;
        return p == null ? Vector2.Zero : p.Size;
    }

    /// <summary>Brings the cached box and the local position up to date with the parent.</summary>
    internal void Validate()
    {
        var parent = ParentRect;
        if (_stamp == UiLayout.Stamp && ReferenceEquals(parent, _parentSeen) && (parent != null || !_hadParent)) return;
        Vector2 parentSize = Vector2.Zero, parentMin = Vector2.Zero;
        if (parent != null)
        {
            parent.Validate();
            parentSize = parent._size;
            parentMin = -parent._pivot * parentSize;
        }
        var size = parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
        var reference = parentMin + parentSize * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        // Keep the anchored position: shift the local position by the move of the reference point.
        if (reference != _anchorRef)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X + reference.X - _anchorRef.X, p.Y + reference.Y - _anchorRef.Y, p.Z);
            _anchorRef = reference;
        }
        // A size change must reach cached children, which compare only the stamp.
        if (size != _size && _stamp >= 0 && Transform.ChildCount > 0) UiLayout.Touch();
        _size = size;
        _parentSeen = parent;
        _hadParent = parent != null;
        _stamp = UiLayout.Stamp;
    }

    private void SetField(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        Validate();
        var anchored = AnchoredPosition;
        field = value;
        UiLayout.Touch();
        Validate();
        // Changing the pivot or anchors keeps the anchored position, as the inspector of a layout tool would.
        AnchoredPosition = anchored;
    }

    protected override void OnCreate() => Validate();
}

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>Global layout stamp: any change of a rect's anchors, pivot or size invalidates cached boxes.</summary>
public static class UiLayout
{
    public static int Stamp { get; private set; }
    internal static void Touch() => Stamp++;
}

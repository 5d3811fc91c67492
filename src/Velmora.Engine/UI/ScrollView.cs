/*
 * Turns drags, wheel steps and normalised positions into changes of the content's anchored
 * position. Every such path works out a wanted position and hands it to SetContentPosition, which
 * writes it and raises the event. Bounds measures both boxes in the viewport's local space, and
 * the normalised values and the edge corrections from Offset are derived from it. OnLateFrame
 * shares the velocity with the drag handlers: during a drag it measures the speed, and after
 * release it spends that speed on gliding or springing back. OnDrag does nothing until OnDragBegin
 * has stored its start points.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// Unrestricted content is not corrected at the edges, Elastic content resists a drag and springs
/// back over several frames, and Clamped content is put back at once.
/// </summary>
public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A content rect moved inside a viewport by dragging and the wheel, with elastic edges and inertia. The
/// normalised position runs from 0 to 1 per axis: horizontally 0 is the left end, vertically 1 is the top.
/// <see cref="ValueChanged"/> runs whenever the content moved.
/// </summary>
public sealed class ScrollView : Component, IDragBeginReceiver, IDragReceiver, IDragEndReceiver, IScrollReceiver
{
    /// <summary>
    /// The two start points stay fixed for a whole drag; _previous is the content position at the
    /// end of the last late frame, from which the drag speed is measured.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _velocity, _previous;
    private bool _dragging;
    private UiEvent<Vector2> _changed = new();

    public UiRect? Content { get; set; }
    public UiRect? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back inside the viewport.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public UiEvent<Vector2> ValueChanged => _changed;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>
    /// Without a Viewport the component's own UiRect is the view, so one of the two must exist
    /// before anything is measured.
    /// </summary>
    private UiRect View => Viewport ?? GetComponent<UiRect>()!;

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            // Each axis is applied separately, so a change of both can raise ValueChanged twice,
            // the first time with the old vertical position.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    /// <summary>1 shows the top of the content, 0 the bottom.</summary>
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Lays out the content now, so sizes and positions read right after changes.</summary>
    public void ForceLayoutUpdate()
    {
        if (Content != null) UiSystem.RebuildLayout(Content);
        View.Validate();
    }

    /// <summary>Content and viewport boxes in the viewport's local space.</summary>
    public (Rect2D View, Rect2D Content) Bounds()
    {
        var view = View.Rect;
        if (Content == null) return (view, view);
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var inv = View.Transform.WorldToLocal;
        Span<Vector2> pts = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], inv);
            pts[i] = new Vector2(p.X, p.Y);
        }
        var content = Rect2D.Bounds(pts);
        // Content smaller than the view is treated as view-sized around its pivot.
        var size = content.Size;
        // Growing small content to the view's size means it can't leave a gap at both ends of an
        // axis. With a view of 0..100 and content at 40..100 with pivot 1, grow is 40 and the box
        // becomes 0..100, which needs no correction.
        var grow = Vector2.Max(Vector2.Zero, view.Size - size);
        var pivot = Content.Pivot;
        var min = content.Min - grow * pivot;
        content = new Rect2D(min.X, min.Y, size.X + grow.X, size.Y + grow.Y);
        return (view, content);
    }

    private float GetNormalized(int axis)
    {
        var (view, content) = Bounds();
        var cs = axis == 0 ? content.Width : content.Height;
        var vs = axis == 0 ? view.Width : view.Height;
        var cmin = axis == 0 ? content.X : content.Y;
        var vmin = axis == 0 ? view.X : view.Y;
        // Content that fits has no scroll range to divide by, so a fixed end is reported: at rest
        // that is 1 (top) vertically and 0 (left) horizontally.
        if (cs <= vs + 1e-4f) return vmin > cmin + 1e-4f ? 1f : axis == 1 ? 1f : 0f;
        // A view from 0 to 100 over content from -50 to 250 gives 50 / 200 = 0.25.
        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var (view, content) = Bounds();
        var cs = axis == 0 ? content.Width : content.Height;
        var vs = axis == 0 ? view.Width : view.Height;
        var cmin = axis == 0 ? content.X : content.Y;
        var vmin = axis == 0 ? view.X : view.Y;
        // This is GetNormalized solved for the content's minimum edge. The value isn't clamped, so
        // one outside 0..1 places the content past an edge, and the next late frames bring it back
        // unless movement is unrestricted.
        var newMin = vmin - value * (cs - vs);
        var delta = newMin - cmin;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        SetContentPosition(p);
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// Returns the shift that would close the gap between the content, once moved by extra, and the
    /// view's edge; zero means no gap. Content starting at 20 in a view starting at 0 gives -20. An
    /// axis that doesn't scroll stays at zero.
    /// </summary>
    private Vector2 Offset(Vector2 extra)
    {
        var (view, content) = Bounds();
        content = new Rect2D(content.X + extra.X, content.Y + extra.Y, content.Width, content.Height);
        var off = Vector2.Zero;
        if (Horizontal)
        {
            if (content.X > view.X) off.X = view.X - content.X;
            else if (content.XMax < view.XMax) off.X = view.XMax - content.XMax;
        }
        if (Vertical)
        {
            if (content.YMax < view.YMax) off.Y = view.YMax - content.YMax;
            else if (content.Y > view.Y) off.Y = view.Y - content.Y;
        }
        return off;
    }

    /// <summary>
    /// The axis switches are enforced here, so callers may pass a position changed on both axes. An
    /// unchanged position returns early and raises no event.
    /// </summary>
    private void SetContentPosition(Vector2 p)
    {
        if (Content == null) return;
        var old = Content.AnchoredPosition;
        if (!Horizontal) p.X = old.X;
        if (!Vertical) p.Y = old.Y;
        if (p == old) return;
        Content.AnchoredPosition = p;
        _changed.Invoke(NormalizedPosition);
    }

    public void OnDragBegin(PointerEvent e)
    {
        if (Content == null || !e.ToLocal(View, out var local)) return;
        _pointerStart = local;
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null || !e.ToLocal(View, out var local)) return;
        // Working from the start of the drag, not from the last event, keeps edge corrections from
        // adding up and the content under the pointer once it returns inside.
        var pos = _contentStart + (local - _pointerStart);
        var off = Offset(pos - Content.AnchoredPosition);
        if (Movement == ScrollMovement.Clamped) pos += off;
        else if (Movement == ScrollMovement.Elastic)
        {
            var size = View.Size;
            // Adding off would put the content exactly on the edge; subtracting the rubber value
            // lets part of the overshoot show. Dragged 100 past the left edge of a 200 wide view,
            // off is -100, Rubber gives about -43, and the content rests about 43 past the edge.
            if (off.X != 0) pos.X -= Rubber(off.X, size.X) - off.X;
            if (off.Y != 0) pos.Y -= Rubber(off.Y, size.Y) - off.Y;
        }
        SetContentPosition(pos);
    }

    /// <summary>
    /// The velocity is kept, so OnLateFrame can carry on with the speed of the drag.
    /// </summary>
    public void OnDragEnd(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (Content == null) return;
        var d = e.ScrollDelta;
        var pos = Content.AnchoredPosition;
        // The wheel drives the horizontal axis only when vertical scrolling is off.
        if (Vertical) pos.Y -= d.Y * ScrollSensitivity;
        else if (Horizontal) pos.X += d.Y * ScrollSensitivity;
        // Elastic content is also held at the edge here, so the wheel doesn't overshoot as a drag
        // can.
        if (Movement != ScrollMovement.Unrestricted) pos += Offset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
        _velocity = Vector2.Zero;
        e.Used = true;
    }

    // How far a drag past the edge shows: less and less the further it goes.
    private static float Rubber(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretch);

    protected override void OnLateFrame()
    {
        if (Content == null) return;
        var dt = Time.UnscaledDelta;
        // A zero step would divide by zero when the drag speed is measured below.
        if (dt <= 0) return;
        var pos = Content.AnchoredPosition;
        if (!_dragging)
        {
            var off = Offset(Vector2.Zero);
            if (off != Vector2.Zero || _velocity != Vector2.Zero)
            {
                for (var axis = 0; axis < 2; axis++)
                {
                    var o = axis == 0 ? off.X : off.Y;
                    var v = axis == 0 ? _velocity.X : _velocity.Y;
                    var p = axis == 0 ? pos.X : pos.Y;
                    if (Movement == ScrollMovement.Elastic && o != 0)
                    {
                        var target = p + o;
                        // SmoothDamp updates v by reference, and it is stored in _velocity so the
                        // spring continues smoothly next frame. Within half a unit it snaps to the
                        // target, which ends the approach.
                        p = Maths.SmoothDamp(p, target, ref v, Elasticity, float.PositiveInfinity, dt);
                        if (MathF.Abs(target - p) < 0.5f) { p = target; v = 0; }
                    }
                    else if (Inertia)
                    {
                        // Raising the rate to the power of dt makes the glide independent of frame
                        // rate: at 0.135, two half-second steps keep about 0.367 each, again 0.135
                        // in total. Speeds below 1 become zero.
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
                }
                if (Movement == ScrollMovement.Clamped) pos += Offset(pos - Content.AnchoredPosition);
                SetContentPosition(pos);
            }
        }
        else if (Inertia)
        {
            var measured = (pos - _previous) / dt;
            // Blending evens out jerky frames; at 60 frames a second each measurement weighs about
            // a sixth. Holding the pointer still lets the speed fade, so a release after a pause
            // doesn't fling the content.
            _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10));
        }
        // Updated outside drags too, so the first frame of a drag measures from a recent position.
        _previous = Content.AnchoredPosition;
    }

    /// <summary>
    /// The copy keeps the clone from sharing one event object with the original.
    /// </summary>
    protected override void OnCloned(Component original) => _changed = _changed.Copy();
}

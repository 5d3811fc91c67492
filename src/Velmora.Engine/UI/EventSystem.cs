using System.Buffers;
using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// Routes pointers to the UI. Every finger (and the mouse, which is finger 0 and also hovers without a button)
/// is tracked on its own: the top-most raycast target under it decides which object gets enter, exit, down, up,
/// click and drag events; each event goes to the nearest object at or above the hit that receives it. Dragging
/// further than <see cref="DragThreshold"/> starts a drag and cancels the click (the pressed object gets its up
/// event then). Emulated pinch fingers only mark themselves as over the UI. Runs at the start of every frame.
/// </summary>
public static class EventSystem
{
    /// <summary>The finger id of presses made by <see cref="KeyBinding"/>s.</summary>
    public const int KeyFingerId = -100;

    private sealed class Pointer
    {
        public readonly PointerEvent Event = new();
        public readonly List<SceneObject> Hovered = new();
        public readonly List<SceneObject> Chain = new();
        public bool Pressed;
        public bool EligibleForClick;
        public SceneObject? PressTarget;
        public SceneObject? ClickTarget;
        public SceneObject? DragTarget;
        public bool BeganOverUi;
        public bool OverUi;
        public int SeenFrame;
    }

    private static readonly Dictionary<int, Pointer> Pointers = new();
    private static readonly List<UiHit> Hits = new();
    private static readonly List<(int Id, Pointer Pointer)> Gone = new();
    private static SceneObject? _selected;

    public static bool Enabled { get; set; } = true;
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>The object that has keyboard focus (an input field being edited, for example).</summary>
    public static SceneObject? Selected => _selected is { IsAlive: true } s ? s : null;

    /// <summary>True while the finger's position is over a raycast target.</summary>
    public static bool IsPointerOverUI(int fingerId = 0) =>
        Pointers.TryGetValue(fingerId < 0 && fingerId != KeyFingerId ? 0 : fingerId, out var p) && p.OverUi;

    /// <summary>True when the finger's current touch began over a raycast target.</summary>
    public static bool TouchBeganOverUI(int fingerId) => Pointers.TryGetValue(fingerId, out var p) && p.BeganOverUi;

    public static void SetSelected(SceneObject? obj)
    {
        var old = Selected;
        if (old == obj) return;
        _selected = obj;
        if (old != null)
            foreach (var r in old.GetComponents<ISelectReceiver>()) Call(() => r.OnDeselected());
        if (obj != null)
            foreach (var r in obj.GetComponents<ISelectReceiver>()) Call(() => r.OnSelected());
    }

    /// <summary>Every raycast target under a screen point, top-most first.</summary>
    public static List<UiHit> RaycastAll(Vector2 screen)
    {
        var result = new List<UiHit>();
        new RaycastWalk().Run(screen, result);
        return result;
    }

    /// <summary>The top-most raycast target under a screen point.</summary>
    public static UiHit? Raycast(Vector2 screen)
    {
        // The per-frame hover test reuses one walk and one list; a raycast made from inside it gets its own.
        if (FrameWalk.Busy)
        {
            var all = RaycastAll(screen);
            return all.Count > 0 ? all[0] : null;
        }
        Hits.Clear();
        FrameWalk.Run(screen, Hits);
        var top = Hits.Count > 0 ? Hits[0] : (UiHit?)null;
        Hits.Clear();
        return top;
    }

    private static readonly RaycastWalk FrameWalk = new();

    /// <summary>One raycast over every root canvas, top-most canvas first; its visit delegate is made once.</summary>
    private sealed class RaycastWalk
    {
        private readonly Action<Graphic, UiTree.State> _visit;
        private readonly List<UiHit> _inCanvas = new();
        private readonly List<Canvas> _roots = new();
        private Vector2 _screen;
        private IUiCamera? _cam;
        private Canvas? _canvas;
        public bool Busy;

        public RaycastWalk() => _visit = Visit;

        public void Run(Vector2 screen, List<UiHit> result)
        {
            Busy = true;
            try
            {
                _screen = screen;
                Canvas.GetRoots(_roots);
                for (var ci = _roots.Count - 1; ci >= 0; ci--)
                {
                    var canvas = _roots[ci];
                    var cam = canvas.EventCamera;
                    if (canvas.Mode == CanvasMode.World && cam == null) continue;
                    _canvas = canvas;
                    _cam = cam;
                    _inCanvas.Clear();
                    UiTree.Walk(canvas, _visit);
                    for (var i = _inCanvas.Count - 1; i >= 0; i--) result.Add(_inCanvas[i]);
                }
            }
            finally
            {
                _inCanvas.Clear();
                _roots.Clear();
                _canvas = null;
                _cam = null;
                Busy = false;
            }
        }

        private void Visit(Graphic g, UiTree.State s)
        {
            if (!g.RaycastTarget || !s.BlocksRaycasts) return;
            if (s.Clip is { } clip && !clip.Contains(_screen)) return;
            if (!g.Rect.ScreenToLocal(_screen, _cam, out var local) || !g.HitTest(local)) return;
            _inCanvas.Add(new UiHit(g, g.Object, local, _canvas!));
        }
    }

    /// <summary>Handles this frame's pointers, wheel and key bindings (the UI system calls it each frame).</summary>
    public static void Process()
    {
        if (!Enabled) return;
        var frame = Time.FrameCount;
        var touches = Input.Touches;
        for (var ti = 0; ti < touches.Count; ti++)
        {
            var t = touches[ti];
            var p = Get(t.FingerId);
            p.SeenFrame = frame;
            var hit = Raycast(t.Position);
            p.OverUi = hit != null;
            if (t.Phase == TouchPhase.Began) p.BeganOverUi = p.OverUi;
            if (t.IsEmulatedPinch) continue;
            var e = p.Event;
            e.FingerId = t.FingerId;
            e.Delta = t.Position - e.Position;
            if (t.Phase == TouchPhase.Began) e.Delta = Vector2.Zero;
            e.Position = t.Position;
            e.ClickCount = t.TapCount;
            e.Hit = hit?.Object;
            UpdateHover(p, hit?.Object);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Press(p, hit);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Move(p);
                    break;
                default:
                    Move(p);
                    Release(p, hit?.Object);
                    // A real finger leaves with its touch; the mouse stays and keeps hovering.
                    if (t.FingerId != Input.MouseFingerId || !Input.MousePresent) UpdateHover(p, null);
                    break;
            }
        }

        // The mouse hovers without a button.
        if (Input.MousePresent && !Input.TryGetFinger(Input.MouseFingerId, out _))
        {
            var p = Get(Input.MouseFingerId);
            p.SeenFrame = frame;
            var hit = Raycast(Input.MousePosition);
            p.OverUi = hit != null;
            p.Event.FingerId = Input.MouseFingerId;
            p.Event.Delta = Input.MousePosition - p.Event.Position;
            p.Event.Position = Input.MousePosition;
            p.Event.Hit = hit?.Object;
            UpdateHover(p, hit?.Object);

            var wheel = Input.MouseScrollDelta;
            if (wheel != Vector2.Zero && hit is { } h)
            {
                p.Event.ScrollDelta = wheel;
                p.Event.Used = false;
                for (var o = h.Object; o != null; o = o.Parent)
                {
                    var receivers = o.GetComponents<IScrollReceiver>();
                    foreach (var r in receivers) Call(static (x, ev) => x.OnScroll(ev), r, p.Event);
                    if (receivers.Count > 0) break;
                }
                p.Event.ScrollDelta = Vector2.Zero;
            }
        }

        // Pointers gone without an end (a reset of the device state) are cancelled.
        Gone.Clear();
        foreach (var (id, p) in Pointers)
            if (p.SeenFrame != frame && id != KeyFingerId) Gone.Add((id, p));
        foreach (var (id, p) in Gone)
        {
            if (p.Pressed) Release(p, null);
            UpdateHover(p, null);
            p.OverUi = false;
            Pointers.Remove(id);
        }
        Gone.Clear();

        KeyBinding.ProcessAll();
    }

    private static Pointer Get(int id)
    {
        if (!Pointers.TryGetValue(id, out var p)) Pointers[id] = p = new Pointer();
        return p;
    }

    private static void UpdateHover(Pointer p, SceneObject? hit)
    {
        var chain = p.Chain;
        chain.Clear();
        for (var o = hit; o != null; o = o.Parent) chain.Add(o);
        for (var i = p.Hovered.Count - 1; i >= 0; i--)
        {
            var o = p.Hovered[i];
            if (chain.Contains(o)) continue;
            p.Hovered.RemoveAt(i);
            if (!o.IsAlive) continue;
            foreach (var r in o.GetComponents<IPointerExitReceiver>()) Call(static (x, ev) => x.OnPointerExit(ev), r, p.Event);
        }
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i];
            if (p.Hovered.Contains(o)) continue;
            p.Hovered.Add(o);
            foreach (var r in o.GetComponents<IPointerEnterReceiver>()) Call(static (x, ev) => x.OnPointerEnter(ev), r, p.Event);
        }
    }

    private static SceneObject? Nearest<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled) return o;
        return null;
    }

    private static void Press(Pointer p, UiHit? hit)
    {
        var e = p.Event;
        var obj = hit?.Object;
        e.PressPosition = e.Position;
        e.PressedObject = obj;
        e.Camera = hit?.Canvas.EventCamera;
        e.Dragging = false;
        p.Pressed = true;
        p.EligibleForClick = true;
        p.PressTarget = Nearest<IPointerDownReceiver>(obj);
        p.ClickTarget = Nearest<IClickReceiver>(obj);
        p.DragTarget = Nearest<IDragReceiver>(obj) ?? Nearest<IDragBeginReceiver>(obj);
        // Focus moves to the selectable pressed, or nowhere.
        var selectable = obj?.GetComponentInParent<Selectable>();
        SetSelected(selectable != null && selectable.IsInteractable() ? selectable.Object : null);
        Send<IPointerDownReceiver>(p.PressTarget, e, static (r, ev) => r.OnPointerDown(ev));
    }

    private static void Move(Pointer p)
    {
        if (!p.Pressed) return;
        var e = p.Event;
        if (p.DragTarget != null && !e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            Send<IDragBeginReceiver>(p.DragTarget, e, static (r, ev) => r.OnDragBegin(ev));
            // The press becomes a drag: the pressed object lets go and no click follows.
            if (p.PressTarget != null && p.PressTarget != p.DragTarget)
            {
                Send<IPointerUpReceiver>(p.PressTarget, e, static (r, ev) => r.OnPointerUp(ev));
                p.PressTarget = null;
            }
            p.EligibleForClick = false;
        }
        if (e.Dragging && e.Delta != Vector2.Zero) Send<IDragReceiver>(p.DragTarget, e, static (r, ev) => r.OnDrag(ev));
    }

    private static void Release(Pointer p, SceneObject? hitNow)
    {
        var e = p.Event;
        Send<IPointerUpReceiver>(p.PressTarget, e, static (r, ev) => r.OnPointerUp(ev));
        if (p.EligibleForClick && p.ClickTarget != null && Nearest<IClickReceiver>(hitNow) == p.ClickTarget)
            Send<IClickReceiver>(p.ClickTarget, e, static (r, ev) => r.OnClick(ev));
        if (e.Dragging) Send<IDragEndReceiver>(p.DragTarget, e, static (r, ev) => r.OnDragEnd(ev));
        e.Dragging = false;
        p.Pressed = false;
        p.PressTarget = p.ClickTarget = p.DragTarget = null;
        e.PressedObject = null;
    }

    // The receivers are called through static lambdas with the event passed in, so that sending captures
    // nothing: a drag sends every frame while the finger moves.
    private static void Send<T>(SceneObject? target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (target == null || !target.IsAlive) return;
        var components = target.Components;
        var count = components.Count;
        if (count == 0) return;
        // A receiver may add or remove components; the walk goes over a copy.
        var copy = ArrayPool<Component>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = components[i];
        try
        {
            for (var i = 0; i < count; i++)
                if (copy[i] is T r && copy[i].IsActiveAndEnabled) Call(call, r, e);
        }
        finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
    }

    private static void Call<T>(Action<T, PointerEvent> call, T receiver, PointerEvent e)
    {
        try { call(receiver, e); }
        catch (Exception ex) { Log.Error($"UI event receiver failed: {ex}"); }
    }

    private static void Call(Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"UI event receiver failed: {ex}"); }
    }

    /// <summary>Sends the press of a key binding (the bound object behaves as if a finger went down on it).</summary>
    internal static void KeyPress(SceneObject target, bool down)
    {
        var p = Get(KeyFingerId);
        var e = p.Event;
        e.FingerId = KeyFingerId;
        e.ClickCount = 1;
        e.Hit = target;
        if (target.GetComponent<UiRect>() is { } rect) e.Position = rect.ScreenBounds().Center;
        if (down)
        {
            e.PressPosition = e.Position;
            e.PressedObject = target;
            p.Pressed = true;
            p.EligibleForClick = true;
            p.PressTarget = Nearest<IPointerDownReceiver>(target);
            p.ClickTarget = Nearest<IClickReceiver>(target);
            Send<IPointerEnterReceiver>(target, e, static (r, ev) => r.OnPointerEnter(ev));
            Send<IPointerDownReceiver>(p.PressTarget, e, static (r, ev) => r.OnPointerDown(ev));
        }
        else if (p.Pressed)
        {
            Send<IPointerUpReceiver>(p.PressTarget, e, static (r, ev) => r.OnPointerUp(ev));
            if (p.EligibleForClick) Send<IClickReceiver>(p.ClickTarget, e, static (r, ev) => r.OnClick(ev));
            Send<IPointerExitReceiver>(target, e, static (r, ev) => r.OnPointerExit(ev));
            p.Pressed = false;
            p.PressTarget = p.ClickTarget = null;
        }
    }

    internal static void ResetState()
    {
        Pointers.Clear();
        Hits.Clear();
        Gone.Clear();
        _selected = null;
        Enabled = true;
        DragThreshold = 10f;
    }
}

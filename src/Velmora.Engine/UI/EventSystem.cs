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
        var roots = Canvas.AllRoots;
        for (var ci = roots.Count - 1; ci >= 0; ci--)
        {
            var canvas = roots[ci];
            var cam = canvas.EventCamera;
            if (canvas.Mode == CanvasMode.World && cam == null) continue;
            var inCanvas = new List<UiHit>();
            UiTree.Walk(canvas, (g, s) =>
            {
                if (!g.RaycastTarget || !s.BlocksRaycasts) return;
                if (s.Clip is { } clip && !clip.Contains(screen)) return;
                if (!g.Rect.ScreenToLocal(screen, cam, out var local) || !g.HitTest(local)) return;
                inCanvas.Add(new UiHit(g, g.Object, local, canvas));
            });
            inCanvas.Reverse();
            result.AddRange(inCanvas);
        }
        return result;
    }

    /// <summary>The top-most raycast target under a screen point.</summary>
    public static UiHit? Raycast(Vector2 screen)
    {
        var all = RaycastAll(screen);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Handles this frame's pointers, wheel and key bindings (the UI system calls it each frame).</summary>
    public static void Process()
    {
        if (!Enabled) return;
        var frame = Time.FrameCount;
        foreach (var t in Input.Touches)
        {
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
                    foreach (var r in receivers) Call(() => r.OnScroll(p.Event));
                    if (receivers.Count > 0) break;
                }
                p.Event.ScrollDelta = Vector2.Zero;
            }
        }

        // Pointers gone without an end (a reset of the device state) are cancelled.
        foreach (var (id, p) in Pointers.ToArray())
        {
            if (p.SeenFrame == frame || id == KeyFingerId) continue;
            if (p.Pressed) Release(p, null);
            UpdateHover(p, null);
            p.OverUi = false;
            Pointers.Remove(id);
        }

        KeyBinding.ProcessAll();
    }

    private static Pointer Get(int id)
    {
        if (!Pointers.TryGetValue(id, out var p)) Pointers[id] = p = new Pointer();
        return p;
    }

    private static void UpdateHover(Pointer p, SceneObject? hit)
    {
        var chain = new List<SceneObject>();
        for (var o = hit; o != null; o = o.Parent) chain.Add(o);
        for (var i = p.Hovered.Count - 1; i >= 0; i--)
        {
            var o = p.Hovered[i];
            if (chain.Contains(o)) continue;
            p.Hovered.RemoveAt(i);
            if (!o.IsAlive) continue;
            foreach (var r in o.GetComponents<IPointerExitReceiver>()) Call(() => r.OnPointerExit(p.Event));
        }
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i];
            if (p.Hovered.Contains(o)) continue;
            p.Hovered.Add(o);
            foreach (var r in o.GetComponents<IPointerEnterReceiver>()) Call(() => r.OnPointerEnter(p.Event));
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
        Send<IPointerDownReceiver>(p.PressTarget, r => r.OnPointerDown(e));
    }

    private static void Move(Pointer p)
    {
        if (!p.Pressed) return;
        var e = p.Event;
        if (p.DragTarget != null && !e.Dragging && Vector2.Distance(e.Position, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            Send<IDragBeginReceiver>(p.DragTarget, r => r.OnDragBegin(e));
            // The press becomes a drag: the pressed object lets go and no click follows.
            if (p.PressTarget != null && p.PressTarget != p.DragTarget)
            {
                Send<IPointerUpReceiver>(p.PressTarget, r => r.OnPointerUp(e));
                p.PressTarget = null;
            }
            p.EligibleForClick = false;
        }
        if (e.Dragging && e.Delta != Vector2.Zero) Send<IDragReceiver>(p.DragTarget, r => r.OnDrag(e));
    }

    private static void Release(Pointer p, SceneObject? hitNow)
    {
        var e = p.Event;
        Send<IPointerUpReceiver>(p.PressTarget, r => r.OnPointerUp(e));
        if (p.EligibleForClick && p.ClickTarget != null && Nearest<IClickReceiver>(hitNow) == p.ClickTarget)
            Send<IClickReceiver>(p.ClickTarget, r => r.OnClick(e));
        if (e.Dragging) Send<IDragEndReceiver>(p.DragTarget, r => r.OnDragEnd(e));
        e.Dragging = false;
        p.Pressed = false;
        p.PressTarget = p.ClickTarget = p.DragTarget = null;
        e.PressedObject = null;
    }

    private static void Send<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target == null || !target.IsAlive) return;
        foreach (var c in target.Components.ToArray())
            if (c is T r && c.IsActiveAndEnabled) Call(() => call(r));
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
            Send<IPointerEnterReceiver>(target, r => r.OnPointerEnter(e));
            Send<IPointerDownReceiver>(p.PressTarget, r => r.OnPointerDown(e));
        }
        else if (p.Pressed)
        {
            Send<IPointerUpReceiver>(p.PressTarget, r => r.OnPointerUp(e));
            if (p.EligibleForClick) Send<IClickReceiver>(p.ClickTarget, r => r.OnClick(e));
            Send<IPointerExitReceiver>(target, r => r.OnPointerExit(e));
            p.Pressed = false;
            p.PressTarget = p.ClickTarget = null;
        }
    }

    internal static void ResetState()
    {
        Pointers.Clear();
        Hits.Clear();
        _selected = null;
        Enabled = true;
        DragThreshold = 10f;
    }
}

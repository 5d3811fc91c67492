using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>A list of listeners; a listener that throws is logged and the others still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;
    public void Add(Action listener) => _listeners.Add(listener);
    public void Remove(Action listener) => _listeners.Remove(listener);
    public void RemoveAll() => _listeners.Clear();

    /// <summary>A separate list with the same listeners (copies of objects get their own events).</summary>
    public UiEvent Copy()
    {
        var c = new UiEvent();
        c._listeners.AddRange(_listeners);
        return c;
    }

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners taking a value; a listener that throws is logged and the others still run.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;
    public void Add(Action<T> listener) => _listeners.Add(listener);
    public void Remove(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAll() => _listeners.Clear();

    /// <summary>A separate list with the same listeners (copies of objects get their own events).</summary>
    public UiEvent<T> Copy()
    {
        var c = new UiEvent<T>();
        c._listeners.AddRange(_listeners);
        return c;
    }

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>What a pointer (finger, mouse, or a bound key) is doing; passed to the receivers of its events.</summary>
public sealed class PointerEvent
{
    /// <summary>Finger id of the touch; <see cref="EventSystem.KeyFingerId"/> for presses from key bindings.</summary>
    public int FingerId { get; internal set; }
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public int ClickCount { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Wheel notches for scroll events.</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object under the pointer now, and the one it went down on.</summary>
    public SceneObject? Hit { get; internal set; }
    public SceneObject? PressedObject { get; internal set; }
    /// <summary>The camera of the canvas the pointer went down on (none for screen canvases).</summary>
    public IUiCamera? Camera { get; internal set; }
    /// <summary>Set by a receiver to keep the event from receivers further up (scroll events).</summary>
    public bool Used { get; set; }

    public bool ToLocal(UiRect rect, out Vector2 local) => rect.ScreenToLocal(Position, Camera ?? Canvas.CameraFor(rect), out local);
}

public interface IPointerDownReceiver { void OnPointerDown(PointerEvent e); }
public interface IPointerUpReceiver { void OnPointerUp(PointerEvent e); }
public interface IPointerEnterReceiver { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitReceiver { void OnPointerExit(PointerEvent e); }
public interface IClickReceiver { void OnClick(PointerEvent e); }
public interface IDragBeginReceiver { void OnDragBegin(PointerEvent e); }
public interface IDragReceiver { void OnDrag(PointerEvent e); }
public interface IDragEndReceiver { void OnDragEnd(PointerEvent e); }
public interface IScrollReceiver { void OnScroll(PointerEvent e); }
public interface ISelectReceiver
{
    void OnSelected();
    void OnDeselected();
}

/// <summary>A raycast hit: the graphic, its object and the point in the graphic's local space.</summary>
public readonly record struct UiHit(Graphic Graphic, SceneObject Object, Vector2 Local, Canvas Canvas);

/*
 * Lets callers attach callbacks to pointer events without writing a receiver. EventSystem finds
 * the component through its receiver interfaces, and each handler passes its kind to Fire, which
 * invokes that kind's listeners. Because it implements every interface listed, an enabled trigger
 * ends the upward search for click, drag or scroll receivers even when it has no callbacks.
 */
namespace Velmora.Engine.UI;

public enum TriggerKind { PointerDown, PointerUp, PointerEnter, PointerExit, Click, DragBegin, Drag, DragEnd, Scroll }

/// <summary>Runs callbacks for pointer events on its object; each callback gets the event with the finger id.</summary>
public sealed class EventTrigger : Component,
    IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver, IClickReceiver,
    IDragBeginReceiver, IDragReceiver, IDragEndReceiver, IScrollReceiver
{
    private Dictionary<TriggerKind, UiEvent<PointerEvent>> _entries = new();

    /// <summary>
    /// Creates the list on first access, so callers can subscribe without a null check.
    /// </summary>
    public UiEvent<PointerEvent> this[TriggerKind kind]
    {
        get
        {
            if (!_entries.TryGetValue(kind, out var e)) _entries[kind] = e = new UiEvent<PointerEvent>();
            return e;
        }
    }

    public void Add(TriggerKind kind, Action<PointerEvent> callback) => this[kind].Add(callback);
    /// <summary>
    /// Drops the lists themselves, so a UiEvent obtained earlier no longer fires from here.
    /// </summary>
    public void RemoveAll() => _entries.Clear();

    /// <summary>
    /// Looks up without creating, so kinds nobody subscribed to allocate nothing.
    /// </summary>
    private void Fire(TriggerKind kind, PointerEvent e)
    {
        if (_entries.TryGetValue(kind, out var ev)) ev.Invoke(e);
    }

    public void OnPointerDown(PointerEvent e) => Fire(TriggerKind.PointerDown, e);
    public void OnPointerUp(PointerEvent e) => Fire(TriggerKind.PointerUp, e);
    public void OnPointerEnter(PointerEvent e) => Fire(TriggerKind.PointerEnter, e);
    public void OnPointerExit(PointerEvent e) => Fire(TriggerKind.PointerExit, e);
    public void OnClick(PointerEvent e) => Fire(TriggerKind.Click, e);
    public void OnDragBegin(PointerEvent e) => Fire(TriggerKind.DragBegin, e);
    public void OnDrag(PointerEvent e) => Fire(TriggerKind.Drag, e);
    public void OnDragEnd(PointerEvent e) => Fire(TriggerKind.DragEnd, e);
    public void OnScroll(PointerEvent e) => Fire(TriggerKind.Scroll, e);

    /// <summary>
    /// Gives the clone its own dictionary and lists holding the same callbacks; later additions
    /// stay separate.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        var copy = new Dictionary<TriggerKind, UiEvent<PointerEvent>>();
        foreach (var (k, v) in _entries) copy[k] = v.Copy();
        _entries = copy;
    }
}

using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>
/// An on-screen stick: dragging the handle inside the round base sets the input axes (by default "Horizontal" and
/// "Vertical", -1..1; the keys of those axes still work when the stick is released). The handle is the first
/// child; it springs back when the finger lifts.
/// </summary>
public sealed class Joystick : Component, IPointerDownReceiver, IDragReceiver, IDragBeginReceiver, IPointerUpReceiver
{
    private int _finger = int.MinValue;

    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    /// <summary>Inputs below this length count as 0.</summary>
    public float DeadZone { get; set; } = 0.1f;
    /// <summary>How far the handle travels, as a share of the base's radius.</summary>
    public float HandleRange { get; set; } = 1f;
    public Vector2 Value { get; private set; }
    public bool IsHeld => _finger != int.MinValue;

    private UiRect? Handle => Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<UiRect>() : null;

    public void OnPointerDown(PointerEvent e)
    {
        _finger = e.FingerId;
        Follow(e);
    }

    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (e.FingerId == _finger) Follow(e);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.FingerId != _finger) return;
        _finger = int.MinValue;
        SetValue(Vector2.Zero);
    }

    private void Follow(PointerEvent e)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null || !e.ToLocal(rect, out var local)) return;
        var radius = MathF.Max(1f, MathF.Min(rect.Width, rect.Height) / 2f);
        var v = (local - rect.Rect.Center) / radius;
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        SetValue(v);
    }

    private void SetValue(Vector2 v)
    {
        var shown = v;
        if (v.Length() < DeadZone) v = Vector2.Zero;
        Value = v;
        Input.SetVirtualAxis(HorizontalAxis, v.X);
        Input.SetVirtualAxis(VerticalAxis, v.Y);
        if (Handle is { } h && GetComponent<UiRect>() is { } rect)
        {
            var radius = MathF.Min(rect.Width, rect.Height) / 2f;
            h.AnchorMin = h.AnchorMax = new Vector2(0.5f);
            h.AnchoredPosition = shown * radius * HandleRange;
        }
    }

    protected override void OnDisable()
    {
        _finger = int.MinValue;
        SetValue(Vector2.Zero);
    }
}

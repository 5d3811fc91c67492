/*
 * Keeps a number within a range and shows it by moving the anchors of a fill and a handle rect.
 * Pointer presses and drags become a fraction of the track in SetFromPointer, pass through
 * NormalizedValue and end in Set, where direct assignments and range changes also arrive. Set
 * limits the value, stores it, redraws and then notifies.
 */
using System.Numerics;

namespace Velmora.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by pressing or dragging along the slider. The fill
/// rect stretches from the start to the value and the handle sits at the value. <see cref="ValueChanged"/> runs on
/// every change except through <see cref="SetValueWithoutNotify"/>.
/// </summary>
public sealed class Slider : Selectable, IDragReceiver, IDragBeginReceiver
{
    private float _min, _max = 1f, _value;
    private UiEvent<float> _changed = new();

    public UiEvent<float> ValueChanged => _changed;
    public UiRect? FillRect { get; set; }
    public UiRect? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    public float Min
    {
        get => _min;
        // Setting the current value again fits it to the new range: raising Min from 0 to 5 with a
        // value of 3 moves it to 5 and notifies.
        set { _min = value; Set(_value, true); }
    }

    public float Max
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. With Min 10 and Max 30, a value of
        // 15 gives 0.25.
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        // Sorting the ends lets Min be larger than Max, which Math.Clamp would reject with an
        // exception.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        // The visuals are refreshed even for an equal value, because the range may have changed
        // around it.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) _changed.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Places the fill and handle for the current value.</summary>
    public void UpdateVisuals()
    {
        if (!IsAlive) return;
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        var a = Vertical ? 1 : 0;
        if (FillRect is { IsAlive: true } fill)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill grows from the start side: at 0.25 it spans 0 to 0.25, or 0.75 to 1 when
            // reversed.
            if (Reversed) { if (a == 0) min.X = 1 - n; else min.Y = 1 - n; }
            else { if (a == 0) max.X = n; else max.Y = n; }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsAlive: true } handle)
        {
            var p = Reversed ? 1 - n : n;
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (a == 0) { min.X = max.X = p; } else { min.Y = max.Y = p; }
            handle.AnchorMin = min;
            handle.AnchorMax = max;
            handle.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    private void SetFromPointer(PointerEvent e)
    {
        // The fill's anchors are fractions of its parent, so measuring the pointer in that same
        // rect puts the fill's end under the pointer.
        var area = (FillRect?.ParentRect ?? GetComponent<UiRect>())!;
        if (!e.ToLocal(area, out var local)) return;
        var n = area.Rect.Normalise(local);
        var t = Vertical ? n.Y : n.X;
        // Mirrors the fraction for reversed directions, matching UpdateVisuals: a pointer at 0.75
        // from the left means 0.25 in RightToLeft.
        NormalizedValue = Reversed ? 1 - t : t;
    }

    protected override void OnStart() => UpdateVisuals();
    protected override void OnCloned(Component original) => _changed = _changed.Copy();
}

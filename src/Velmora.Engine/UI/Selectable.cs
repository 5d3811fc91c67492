namespace Velmora.Engine.UI;

/// <summary>Tints of a selectable's target graphic by state; they multiply the graphic's own colour.</summary>
public record struct StateTints(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeSeconds)
{
    public static StateTints Default => new(
        Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f, 0.5f), 0.1f);
}

/// <summary>
/// Base of the controls (button, toggle, slider, dropdown, input field): interactable state (also switched off by
/// a canvas group above), and hover/press/disabled tints of <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver, IPointerExitReceiver, ISelectReceiver
{
    private bool _interactable = true;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private float _tintTime = 1f;
    private bool _snapNext = true;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public Graphic? TargetGraphic { get; set; }
    public StateTints Tints { get; set; } = StateTints.Default;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }
    public bool IsSelected => EventSystem.Selected == Object;

    /// <summary>Interactable, and no canvas group above switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var o = Object; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;
    public virtual void OnPointerEnter(PointerEvent e) => IsHovered = true;
    public virtual void OnPointerExit(PointerEvent e) => IsHovered = false;
    public virtual void OnSelected() { }
    public virtual void OnDeselected() { }

    protected override void OnEnable() => _snapNext = true;

    protected override void OnDisable()
    {
        IsPressed = IsHovered = false;
        if (TargetGraphic is { IsAlive: true } g) g.Tint = Color.White;
    }

    protected override void OnLateFrame() => UpdateTint();

    /// <summary>Moves the tint towards the colour of the current state.</summary>
    protected void UpdateTint()
    {
        var g = TargetGraphic;
        if (g == null || !g.IsAlive) return;
        var t = Tints;
        var target = !IsInteractable() ? t.Disabled
            : IsPressed ? t.Pressed
            : IsHovered ? t.Highlighted
            : IsSelected ? t.Selected
            : t.Normal;
        if (_snapNext || t.FadeSeconds <= 0)
        {
            _snapNext = false;
            _tintFrom = _tintTo = target;
            _tintTime = 1f;
            g.Tint = target;
            return;
        }
        if (target != _tintTo)
        {
            _tintFrom = g.Tint;
            _tintTo = target;
            _tintTime = 0f;
        }
        _tintTime = MathF.Min(1f, _tintTime + Time.UnscaledDelta / t.FadeSeconds);
        g.Tint = Color.Lerp(_tintFrom, _tintTo, _tintTime);
    }
}

/// <summary>A clickable control: <see cref="Clicked"/> runs when a press is released over it.</summary>
public sealed class Button : Selectable, IClickReceiver
{
    private UiEvent _clicked = new();

    public UiEvent Clicked => _clicked;

    public void OnClick(PointerEvent e)
    {
        if (IsInteractable()) _clicked.Invoke();
    }

    /// <summary>Runs the click listeners as if the button was clicked (when interactable).</summary>
    public void Press()
    {
        if (IsInteractable()) _clicked.Invoke();
    }

    protected override void OnCloned(Component original) => _clicked = _clicked.Copy();
}

namespace Velmora.Engine.UI;

/// <summary>
/// An on/off control. Clicking flips <see cref="IsOn"/> (a toggle in a group that may not switch off stays on);
/// <see cref="ValueChanged"/> runs on every change made by a click or through <see cref="IsOn"/>, not through
/// <see cref="SetIsOnWithoutNotify"/>. <see cref="Checkmark"/> is shown while on.
/// </summary>
public sealed class Toggle : Selectable, IClickReceiver
{
    private bool _isOn;
    private ToggleGroup? _group;
    private UiEvent<bool> _changed = new();

    public UiEvent<bool> ValueChanged => _changed;
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn) _group?.NotifyOn(this, notify: true);
        }
    }

    public void OnClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowCheck(); return; }
        _isOn = value;
        ShowCheck();
        if (value) _group?.NotifyOn(this, notify);
        if (notify) _changed.Invoke(value);
    }

    private void ShowCheck()
    {
        if (Checkmark is { IsAlive: true } c && c.Object.ActiveSelf != _isOn) c.Object.SetActive(_isOn);
    }

    protected override void OnStart() => ShowCheck();
    protected override void OnDestroy() => _group?.Remove(this);

    protected override void OnCloned(Component original)
    {
        _changed = _changed.Copy();
        _group?.Add(this);
    }
}

/// <summary>Keeps at most one toggle of the group on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);
    public void SetAllOff() { foreach (var t in _toggles.ToArray()) t.IsOn = false; }

    protected override void OnCloned(Component original) => _toggles.Clear();
}

using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>An entry of a dropdown: its text and an optional image.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A button that opens a list of options. The list is made from <see cref="Template"/> by
/// <see cref="CreateOptionList"/> (which derived dropdowns may override): the copy holds "Viewport/Content" whose
/// first child is the item template (kept inactive) followed by one item per option, and is shown on top of the
/// canvas under the dropdown. Picking an item sets <see cref="Value"/>, which updates the caption and runs
/// <see cref="ValueChanged"/>; <see cref="SetValueWithoutNotify"/> does not run it.
/// </summary>
public class Dropdown : Selectable, IClickReceiver
{
    private int _value;
    private UiEvent<int> _changed = new();
    private SceneObject? _list, _blocker;

    public List<DropdownOption> Options { get; set; } = new();
    public Label? CaptionLabel { get; set; }
    public Image? CaptionImage { get; set; }
    /// <summary>The inactive list template: "Viewport/Content/Item", the item with a toggle and a label.</summary>
    public UiRect? Template { get; set; }
    public UiEvent<int> ValueChanged => _changed;
    public bool IsExpanded => _list is { IsAlive: true };
    /// <summary>The open list, when shown.</summary>
    public SceneObject? OptionList => IsExpanded ? _list : null;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    private void Set(int value, bool notify)
    {
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value && Options.Count > 0) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) _changed.Invoke(v);
    }

    /// <summary>Shows the current option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = (uint)_value < (uint)Options.Count ? Options[_value] : null;
        if (CaptionLabel is { IsAlive: true } l) l.Text = option?.Text ?? "";
        if (CaptionImage is { IsAlive: true } i)
        {
            i.Sprite = option?.Image;
            i.Enabled = option?.Image != null;
        }
    }

    protected override void OnStart()
    {
        if (Template is { IsAlive: true } t) t.Object.SetActive(false);
        RefreshShownValue();
    }

    public void OnClick(PointerEvent e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || Template == null || !IsInteractable()) return;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;
        var root = canvas.Rect;

        _blocker = new SceneObject("Blocker", root.Transform);
        var br = _blocker.AddComponent<UiRect>();
        br.Stretch();
        var bi = _blocker.AddComponent<Image>();
        bi.Color = Color.Clear;
        _blocker.AddComponent<Button>().Clicked.Add(Hide);

        _list = CreateOptionList(Template.Object);
        _list.Transform.SetParent(root.Transform, false);
        _list.SetActive(true);
        var lr = _list.GetComponent<UiRect>() ?? _list.AddComponent<UiRect>();
        // Under the dropdown, as wide as it, in the canvas's space.
        Span<Vector3> corners = stackalloc Vector3[4];
        GetComponent<UiRect>()!.GetWorldCorners(corners);
        var inv = root.Transform.WorldToLocal;
        var bl = Vector3.Transform(corners[0], inv);
        var brc = Vector3.Transform(corners[3], inv);
        var height = Template.SizeDelta.Y;
        lr.AnchorMin = lr.AnchorMax = new Vector2(0.5f);
        lr.Pivot = new Vector2(0, 1);
        lr.SizeDelta = new Vector2(brc.X - bl.X, height);
        lr.AnchoredPosition = new Vector2(bl.X, bl.Y - 2) - root.Rect.Center;

        var content = _list.Transform.Find("Viewport/Content")?.Object;
        var itemTemplate = content != null && content.Transform.ChildCount > 0 ? content.Transform.GetChild(0).Object : null;
        if (content == null || itemTemplate == null)
        {
            Log.Warning($"Dropdown '{Name}': the template has no Viewport/Content with an item.");
            return;
        }
        itemTemplate.SetActive(false);
        var itemHeight = itemTemplate.GetComponent<UiRect>()?.SizeDelta.Y ?? 30f;
        var contentRect = content.GetComponent<UiRect>()!;
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = new Vector2(0, itemHeight * Options.Count);
        contentRect.AnchoredPosition = Vector2.Zero;
        for (var i = 0; i < Options.Count; i++)
        {
            var item = SceneObject.Instantiate(itemTemplate, content.Transform);
            item.Name = $"Item {i}: {Options[i].Text}";
            item.SetActive(true);
            var ir = item.GetComponent<UiRect>()!;
            ir.AnchorMin = new Vector2(0, 1);
            ir.AnchorMax = new Vector2(1, 1);
            ir.Pivot = new Vector2(0.5f, 1);
            ir.SizeDelta = new Vector2(0, itemHeight);
            ir.AnchoredPosition = new Vector2(0, -i * itemHeight);
            var toggle = item.GetComponent<Toggle>();
            if (ItemLabel(item, toggle) is { } label) label.Text = Options[i].Text;
            if (toggle != null)
            {
                toggle.SetIsOnWithoutNotify(i == _value);
                var index = i;
                toggle.ValueChanged.RemoveAll();
                toggle.ValueChanged.Add(_ => Pick(index));
            }
        }
        // Scroll so the chosen item shows.
        if (_list.GetComponent<ScrollView>() is { } scroll && Options.Count > 0)
        {
            scroll.ForceLayoutUpdate();
            var view = scroll.Viewport?.Height ?? height;
            var total = itemHeight * Options.Count;
            if (total > view) scroll.VerticalNormalizedPosition = 1f - Math.Clamp(_value * itemHeight / (total - view), 0f, 1f);
        }
    }

    /// <summary>The label of an item: the child named "Item Label", else the first label that is not the checkmark.</summary>
    private static Label? ItemLabel(SceneObject item, Toggle? toggle)
    {
        if (item.Transform.FindDeep("Item Label")?.Object.GetComponent<Label>() is { } named) return named;
        foreach (var l in item.GetComponentsInChildren<Label>(true))
            if (toggle?.Checkmark != l) return l;
        return null;
    }

    private void Pick(int index)
    {
        Value = index;
        Hide();
    }

    public void Hide()
    {
        if (_list is { IsAlive: true } l) DestroyOptionList(l);
        if (_blocker is { IsAlive: true } b) SceneObject.Destroy(b);
        _list = _blocker = null;
    }

    /// <summary>Makes the open list from the template (a copy by default).</summary>
    protected virtual SceneObject CreateOptionList(SceneObject template) => SceneObject.Instantiate(template);

    protected virtual void DestroyOptionList(SceneObject list) => SceneObject.Destroy(list);

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnCloned(Component original)
    {
        _changed = _changed.Copy();
        _list = _blocker = null;
    }
}

using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>What a recycling list shows: how many cells, how big each is along the scroll axis, and the cell view.</summary>
public interface IRecyclingListSource
{
    int GetCellCount(RecyclingList list);
    float GetCellSize(RecyclingList list, int dataIndex);
    /// <summary>A cell for the data index, usually <see cref="RecyclingList.GetCell{T}"/> filled with the data.</summary>
    RecyclingCell GetCellView(RecyclingList list, int dataIndex, int cellIndex);
}

/// <summary>A cell view of a recycling list; cells are reused for other data as the list scrolls.</summary>
public class RecyclingCell : Component
{
    /// <summary>Cells made from the same template share an identifier and are reused for each other.</summary>
    public string CellIdentifier { get; set; } = "";
    public int DataIndex { get; internal set; } = -1;
    public int CellIndex { get; internal set; } = -1;
    public bool Active { get; internal set; }

    /// <summary>Called by <see cref="RecyclingList.RefreshActiveCells"/>: show the current data again.</summary>
    public virtual void RefreshCellView() { }

    public UiRect Rect => GetComponent<UiRect>() ?? AddComponent<UiRect>();
}

public enum LoopJumpDirection { Closest, Up, Down }

/// <summary>
/// A scroll list that keeps only the visible cells (and a few around them) alive, reusing them for other data
/// while scrolling, so thousands of rows cost as much as a screenful. It sits on an object with a
/// <see cref="ScrollView"/>; its content grows to the total size of all cells. Positions are measured from the
/// start (the top of a vertical list, the left of a horizontal one).
/// </summary>
public sealed class RecyclingList : Component
{
    private readonly List<RecyclingCell> _active = new();
    private readonly List<RecyclingCell> _pool = new();
    private float[] _offsets = Array.Empty<float>();
    private float[] _sizes = Array.Empty<float>();
    private int _count;
    private IRecyclingListSource? _source;
    private bool _hooked;
    private int _cellCounter;
    private Routine? _tween;

    public ScrollView Scroll => GetComponent<ScrollView>() ?? throw new InvalidOperationException("A recycling list needs a scroll view on its object.");
    public bool Vertical { get; set; } = true;
    public float Spacing { get; set; }
    public Padding Padding { get; set; }
    /// <summary>Extra distance beyond the viewport, in canvas units, for which cells are kept alive.</summary>
    public float LookAhead { get; set; }

    public IRecyclingListSource? Source
    {
        get => _source;
        set
        {
            _source = value;
            ReloadData();
        }
    }

    public int Count => _count;
    public IReadOnlyList<RecyclingCell> ActiveCells => _active;
    public int PooledCells => _pool.Count;
    public bool IsTweening => _tween is { IsRunning: true };

    /// <summary>Scroll distance from the start in canvas units (0 at the start).</summary>
    public float ScrollPosition
    {
        get
        {
            var content = Scroll.Content;
            if (content == null) return 0;
            var p = content.AnchoredPosition;
            return Vertical ? p.Y : -p.X;
        }
        set
        {
            var content = Scroll.Content;
            if (content == null) return;
            var v = Math.Clamp(value, 0, ScrollSize);
            var p = content.AnchoredPosition;
            content.AnchoredPosition = Vertical ? new Vector2(p.X, v) : new Vector2(-v, p.Y);
            UpdateCells(false);
        }
    }

    /// <summary>How far the list can scroll: content size minus viewport size (at least 0).</summary>
    public float ScrollSize => MathF.Max(0, ContentSize - ViewSize);

    private float ContentSize => _count == 0 ? PadStart + PadEnd : _offsets[_count - 1] + _sizes[_count - 1] + PadEnd;
    private float PadStart => Vertical ? Padding.Top : Padding.Left;
    private float PadEnd => Vertical ? Padding.Bottom : Padding.Right;

    private float ViewSize
    {
        get
        {
            var view = Scroll.Viewport ?? GetComponent<UiRect>()!;
            return Vertical ? view.Height : view.Width;
        }
    }

    /// <summary>
    /// A cell made from the template: a pooled one with the same identifier, or a new copy. It is put under the
    /// content and made active; the list places it.
    /// </summary>
    public T GetCell<T>(T template) where T : RecyclingCell
    {
        var id = template.CellIdentifier.Length > 0 ? template.CellIdentifier : template.Object.Name;
        for (var i = 0; i < _pool.Count; i++)
        {
            if (_pool[i] is T cell && cell.IsAlive && (cell.CellIdentifier.Length > 0 ? cell.CellIdentifier : id) == id)
            {
                _pool.RemoveAt(i);
                cell.Object.SetActive(true);
                return cell;
            }
        }
        var copy = SceneObject.Instantiate(template.Object, Scroll.Content!.Transform);
        copy.SetActive(true);
        var made = copy.GetComponent<T>()!;
        if (made.CellIdentifier.Length == 0) made.CellIdentifier = id;
        return made;
    }

    /// <summary>Asks the source again for count and sizes, drops every cell and scrolls to a position (0 the start).</summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        StopTween();
        foreach (var c in _active) Recycle(c);
        _active.Clear();
        _count = _source?.GetCellCount(this) ?? 0;
        _offsets = new float[_count];
        _sizes = new float[_count];
        var pos = PadStart;
        for (var i = 0; i < _count; i++)
        {
            _sizes[i] = MathF.Max(0, _source!.GetCellSize(this, i));
            _offsets[i] = pos;
            pos += _sizes[i] + Spacing;
        }
        var content = Scroll.Content;
        if (content != null)
        {
            content.AnchorMin = Vertical ? new Vector2(0, 1) : new Vector2(0, 0);
            content.AnchorMax = Vertical ? new Vector2(1, 1) : new Vector2(0, 1);
            content.Pivot = new Vector2(0, 1);
            content.SetSize(Vertical ? Axis.Vertical : Axis.Horizontal, ContentSize);
            Scroll.StopMovement();
        }
        Hook();
        ScrollPosition = ScrollSize * Math.Clamp(scrollPositionFactor, 0, 1);
        UpdateCells(true);
    }

    /// <summary>Calls <see cref="RecyclingCell.RefreshCellView"/> on every visible cell.</summary>
    public void RefreshActiveCells()
    {
        foreach (var c in _active.ToArray())
        {
            try { c.RefreshCellView(); }
            catch (Exception e) { Log.Error($"Refreshing a list cell failed: {e}"); }
        }
    }

    /// <summary>The visible cell showing a data index, or null.</summary>
    public RecyclingCell? GetCellAtDataIndex(int dataIndex)
    {
        foreach (var c in _active)
            if (c.DataIndex == dataIndex) return c;
        return null;
    }

    /// <summary>Start offset of a cell from the beginning of the content.</summary>
    public float GetCellOffset(int dataIndex) => (uint)dataIndex < (uint)_count ? _offsets[dataIndex] : 0f;

    /// <summary>
    /// Scrolls so that the point <paramref name="cellOffset"/> (0 start, 1 end of the cell) of the data index sits at
    /// <paramref name="scrollerOffset"/> of the viewport (0 start, 1 end); with spacing the cell's share of the
    /// spacing counts as part of it. With a tween time the move eases over that many (unscaled) seconds; the
    /// completion runs when it arrives. The list does not loop, so the loop direction has no effect.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, bool useSpacing = true,
        EaseType ease = EaseType.Immediate, float tweenTime = 0f, Action? onComplete = null,
        LoopJumpDirection loopDirection = LoopJumpDirection.Closest)
    {
        _ = loopDirection;
        if (_count == 0) { onComplete?.Invoke(); return; }
        dataIndex = Math.Clamp(dataIndex, 0, _count - 1);
        var start = _offsets[dataIndex];
        var size = _sizes[dataIndex];
        if (useSpacing)
        {
            start -= Spacing / 2f;
            size += Spacing;
        }
        var target = start + size * cellOffset - ViewSize * scrollerOffset;
        target = Math.Clamp(target, 0, ScrollSize);
        StopTween();
        Scroll.StopMovement();
        if (ease == EaseType.Immediate || tweenTime <= 0)
        {
            ScrollPosition = target;
            onComplete?.Invoke();
            return;
        }
        _tween = StartRoutine(TweenTo(ScrollPosition, target, ease, tweenTime, onComplete), "RecyclingListTween");
    }

    private System.Collections.IEnumerator TweenTo(float from, float to, EaseType ease, float time, Action? done)
    {
        var t = 0f;
        while (t < time)
        {
            t += Time.UnscaledDelta;
            ScrollPosition = from + (to - from) * Ease.Evaluate(ease, t / time);
            if (t >= time) break;
            yield return null;
        }
        ScrollPosition = to;
        _tween = null;
        done?.Invoke();
    }

    private void StopTween()
    {
        if (_tween is { IsRunning: true } r) r.Stop();
        _tween = null;
    }

    private void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        Scroll.ValueChanged.Add(_ => UpdateCells(false));
    }

    /// <summary>The data indices that intersect the viewport (with look-ahead).</summary>
    public (int First, int Last) VisibleRange()
    {
        if (_count == 0) return (0, -1);
        var from = ScrollPosition - LookAhead;
        var to = ScrollPosition + ViewSize + LookAhead;
        var first = LowerBound(from);
        var last = first;
        while (last + 1 < _count && _offsets[last + 1] < to) last++;
        return (first, last);
    }

    // First cell whose end lies after the position.
    private int LowerBound(float pos)
    {
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (_offsets[mid] + _sizes[mid] <= pos) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void UpdateCells(bool force)
    {
        if (_source == null || Scroll.Content == null) return;
        var (first, last) = VisibleRange();
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var c = _active[i];
            if (force || c.DataIndex < first || c.DataIndex > last || !c.IsAlive)
            {
                _active.RemoveAt(i);
                Recycle(c);
            }
        }
        for (var d = first; d <= last; d++)
        {
            if (GetCellAtDataIndex(d) != null) continue;
            RecyclingCell cell;
            try { cell = _source.GetCellView(this, d, _cellCounter++); }
            catch (Exception e)
            {
                Log.Error($"The list source failed to make cell {d}: {e}");
                continue;
            }
            cell.DataIndex = d;
            cell.CellIndex = _cellCounter - 1;
            cell.Active = true;
            _pool.Remove(cell);
            if (cell.Transform.Parent != Scroll.Content.Transform) cell.Transform.SetParent(Scroll.Content.Transform, false);
            if (!cell.Object.ActiveSelf) cell.Object.SetActive(true);
            Place(cell, d);
            _active.Add(cell);
        }
    }

    private void Place(RecyclingCell cell, int d)
    {
        var r = cell.Rect;
        if (Vertical)
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(-(Padding.Left + Padding.Right), _sizes[d]);
            r.AnchoredPosition = new Vector2((Padding.Left - Padding.Right) / 2f, -_offsets[d]);
        }
        else
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(_sizes[d], -(Padding.Top + Padding.Bottom));
            r.AnchoredPosition = new Vector2(_offsets[d], (Padding.Bottom - Padding.Top) / 2f);
        }
    }

    private void Recycle(RecyclingCell c)
    {
        if (!c.IsAlive) return;
        c.Active = false;
        c.DataIndex = -1;
        c.Object.SetActive(false);
        if (!_pool.Contains(c)) _pool.Add(c);
    }

    protected override void OnCloned(Component original)
    {
        _active.Clear();
        _pool.Clear();
        _hooked = false;
        _tween = null;
    }
}

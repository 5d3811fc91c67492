/*
 * Implements a text box and the graphic that draws its caret and selection. Input reaches
 * InputField through pointer callbacks and, while _editing is set, OnFrame; typed edits go through
 * Insert, which rebuilds the string and hands it to SetText for filtering, display and
 * notification. The selection is the pair _anchor (fixed end) and _focus (caret), equal when
 * nothing is selected. Activate and Deactivate keep the editing state in step with
 * EventSystem.Selected. OnStart can create an InputCaret beside the label, which reads the field's
 * selection and blink state whenever its mesh is built.
 */
using System.Numerics;
using System.Text;

namespace Velmora.Engine.UI;

public enum InputContent { Standard, Integer, Decimal, Alphanumeric, Name, Password }

/// <summary>
/// An editable text box. Pressing it focuses it (the caret goes where it was pressed; dragging selects); typing
/// inserts at the caret, replacing a selection; Backspace, Delete, arrows (Shift extends the selection), Home, End,
/// Ctrl+A/C/X/V work; Enter submits a single-line field; Escape or pressing elsewhere ends editing.
/// <see cref="ValueChanged"/> runs on every change, also from code through <see cref="Text"/>, but not through
/// <see cref="SetTextWithoutNotify"/>. <see cref="EndEdit"/> runs when editing ends, <see cref="Submit"/> on Enter.
/// </summary>
public sealed class InputField : Selectable, IDragReceiver, IDragBeginReceiver
{
    private string _text = "";
    /// <summary>
    /// Character indices between 0 and the text length. Either may be the larger, so code that
    /// needs a range takes their minimum and maximum.
    /// </summary>
    private int _anchor, _focus;
    private bool _editing;
    private double _lastEdit;
    private UiEvent<string> _changed = new(), _endEdit = new(), _submit = new();

    public Label? TextLabel { get; set; }
    public Graphic? Placeholder { get; set; }
    public int CharacterLimit { get; set; }
    public InputContent ContentType { get; set; } = InputContent.Standard;
    public bool MultiLine { get; set; }
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public UiEvent<string> ValueChanged => _changed;
    public UiEvent<string> EndEdit => _endEdit;
    public UiEvent<string> Submit => _submit;

    public bool IsFocused => _editing;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>The caret (the moving end of the selection), as a character index.</summary>
    public int CaretPosition
    {
        get => _focus;
        set { _anchor = _focus = Math.Clamp(value, 0, _text.Length); }
    }

    public int SelectionAnchor { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }
    public int SelectionFocus { get => _focus; set => _focus = Math.Clamp(value, 0, _text.Length); }
    public bool HasSelection => _anchor != _focus;
    public string SelectedText => HasSelection ? _text[Math.Min(_anchor, _focus)..Math.Max(_anchor, _focus)] : "";

    public void SelectAll()
    {
        _anchor = 0;
        _focus = _text.Length;
    }

    /// <summary>Focuses the field for typing.</summary>
    public void Activate()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Selected != Object) EventSystem.SetSelected(Object);
        _editing = true;
        _lastEdit = Time.RealTime;
    }

    /// <summary>Ends editing (runs <see cref="EndEdit"/> when it was editing).</summary>
    public void Deactivate()
    {
        if (!_editing) return;
        // Cleared before the selection changes, so a nested call through OnDeselected returns at
        // once and EndEdit is not run twice. Listeners are called last and see the field already
        // out of editing.
        _editing = false;
        if (EventSystem.Selected == Object) EventSystem.SetSelected(null);
        _anchor = _focus;
        _endEdit.Invoke(_text);
    }

    public override void OnSelected() => Activate();
    public override void OnDeselected() => Deactivate();

    private void SetText(string? value, bool notify)
    {
        // Filtering comes before the cut, so rejected characters do not use up the limit.
        var v = Filter(value ?? "");
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        // Text that is equal after filtering only refreshes the display and raises no event.
        if (v == _text) { Show(); return; }
        _text = v;
        _anchor = Math.Min(_anchor, v.Length);
        _focus = Math.Min(_focus, v.Length);
        Show();
        if (notify) _changed.Invoke(v);
    }

    private string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var c in s)
            if (Accepts(c, sb)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>
    /// Judges a character by those accepted before it, so Filter and Insert can share it: as
    /// Decimal, "1.2.3" becomes "1.23". Line breaks depend only on MultiLine, and other control
    /// characters such as tabs are rejected for every content type.
    /// </summary>
    private bool Accepts(char c, StringBuilder before)
    {
        if (c == '\n') return MultiLine;
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            InputContent.Integer => char.IsAsciiDigit(c) || c == '-' && before.Length == 0,
            InputContent.Decimal => char.IsAsciiDigit(c) || c == '-' && before.Length == 0 || c == '.' && !before.ToString().Contains('.'),
            InputContent.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputContent.Name => char.IsLetter(c) || c == ' ' || c == '\'' || c == '-',
            _ => true,
        };
    }

    private void Show()
    {
        if (TextLabel is { IsAlive: true } l)
        {
            // With markup off and one asterisk per password character, positions in the label
            // match those in _text, which caret drawing and IndexAt rely on.
            l.RichText = false;
            l.Text = ContentType == InputContent.Password ? new string('*', _text.Length) : _text;
        }
        if (Placeholder is { IsAlive: true } p && p.Object.ActiveSelf != (_text.Length == 0)) p.Object.SetActive(_text.Length == 0);
    }

    /// <summary>Inserts text at the caret as if typed (replacing the selection).</summary>
    public void Insert(string s)
    {
        if (ReadOnly) return;
        var start = Math.Min(_anchor, _focus);
        var end = Math.Max(_anchor, _focus);
        var sb = new StringBuilder(_text[..start]);
        var inserted = 0;
        foreach (var c in s)
        {
            // Counts the kept tail as well: with a limit of 5 and "ell" selected in "hello", one
            // character stays on each side, so three can be inserted.
            if (CharacterLimit > 0 && sb.Length + (_text.Length - end) >= CharacterLimit) break;
            if (!Accepts(c, sb)) continue;
            sb.Append(c);
            inserted++;
        }
        // An empty insertion still goes on when there is a selection, which is how DeleteSelection
        // removes text.
        if (inserted == 0 && start == end) return;
        var caret = sb.Length;
        sb.Append(_text[end..]);
        // Set before SetText so that ValueChanged listeners see the new caret, and clamped again
        // afterwards because the filter or a listener may have shortened the text. A minus typed
        // before "-5" makes "--5", which the filter in SetText turns back into "-5".
        _anchor = _focus = caret;
        _lastEdit = Time.RealTime;
        SetText(sb.ToString(), notify: true);
        _anchor = _focus = Math.Min(caret, _text.Length);
    }

    private void DeleteSelection()
    {
        if (!HasSelection) return;
        Insert("");
    }

    protected override void OnFrame()
    {
        if (!_editing) return;
        // Checked on each frame of editing, so a field that stops being interactable or loses the
        // selection ends before it takes another key.
        if (!IsInteractable() || EventSystem.Selected != Object) { Deactivate(); return; }
        var ctrl = Input.Control;
        var shift = Input.Shift;
        if (ctrl && Input.GetKeyDown(Key.A)) SelectAll();
        // Passwords are not copied or cut, since SelectedText holds the real characters.
        if (ctrl && Input.GetKeyDown(Key.C) && HasSelection && ContentType != InputContent.Password) Clipboard.Text = SelectedText;
        if (ctrl && Input.GetKeyDown(Key.X) && HasSelection && !ReadOnly && ContentType != InputContent.Password)
        {
            Clipboard.Text = SelectedText;
            DeleteSelection();
        }
        if (ctrl && Input.GetKeyDown(Key.V) && !ReadOnly) Insert(Clipboard.Text);
        if (!ctrl && Input.InputString.Length > 0 && !ReadOnly) Insert(Input.InputString);

        if (Input.GetKeyRepeat(Key.Backspace) && !ReadOnly)
        {
            // Without a selection, Backspace first selects the character before the caret and then
            // deletes it by the same route; Delete does so with the one after.
            if (HasSelection) DeleteSelection();
            else if (_focus > 0) { _anchor = _focus - 1; DeleteSelection(); }
        }
        if (Input.GetKeyRepeat(Key.Delete) && !ReadOnly)
        {
            if (HasSelection) DeleteSelection();
            else if (_focus < _text.Length) { _anchor = _focus + 1; DeleteSelection(); }
        }
        // A plain arrow collapses a selection to its edge instead of stepping: with 1 to 4
        // selected in "hello", Left goes to 1 and Right to 4. With Shift the caret end moves by
        // one and the anchor stays.
        if (Input.GetKeyRepeat(Key.Left)) Move(HasSelection && !shift ? Math.Min(_anchor, _focus) : _focus - 1, shift);
        if (Input.GetKeyRepeat(Key.Right)) Move(HasSelection && !shift ? Math.Max(_anchor, _focus) : _focus + 1, shift);
        if (Input.GetKeyDown(Key.Home)) Move(0, shift);
        if (Input.GetKeyDown(Key.End)) Move(_text.Length, shift);
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            // Ctrl+Enter submits a multi-line field. Submit runs before EndEdit, and the return
            // stops the Escape check from acting on a field that has finished.
            if (MultiLine && !ctrl) Insert("\n");
            else
            {
                _submit.Invoke(_text);
                Deactivate();
                return;
            }
        }
        if (Input.GetKeyDown(Key.Escape)) Deactivate();
    }

    private void Move(int to, bool extend)
    {
        _focus = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _focus;
        _lastEdit = Time.RealTime;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        Activate();
        var index = IndexAt(e);
        // A single press puts both ends at the pointer; OnDrag then moves only _focus, which opens
        // the selection. A double click selects the whole text, not one word.
        if (e.ClickCount >= 2) SelectAll();
        else _anchor = _focus = index;
    }

    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (_editing) _focus = IndexAt(e);
    }

    private int IndexAt(PointerEvent e)
    {
        // Without a live label, or when the pointer cannot be mapped into its rect, the caret goes
        // to the end of the text.
        if (TextLabel is not { IsAlive: true } l || !e.ToLocal(l.Rect, out var local)) return _text.Length;
        return Math.Clamp(l.Layout.SourceIndexAt(local, _text.Length), 0, _text.Length);
    }

    /// <summary>Whether the caret shows now (it blinks, and stays on right after typing or moving).</summary>
    public bool CaretVisible => _editing && ((Time.RealTime - _lastEdit) < 0.5 || (int)(Time.RealTime * 2) % 2 == 0);

    protected override void OnStart()
    {
        Show();
        // The caret needs a parent to live under. If that parent already has a child named Caret,
        // nothing is created.
        if (TextLabel is { IsAlive: true } l && l.Transform.Parent != null && l.Transform.Parent.Find("Caret") == null)
        {
            // The caret and selection draw in a graphic just before the text label.
            var caret = new SceneObject("Caret", l.Transform.Parent);
            caret.Transform.SetSiblingIndex(l.Transform.GetSiblingIndex());
            var r = caret.AddComponent<UiRect>();
            r.Stretch();
            var g = caret.AddComponent<InputCaret>();
            g.Field = this;
            // The caret graphic is stretched over the parent, so as a target it could take presses
            // meant for the field.
            g.RaycastTarget = false;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A field disabled during editing still reports EndEdit.
        Deactivate();
    }

    protected override void OnCloned(Component original)
    {
        // The clone gets event objects of its own and starts out of editing, even if the source
        // was focused.
        _changed = _changed.Copy();
        _endEdit = _endEdit.Copy();
        _submit = _submit.Copy();
        _editing = false;
    }
}

/// <summary>Draws the caret and selection of an input field, aligned with its text label.</summary>
public sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }

    public override void BuildMesh(UiMesh mesh, Color color)
    {
        var f = Field;
        if (f == null || !f.IsAlive || !f.IsFocused || f.TextLabel is not { IsAlive: true } label) return;
        var layout = label.Layout;
        // Label space to this rect's space (both usually share a parent).
        var m = label.Transform.LocalToWorld * Transform.WorldToLocal;
        // System.Numerics transforms row vectors, so the left matrix of m applies first: label to
        // world, then world to this rect.
        Vector2 ToLocal(Vector2 p)
        {
            var w = Vector3.Transform(new Vector3(p, 0), m);
            return new Vector2(w.X, w.Y);
        }
        if (f.HasSelection)
        {
            var a = Math.Min(f.SelectionAnchor, f.SelectionFocus);
            var b = Math.Max(f.SelectionAnchor, f.SelectionFocus);
            var sel = f.SelectionColor;
            foreach (var line in layout.Lines)
            {
                float? x0 = null, x1 = null;
                for (var i = line.FirstGlyph; i < line.FirstGlyph + line.GlyphCount; i++)
                {
                    var g = layout.Glyphs[i];
                    // The range is half-open: 1 to 4 in "hello" marks characters 1, 2 and 3. x0
                    // keeps the line's first match while x1 follows the last.
                    if (g.SourceIndex < a || g.SourceIndex >= b) continue;
                    x0 ??= g.Pen.X;
                    // A glyph with little or no advance still gets 2 units, so that it shows as
                    // selected.
                    x1 = g.Pen.X + MathF.Max(g.Advance, 2f);
                }
                if (x0 == null) continue;
                var min = ToLocal(new Vector2(x0.Value, line.Top - line.Height));
                var max = ToLocal(new Vector2(x1!.Value, line.Top));
                // The corners are sorted because the transform may flip an axis and Quad drops
                // reversed ones. Only the alpha of the passed colour is used, so fades still
                // apply.
                mesh.Quad(Vector2.Min(min, max), Vector2.Max(min, max), Vector2.Zero, Vector2.One, new Color(sel.R, sel.G, sel.B, sel.A * color.A));
            }
        }
        if (!f.CaretVisible) return;
        var pen = layout.CaretPosition(f.CaretPosition, out var lineHeight);
        // With no glyphs to place the caret by, its position comes from the alignment, read as a 3
        // x 3 grid: value 5 gives column 2 and row 1, the right edge at mid-height.
        if (layout.Glyphs.Count == 0)
        {
            var lr = label.Rect.Rect;
            var size = label.FontSize;
            var h = size * label.Font.Regular.LineHeight;
            var col = (int)label.Align % 3;
            var row = (int)label.Align / 3;
            var x = col == 0 ? lr.X : col == 1 ? lr.Center.X : lr.XMax;
            var top = row == 0 ? lr.YMax : row == 1 ? lr.Center.Y + h / 2 : lr.Y + h;
            pen = new Vector2(x, top - label.Font.Regular.Ascent * size);
            lineHeight = h;
        }
        // Splits the line height around the baseline: 20 units put 15.6 above and 4.4 below, in a
        // bar 2 units wide.
        var ascent = lineHeight * 0.78f;
        var p0 = ToLocal(new Vector2(pen.X - 1f, pen.Y - (lineHeight - ascent)));
        var p1 = ToLocal(new Vector2(pen.X + 1f, pen.Y + ascent));
        var c = f.CaretColor;
        mesh.Quad(Vector2.Min(p0, p1), Vector2.Max(p0, p1), Vector2.Zero, Vector2.One, new Color(c.R, c.G, c.B, c.A * color.A));
    }
}

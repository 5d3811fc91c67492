/*
 * Exercises the UI widgets in a running engine: each test builds controls with UiFactory under the
 * canvas of the base class, drives them through property setters or simulated mouse and keyboard
 * input, and compares the events and values that result. After typing or holding a key a test
 * steps a frame before it reads the effect. Click works in screen pixels from the bottom-left
 * corner, so widgets meant to be hit are first placed at known positions. The nested dropdown
 * subclass checks that the start and list-creation hooks can be overridden.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class WidgetTests : UiTest
{
    [Fact]
    public void SetWithoutNotifyFiresNothingWhileNotifyingSettersFireOnce()
    {
        // One log is shared by all five widgets, so the final comparison checks the order of
        // events across widgets as well as their number.
        var events = new List<string>();
        var toggle = UiFactory.Toggle(Root, "t");
        toggle.ValueChanged.Add(v => events.Add($"toggle {v}"));
        var slider = UiFactory.Slider(Root, 0, 10, 0);
        slider.ValueChanged.Add(v => events.Add($"slider {v}"));
        var dropdown = UiFactory.Dropdown(Root, new[] { "a", "b", "c" });
        dropdown.ValueChanged.Add(v => events.Add($"dropdown {v}"));
        var field = UiFactory.InputField(Root, "name");
        field.ValueChanged.Add(v => events.Add($"field {v}"));
        var picker = UiFactory.ColorPicker(Root);
        picker.ColorChanged.Add(c => events.Add($"picker {c.ToHex()}"));
        // The listeners are already attached when this frame runs, so an event raised while a
        // widget starts up would also fail the empty check below.
        Step();

        toggle.SetIsOnWithoutNotify(true);
        slider.SetValueWithoutNotify(4);
        dropdown.SetValueWithoutNotify(2);
        field.SetTextWithoutNotify("quiet");
        picker.SetColorWithoutNotify(Color.Blue);
        Assert.Empty(events);
        Assert.True(toggle.IsOn);
        Assert.Equal(4, slider.Value);
        Assert.Equal(2, dropdown.Value);
        // The silent setter must still refresh the display: index 2 of a, b, c has to put "c" in
        // the caption.
        Assert.Equal("c", dropdown.CaptionLabel!.Text);
        Assert.Equal("quiet", field.Text);
        Assert.Equal(Color.Blue.ToHex(), picker.Color.ToHex());

        // The toggle is on here, so the first assignment is a change and the second repeats the
        // current value; only one entry may appear. The picker is set to red twice for the same
        // reason.
        toggle.IsOn = false;
        toggle.IsOn = false;
        slider.Value = 7;
        slider.Value = 70; // clamped to 10
        dropdown.Value = 0;
        field.Text = "loud";
        picker.Color = Color.Red;
        picker.Color = Color.Red;
        Assert.Equal(new[] { "toggle False", "slider 7", "slider 10", "dropdown 0", "field loud", "picker FF0000" }, events);
    }

    [Fact]
    public void ButtonClickListenersCanBeAddedAndAllRemoved()
    {
        var b = UiFactory.Button(Root, "b");
        // The button covers x 10 to 110 and y 10 to 60, so the clicks at (50, 30) land inside it.
        b.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(100, 50), new Vector2(10, 10));
        var n = 0;
        b.Clicked.Add(() => n++);
        // The listeners add 1 and 10, so a total of 11 means that both ran exactly once; one
        // missing or run twice gives another number.
        b.Clicked.Add(() => n += 10);
        Click(50, 30);
        Assert.Equal(11, n);
        b.Clicked.RemoveAll();
        Click(50, 30);
        Assert.Equal(11, n);
        // With a listener attached again, an unchanged total can only come from the button not
        // being interactable.
        b.Clicked.Add(() => n++);
        b.Interactable = false;
        Click(50, 30);
        Assert.Equal(11, n);
    }

    [Fact]
    public void InputFieldTypesWithinLimitAndReportsEditsSubmitAndEnd()
    {
        var f = UiFactory.InputField(Root, "plate");
        f.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(200, 40), new Vector2(100, 100));
        f.CharacterLimit = 5;
        var changes = new List<string>();
        string? submitted = null, ended = null;
        f.ValueChanged.Add(changes.Add);
        f.Submit.Add(s => submitted = s);
        f.EndEdit.Add(s => ended = s);
        Click(150, 120);
        Assert.True(f.IsFocused);
        // "ab" leaves room for three more characters under the limit of 5, so of "cdefg" only c, d
        // and e are taken, and the whole batch is reported as one change.
        InputDriver.Type("ab");
        Step();
        InputDriver.Type("cdefg");
        Step();
        Assert.Equal("abcde", f.Text);
        // Backspace leaves "abcd" with the caret at 4, Left moves it to 3, and the X inserted
        // there gives "abcXd" with the caret back at 4.
        InputDriver.HoldKey(Key.Backspace);
        Step();
        InputDriver.ReleaseKey(Key.Backspace);
        InputDriver.HoldKey(Key.Left);
        Step();
        InputDriver.ReleaseKey(Key.Left);
        InputDriver.Type("X");
        Step();
        Assert.Equal("abcXd", f.Text);
        Assert.Equal(4, f.CaretPosition);
        InputDriver.HoldKey(Key.Enter);
        Step();
        InputDriver.ReleaseKey(Key.Enter);
        Assert.Equal("abcXd", submitted);
        Assert.Equal("abcXd", ended);
        Assert.False(f.IsFocused);
        // Left and Enter add no entry: moving the caret and submitting leave the text as it is.
        Assert.Equal(new[] { "ab", "abcde", "abcd", "abcXd" }, changes);
    }

    [Fact]
    public void ColorPickerKeepsHueForGreysAndReportsSameColourOnce()
    {
        var p = UiFactory.ColorPicker(Root);
        var count = 0;
        p.ColorChanged.Add(_ => count++);
        p.Color = new Color(0, 0, 1);
        // Pure blue sits at 240 of 360 degrees, which is 2/3 on the picker's 0 to 1 hue scale.
        Assert.Equal(2f / 3f, p.Hue, 3);
        // A grey has no hue of its own, so the picker has to carry over the 2/3 from blue instead
        // of deriving a new hue from the colour.
        p.Color = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(2f / 3f, p.Hue, 3);
        Assert.Equal(0f, p.Saturation, 5);
        Assert.Equal(0.5f, p.Color.R, 3);
        p.Color = new Color(0.5f, 0.5f, 0.5f);
        // Blue and the first grey are the two changes; the repeated grey must not be reported.
        Assert.Equal(2, count);
        var knob = p.Transform.Find("SaturationValue/Knob")!.Object.GetComponent<UiRect>()!;
        // The knob's anchor is (saturation, value), so this grey puts it at the left edge, halfway
        // up.
        Assert.Equal(new Vector2(0, 0.5f), knob.AnchorMin);
    }

    [Fact]
    public void RebindingAPickerMovesTheListenerAndNeverAddsItTwice()
    {
        var first = UiFactory.ColorPicker(Root);
        var second = UiFactory.ColorPicker(Root);
        var heard = new List<Color>();
        void Listener(Color c) => heard.Add(c);
        ColorPicker? field = null;
        ColorPicker.Rebind(ref field, first, Listener);
        // Binding the same picker again must leave a single subscription, which the one entry
        // after one colour change proves.
        ColorPicker.Rebind(ref field, first, Listener);
        first.Color = new Color(0.2f, 0.4f, 0.6f);
        Assert.Single(heard);

        ColorPicker.Rebind(ref field, second, Listener);
        // This change must go unheard, so the second entry is the second picker's colour, with a
        // red of 0.4 and not 0.6.
        first.Color = new Color(0.6f, 0.2f, 0.4f);
        second.Color = new Color(0.4f, 0.6f, 0.2f);
        Assert.Same(second, field);
        Assert.Equal(2, heard.Count);
        Assert.Equal(0.4f, heard[1].R, 3);

        // Binding to null detaches the listener from the second picker and clears the field, so
        // the count stays at 2.
        ColorPicker.Rebind(ref field, null, Listener);
        second.Color = new Color(0.1f, 0.1f, 0.9f);
        Assert.Equal(2, heard.Count);
        Assert.Null(field);
    }

    [Fact]
    public void DropdownListHoldsViewportContentWithTheItemTemplateFirst()
    {
        var d = UiFactory.Dropdown<FontList>(Root, new[] { "Sans", "Serif", "Mono" });
        d.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(200, 40), new Vector2(100, 400));
        Step();
        Assert.True(d.StartedAfterBase);
        Click(150, 420);
        Assert.True(d.IsExpanded);
        var content = d.OptionList!.Transform.Find("Viewport/Content")!;
        // The inactive template comes first and one child per option follows, 1 + 3 = 4. Option i
        // is therefore child i + 1, which the label range and the pick of the third item below
        // depend on.
        Assert.Equal(4, content.ChildCount);
        Assert.False(content.GetChild(0).Object.ActiveSelf);
        Assert.Equal(1, d.ListsCreated);
        var labels = Enumerable.Range(1, 3).Select(i => content.GetChild(i).FindDeep("Item Label")!.Object.GetComponent<Label>()!.Text);
        Assert.Equal(new[] { "Sans", "Serif", "Mono" }, labels);
        // Picking the third item sets the value and closes the list.
        var third = content.GetChild(3).Object.GetComponent<UiRect>()!.ScreenBounds().Center;
        Click(third.X, third.Y);
        Assert.Equal(2, d.Value);
        Assert.Equal("Mono", d.CaptionLabel!.Text);
        Assert.False(d.IsExpanded);
    }

    /// <summary>
    /// Records what a subclass sees in the two hooks, and passes both on to the base class so that
    /// the dropdown still works.
    /// </summary>
    private sealed class FontList : Dropdown
    {
        public bool StartedAfterBase;
        public int ListsCreated;

        protected override void OnStart()
        {
            base.OnStart();
            // Read after the base start, so it is true only if the base has already put the first
            // option, "Sans", in the caption.
            StartedAfterBase = CaptionLabel!.Text == "Sans";
        }

        protected override SceneObject CreateOptionList(SceneObject template)
        {
            ListsCreated++;
            return base.CreateOptionList(template);
        }
    }
}

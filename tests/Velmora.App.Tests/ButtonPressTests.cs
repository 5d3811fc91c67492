/*
 * Plays lists of text steps through ButtonPresses.Run against a small canvas built in each test,
 * then checks what reached the buttons, toggles, fields, keys and pointer. Routines.StartUnowned
 * only starts the run; the steps advance as Runtime.RunFrames plays frames, so the frame count
 * times the frame length is the simulated time a test grants. Results are gathered in local
 * variables by callbacks, or by a component that watches touches. The runtime is shared by the
 * whole process, so it is reset before and after each test.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Xunit;

namespace Velmora.App.Tests;

public sealed class ButtonPressTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so this reset gives each one a fresh
    /// runtime.
    /// </summary>
    public ButtonPressTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Buttons_are_pressed_in_order_each_once_it_shows_and_can_be_pressed()
    {
        var canvas = UiFactory.Canvas("Canvas");
        var pressed = new List<string>();
        var second = UiFactory.Button(canvas.Transform, "Second", () => pressed.Add("Second"), "Second");
        // Second is hidden until the action of First shows it, and the buttons are created out of
        // order, so only the order of the names given to Run can produce the expected list.
        second.Object.SetActive(false);
        var third = UiFactory.Button(canvas.Transform, "Third", () => pressed.Add("Third"), "Third");
        third.Interactable = false;
        UiFactory.Button(canvas.Transform, "First", () => { pressed.Add("First"); second.Object.SetActive(true); }, "First");

        var run = Routines.StartUnowned(ButtonPresses.Run(["First", "Second", "Third"]));
        Runtime.RunFrames(100);
        Assert.Equal(["First", "Second"], pressed);
        Assert.True(run.IsRunning); // still waiting for the third to become pressable

        third.Interactable = true;
        Runtime.RunFrames(30);
        Assert.Equal(["First", "Second", "Third"], pressed);
        Assert.True(run.IsDone);
    }

    [Fact]
    public void A_button_that_never_shows_ends_the_presses()
    {
        var canvas = UiFactory.Canvas("Canvas");
        var pressed = 0;
        UiFactory.Button(canvas.Transform, "Later", () => pressed++, "Later");

        // The first name matches nothing, so the run waits for it and then ends as a whole: Later
        // is on screen and pressable, yet it must stay unpressed. The 700 frames have to outlast
        // that wait.
        var run = Routines.StartUnowned(ButtonPresses.Run(["Missing", "Later"]));
        Runtime.RunFrames(700);

        Assert.True(run.IsDone);
        Assert.Equal(0, pressed);
    }

    [Fact]
    public void A_step_can_switch_a_toggle_on_type_into_a_field_and_wait()
    {
        var canvas = UiFactory.Canvas("Canvas");
        var toggle = UiFactory.Toggle(canvas.Transform, "Private", false, "PrivateToggle");
        var field = UiFactory.InputField(canvas.Transform, "Password", "", "PasswordInput");
        // A negative start value keeps a press that never happened far below the range checked at
        // the end.
        var pressedAt = -1.0;
        UiFactory.Button(canvas.Transform, "Join", () => pressedAt = Time.Now, "JoinButton");

        var start = Time.Now;
        // A bare name presses, name=text types, and wait=seconds pauses. The toggle starts off, so
        // one press turns it on, and the text keeps its space.
        var run = Routines.StartUnowned(ButtonPresses.Run(["PrivateToggle", "PasswordInput=Secret 42", "wait=2", "JoinButton"]));
        // 400 frames of 0.02 s make 8 s, well beyond the roughly 3 s these steps need.
        Runtime.RunFrames(400, 0.02f);

        Assert.True(run.IsDone);
        Assert.True(toggle.IsOn);
        Assert.Equal("Secret 42", field.Text);
        // Four steps settle for 12 frames each; the wait adds its two seconds.
        Assert.InRange(pressedAt - start, 2 + 4 * 12 * 0.02 - 0.03, 2 + 4 * 13 * 0.02 + 0.03);
    }

    [Fact]
    public void Text_goes_only_into_a_field_and_a_press_never_types()
    {
        var canvas = UiFactory.Canvas("Canvas");
        var pressed = 0;
        UiFactory.Button(canvas.Transform, "Named", () => pressed++, "Named");

        // Named exists but is a button, so the text step finds no field to fill; the run ends
        // after its wait instead of falling back to a press.
        var run = Routines.StartUnowned(ButtonPresses.Run(["Named=text"]));
        Runtime.RunFrames(700);

        Assert.True(run.IsDone);
        Assert.Equal(0, pressed);
    }

    [Fact]
    public void A_hold_keeps_the_pointer_down_on_the_named_object_for_its_time()
    {
        var canvas = UiFactory.Canvas("Canvas");
        var pedal = UiFactory.Image(canvas.Transform, "Pedal", Color.White);
        pedal.Rect.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(100f, 100f), System.Numerics.Vector2.Zero);
        // Null means the event has not arrived yet, which a time of zero could not express.
        double? down = null, up = null;
        var trigger = pedal.AddComponent<EventTrigger>();
        trigger.Add(TriggerKind.PointerDown, _ => down = Time.Now);
        trigger.Add(TriggerKind.PointerUp, _ => up = Time.Now);

        var run = Routines.StartUnowned(ButtonPresses.Run(["hold=Pedal:1.5"]));
        // 60 frames of 0.02 s are 1.2 s, short of the 1.5 s hold, so the pointer must still be
        // down. The next 60 reach 2.4 s, by which time it must be up.
        Runtime.RunFrames(60, 0.02f);
        Assert.NotNull(down);
        Assert.Null(up);
        Runtime.RunFrames(60, 0.02f);
        Assert.True(run.IsDone);
        Assert.NotNull(up);
        Assert.InRange(up!.Value - down!.Value, 1.45, 1.6);
    }

    // Records the first finger's phases and positions, as a camera that orbits under a drag reads them.
    private sealed class TouchLog : Component
    {
        public readonly List<(TouchPhase Phase, System.Numerics.Vector2 Position)> Seen = new();

        protected override void OnFrame()
        {
            // Frames without a touch add nothing, so an empty list proves that the pointer was
            // never pressed.
            if (Input.TouchCount > 0) Seen.Add((Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
        }
    }

    [Fact]
    public void A_drag_holds_the_mouse_from_its_first_pixel_to_its_last_and_lets_go_there()
    {
        InputDriver.SetMousePresent(true);
        var log = new SceneObject("Log").AddComponent<TouchLog>();
        // The numbers are start x, start y, end x, end y in window pixels. Only x changes here,
        // from 100 to 400, which is why the later checks follow X alone.
        var run = Routines.StartUnowned(ButtonPresses.Run(["drag=100:50:400:50"]));
        Runtime.RunFrames(60);

        Assert.True(run.IsDone);
        var seen = log.Seen;
        // Window pixels count from the top left; touches from the bottom left.
        Assert.Equal((TouchPhase.Began, new System.Numerics.Vector2(100f, Screen.Height - 50f)), seen[0]);
        Assert.Equal(TouchPhase.Ended, seen[^1].Phase);
        Assert.Equal(400f, seen[^1].Position.X, 0.01f);
        var moves = seen.Where(s => s.Phase == TouchPhase.Moved).ToList();
        Assert.Equal(ButtonPresses.DragFrames, moves.Count);
        // Zipping the list with itself shifted by one pairs each move with the next; strict growth
        // rules out a repeated position or a step back.
        Assert.All(moves.Zip(moves.Skip(1)), m => Assert.True(m.Second.Position.X > m.First.Position.X));
        // A single Began shows that the finger was not lifted and put down again on the way.
        Assert.Equal(1, seen.Count(s => s.Phase == TouchPhase.Began));
    }

    [Fact]
    public void A_key_hold_keeps_the_key_down_for_its_seconds_then_lets_go()
    {
        var held = 0;
        var after = 0;
        var run = Routines.StartUnowned(ButtonPresses.Run(["key=W:1", "wait=1"]));
        for (var i = 0; i < 200; i++)
        {
            // Frames are played one at a time so that the key can be sampled after each. One
            // second at 0.02 s is 50 frames, and the accepted 49 to 52 leaves room for rounding at
            // both ends.
            Runtime.RunFrames(1, 0.02f);
            if (Input.GetKey(Key.W)) held++;
            else if (held > 0) after++;
        }

        Assert.True(run.IsDone);
        Assert.InRange(held, 49, 52);
        Assert.True(after > 0);
        Assert.False(Input.GetKey(Key.W));
    }

    /// <summary>
    /// Each case has a step prefix but an unusable argument: seconds missing or not a number, a key
    /// that is unknown or None, the wrong number of coordinates or one that is not a number, or an
    /// empty file name.
    /// </summary>
    [Theory]
    [InlineData("key=W")]
    [InlineData("key=NoSuchKey:1")]
    [InlineData("key=None:1")]
    [InlineData("drag=1:2:3")]
    [InlineData("drag=a:2:3:4")]
    [InlineData("click=1:2:3:4")]
    [InlineData("shot=")]
    [InlineData("until=Banner")]
    [InlineData("until=Banner:soon")]
    public void A_malformed_hold_or_drag_is_skipped_and_the_next_step_still_runs(string step)
    {
        InputDriver.SetMousePresent(true);
        var canvas = UiFactory.Canvas("Canvas");
        var pressed = 0;
        UiFactory.Button(canvas.Transform, "Next", () => pressed++, "Next");
        var log = new SceneObject("Log").AddComponent<TouchLog>();

        var run = Routines.StartUnowned(ButtonPresses.Run([step, "Next"]));
        // 100 frames are only 2 s, so a malformed step must be passed over quickly.
        Runtime.RunFrames(100, 0.02f);

        Assert.True(run.IsDone);
        Assert.Equal(1, pressed);
        // The mouse is present, so an empty log shows that no part of a bad drag or click was
        // played. The press of Next leaves no touch either.
        Assert.Empty(log.Seen);
        Assert.False(Input.GetKey(Key.W));
    }

    [Fact]
    public void Shots_hand_over_their_files_in_order_and_the_presses_go_on()
    {
        var canvas = UiFactory.Canvas("Canvas");
        var events = new List<string>();
        UiFactory.Button(canvas.Transform, "Join", () => events.Add("pressed"), "JoinButton");

        // The shot callback receives only the path, so no picture is written here. All callbacks
        // share one list, which exposes their order; "ended" is absent from the expected list, so
        // merely running out of steps does not call end.
        var run = Routines.StartUnowned(ButtonPresses.Run(["shot=a.png", "JoinButton", "shot=b.png"],
            end: () => events.Add("ended"), shot: path => events.Add(path)));
        Runtime.RunFrames(100);

        Assert.True(run.IsDone);
        Assert.Equal(["a.png", "pressed", "b.png"], events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_until_step_waits_for_the_named_object_without_pressing_it_and_gives_up_after_its_seconds(bool shows)
    {
        var canvas = UiFactory.Canvas("Canvas");
        var events = new List<string>();
        // The awaited object is itself a button, so a press by mistake would show up in the
        // events.
        var banner = UiFactory.Button(canvas.Transform, "Accept", () => events.Add("banner pressed"), "Banner");
        banner.Object.SetActive(false);
        UiFactory.Button(canvas.Transform, "Next", () => events.Add("next at " + Time.Now.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)), "Next");

        var run = Routines.StartUnowned(ButtonPresses.Run(["until=Banner:3", "shot=seen.png", "Next"], shot: path => events.Add(path)));
        Runtime.RunFrames(50, 0.02f); // 1 s: still waiting
        Assert.Empty(events);
        if (shows) banner.Object.SetActive(true);
        // 200 more frames bring the total to 5 s, past the 3 s limit, so the run can also finish
        // when the banner stays hidden.
        Runtime.RunFrames(200, 0.02f);

        Assert.True(run.IsDone);
        Assert.Equal("seen.png", events[0]);
        Assert.DoesNotContain("banner pressed", events);
        // "next at " is 8 characters long, so the rest is the time. It is compared as an absolute
        // time, which relies on the clock starting from zero after the reset.
        var nextAt = double.Parse(events[1][8..], System.Globalization.CultureInfo.InvariantCulture);
        // Shown after 1 s it goes on at once; never shown, it goes on after its 3 s.
        if (shows) Assert.InRange(nextAt, 1.0, 1.8);
        else Assert.InRange(nextAt, 3.0, 3.8);
    }
}

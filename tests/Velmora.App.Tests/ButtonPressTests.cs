using Velmora.Engine;
using Velmora.Engine.UI;
using Xunit;

namespace Velmora.App.Tests;

public sealed class ButtonPressTests : IDisposable
{
    public ButtonPressTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Buttons_are_pressed_in_order_each_once_it_shows_and_can_be_pressed()
    {
        var canvas = UiFactory.Canvas("Canvas");
        var pressed = new List<string>();
        var second = UiFactory.Button(canvas.Transform, "Second", () => pressed.Add("Second"), "Second");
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
        var pressedAt = -1.0;
        UiFactory.Button(canvas.Transform, "Join", () => pressedAt = Time.Now, "JoinButton");

        var start = Time.Now;
        var run = Routines.StartUnowned(ButtonPresses.Run(["PrivateToggle", "PasswordInput=Secret 42", "wait=2", "JoinButton"]));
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
        double? down = null, up = null;
        var trigger = pedal.AddComponent<EventTrigger>();
        trigger.Add(TriggerKind.PointerDown, _ => down = Time.Now);
        trigger.Add(TriggerKind.PointerUp, _ => up = Time.Now);

        var run = Routines.StartUnowned(ButtonPresses.Run(["hold=Pedal:1.5"]));
        Runtime.RunFrames(60, 0.02f);
        Assert.NotNull(down);
        Assert.Null(up);
        Runtime.RunFrames(60, 0.02f);
        Assert.True(run.IsDone);
        Assert.NotNull(up);
        Assert.InRange(up!.Value - down!.Value, 1.45, 1.6);
    }
}

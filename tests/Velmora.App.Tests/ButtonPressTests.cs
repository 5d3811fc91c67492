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
}

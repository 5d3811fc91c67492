/*
 * Builds a counter label and a button whose click handler holds the count in a captured local, so
 * each build starts again from zero. The click sound goes through the stage's shared source, which
 * the sound toggle can mute.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>A button that counts its clicks and plays a synthesised click; Space presses it like a finger.</summary>
public sealed class ButtonSample : ControlSample
{
    public override string Name => "buttons";
    public override string Description => "a button with a key binding, a click counter and a click sound";
    public override int Order => 0;

    protected override void AddRows(Transform column, UiStage stage)
    {
        var click = Synth.Click();
        var clicks = 0;
        var counter = UiFactory.Label(column, "Clicked 0 times", 22, TextAlign.Left, name: "Counter");
        counter.Rect.SizeDelta = new Vector2(0, 28);
        var button = UiFactory.Button(column, "Click me  <size=70%>(Space)</size>", () =>
        {
            clicks++;
            counter.Text = $"Clicked <color=yellow>{clicks}</color> time{(clicks == 1 ? "" : "s")}";
            stage.Sounds.PlayOneShot(click);
        });
        button.AddComponent<KeyBinding>().Key = Key.Space;
        // The handler needs the counter to exist first, so the button is created second and then
        // moved above it.
        button.Transform.SetSiblingIndex(0);
    }
}

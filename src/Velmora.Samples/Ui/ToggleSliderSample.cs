/*
 * Adds two toggles and a volume row to the column. The first toggle acts on the stage's own sound
 * source, while the slider sets the listener's static master volume, which reaches beyond this
 * canvas.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>Two toggles (one mutes the canvas's sounds) and a whole-number slider that sets the master volume.</summary>
public sealed class ToggleSliderSample : ControlSample
{
    public override string Name => "toggles-slider";
    public override string Description => "toggles and a whole-number slider wired to the sound settings";
    public override int Order => 1;

    protected override void AddRows(Transform column, UiStage stage)
    {
        var sound = UiFactory.Toggle(column, "Sound effects", true);
        // Inverted, since the toggle says "on" and the source says "mute".
        sound.ValueChanged.Add(on => stage.Sounds.Mute = !on);
        UiFactory.Toggle(column, "Show speed in mph");

        var row = UiFactory.Rect(column, "Volume Row");
        row.SizeDelta = new Vector2(0, 30);
        var slider = UiFactory.Slider(row.Transform, 0, 100, 70);
        slider.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(250, 30), Vector2.Zero);
        // The text repeats the slider's starting 70, because the handler that updates it is added
        // later.
        var value = UiFactory.Label(row.Transform, "Volume 70", 20, TextAlign.Right, name: "Volume");
        value.Rect.Place(new Vector2(1, 0.5f), new Vector2(110, 30), Vector2.Zero);
        slider.WholeNumbers = true;
        slider.ValueChanged.Add(v =>
        {
            value.Text = $"Volume {v:0}";
            // Scales 0 to 100 down to 0 to 1, so 70 becomes 0.7.
            AudioListener.MasterVolume = v / 100f;
        });
    }
}

/*
 * Places a joystick in the top right corner with a text readout below it. The two are not linked
 * directly: the readout polls the global input by axis name on each frame.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>An on-screen joystick; the readout shows the input axes it drives and the tilt emulated from keys.</summary>
public sealed class JoystickSample : UiSample
{
    public override string Name => "joystick";
    public override string Description => "an on-screen joystick driving the Horizontal and Vertical axes";
    public override Vector2 Size => new(120, 180);

    public override void Build(UiRect area, UiStage stage)
    {
        var stick = UiFactory.Joystick(area.Transform, 120);
        stick.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(110, 110), new Vector2(-6, 0));
        var axes = UiFactory.Label(area.Transform, "", 15, TextAlign.Right, new Color(0.75f, 0.8f, 0.9f), "Axes");
        // Starts 120 down, which leaves 10 below the 110 high stick.
        axes.Rect.Place(new Vector2(1, 1), new Vector2(120, 60), new Vector2(0, -120));
        axes.AddComponent<AxesReadout>().Label = axes;
    }

    /// <summary>
    /// Knows nothing of the stick, so it shows the axes' values whatever drives them. Renaming an
    /// axis here without the stick's matching change would break the link.
    /// </summary>
    private sealed class AxesReadout : Component
    {
        public Label? Label;

        protected override void OnFrame()
        {
            if (Label != null)
                Label.Text = $"H {Input.GetAxis("Horizontal"):0.00}\nV {Input.GetAxis("Vertical"):0.00}\ntilt {Input.Acceleration.X:0.00}";
        }
    }
}

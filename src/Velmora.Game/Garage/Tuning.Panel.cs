/*
 * Builds the suspension screen's widgets in code and wires them to the handlers in the rest of the
 * class. Rows are laid out by hand, each at a fixed distance below the top of the panel body, so
 * moving or resizing one does not shift those after it. Sliders, meters and axle button images are
 * stored on the screen as they are made. Each slider gets its start value before its listener is
 * added, so building the panel does not run the height, camber or offset handlers through these
 * listeners.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;

namespace Velmora.Game.Garage;

// The tuning screen's layout: the two height sliders with their meters and link, the axle buttons, and
// the camber and track-offset sliders of the chosen axle.
public sealed partial class Tuning
{
    /// <summary>The track offset slider's range (metres each wheel moves out; below 0 it moves in).</summary>
    public const float OffsetMin = -0.04f, OffsetMax = 0.1f;

    public static Tuning BuildPanel(Transform parent)
    {
        var screen = BuildScreen<Tuning>(parent, "TuningPanel", "SUSPENSION", PanelPlacement.Side,
            "Ride height, camber and wheel track, seen live on the car.");
        var body = screen.panel!.body!.Transform;

        // Spans the body's width and hangs from its top edge. Y points up, so distances down
        // become negative offsets: top 74 and height 28 give edges at -74 and -102, just above the
        // slider row at 104.
        UiRect Row(string name, float top, float height)
        {
            var row = UiFactory.Rect(body, name);
            row.AnchorMin = new Vector2(0f, 1f);
            row.AnchorMax = new Vector2(1f, 1f);
            row.Pivot = new Vector2(0.5f, 1f);
            row.OffsetMin = new Vector2(0f, -top - height);
            row.OffsetMax = new Vector2(0f, -top);
            return row;
        }

        // Fills the whole row, so a left-aligned title and a right-aligned meter can share one.
        Label Caption(UiRect row, string text, TextAlign align = TextAlign.Left, Color? color = null, string name = "Caption")
        {
            var label = UiFactory.FillLabel(row.Transform, text, 19f, align, color ?? ScreenPanel.Muted, 0f, name);
            label.Bold = true;
            label.Wrap = false;
            return label;
        }

        // The row takes the name plus "Row"; the slider itself keeps the plain name.
        Slider SliderRow(string name, float top, float min, float max, float value)
        {
            var slider = UiFactory.Slider(Row(name + "Row", top, 30f).Transform, min, max, value, name);
            slider.GetComponent<UiRect>()!.Stretch();
            return slider;
        }

        var front = Row("FrontHeightCaption", 0f, 28f);
        Caption(front, "FRONT HEIGHT");
        // Literal text that matches the slider's 0.35 start; change both together.
        screen.highMeter = Caption(front, "35%", TextAlign.Right, ScreenPanel.Accent, "HighMeter");
        screen.highSlider = SliderRow("HighSlider", 30f, 0f, 1f, 0.35f);
        // The argument picks the axle: false for front, true for rear.
        screen.highSlider.ValueChanged.Add(_ => screen.ChangeSlider(false));

        var rear = Row("RearHeightCaption", 74f, 28f);
        Caption(rear, "REAR HEIGHT");
        screen.highMeterBack = Caption(rear, "35%", TextAlign.Right, ScreenPanel.Accent, "HighMeterBack");
        screen.highSliderBack = SliderRow("HighSliderBack", 104f, 0f, 1f, 0.35f);
        screen.highSliderBack.ValueChanged.Add(_ => screen.ChangeSlider(true));

        var link = UiFactory.Toggle(Row("LinkRow", 146f, 36f).Transform, "LINK FRONT AND REAR", false, "KeepSyncToggle");
        link.GetComponent<UiRect>()!.Stretch();
        // The toggle's new value is dropped here, so EditKeepSync receives no on/off state.
        link.ValueChanged.Add(_ => screen.EditKeepSync());

        var axles = Row("AxleButtons", 200f, 48f);
        var frontButton = ScreenPanel.MenuButton(axles.Transform, "FRONT AXLE", () => screen.setFrontRearPlacement(0), "FrontAxleButton", fontSize: 19f);
        frontButton.Rect().Place(new Vector2(0f, 0.5f), new Vector2(192f, 48f), Vector2.Zero);
        var rearButton = ScreenPanel.MenuButton(axles.Transform, "REAR AXLE", () => screen.setFrontRearPlacement(1), "RearAxleButton", fontSize: 19f);
        rearButton.Rect().Place(new Vector2(1f, 0.5f), new Vector2(192f, 48f), Vector2.Zero);
        screen.placementImage1 = frontButton.GetComponent<Image>();
        screen.placementImage2 = rearButton.GetComponent<Image>();

        Caption(Row("CamberCaption", 266f, 28f), "CAMBER");
        screen.camberSlider = SliderRow("CamberSlider", 296f, 0f, 1f, 0.5f);
        screen.camberSlider.ValueChanged.Add(v => screen.SetCamber(v));

        Caption(Row("OffsetCaption", 342f, 28f), "WHEEL TRACK");
        // Zero is not the middle: it lies 0.04 into a 0.14 span, about 29% along.
        screen.offsetSlider = SliderRow("OffsetSlider", 372f, OffsetMin, OffsetMax, 0f);
        screen.offsetSlider.ValueChanged.Add(v => screen.SetOffset(v));

        var price = UiFactory.Label(Row("PriceRow", 420f, 40f).Transform, "SET-UP  <sprite=2> 5,000", 22f, TextAlign.Center, UiTheme.Text, "PriceNote");
        price.Rect.Stretch();
        price.Bold = true;
        return screen;
    }
}

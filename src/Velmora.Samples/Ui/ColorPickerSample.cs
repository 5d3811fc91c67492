/*
 * Places a colour picker above a text line and links them with a change handler, which writes the
 * colour as both a tinted square and its hex digits.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>The colour picker, with a line below that shows the picked colour as a swatch and in hex.</summary>
public sealed class ColorPickerSample : UiSample
{
    public override string Name => "color-picker";
    public override string Description => "a saturation-value square with a hue strip, reporting the picked colour";
    public override Vector2 Size => new(304, 290);

    public override void Build(UiRect area, UiStage stage)
    {
        var picker = UiFactory.ColorPicker(area.Transform);
        picker.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(300, 260), Vector2.Zero);
        var picked = UiFactory.Label(area.Transform, "", 18, TextAlign.Left, null, "Picked");
        // 260 of picker plus a gap of 6; the line's 24 then end at 290, the sample's height.
        picked.Rect.Place(new Vector2(0, 1), new Vector2(300, 24), new Vector2(4, -266));
        picker.ColorChanged.Add(c => picked.Text = $"Picked <color=#{c.ToHex()}>\u25A0</color> {c.ToHex()}");
        // Set after the handler is added, so the label, empty until then, can receive this first
        // colour.
        picker.Color = new Color(0.9f, 0.3f, 0.2f);
    }
}

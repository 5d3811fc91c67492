/*
 * Builds a pad with a label over it and subscribes to six kinds of pointer event. Each handler
 * passes its event to one local function, which overwrites the label, so the pad shows just the
 * latest event and keeps no history.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>A pad that names each pointer event it receives, with the finger and where it was.</summary>
public sealed class EventTriggerSample : ControlSample
{
    public override string Name => "event-trigger";
    public override string Description => "pointer events on a pad: enter, exit, down, up, clicks and drags with finger ids";
    public override int Order => 4;

    protected override void AddRows(Transform column, UiStage stage)
    {
        var pad = UiFactory.Image(column, "Event Pad", new Color(1, 1, 1, 0.06f), UiSprites.Rounded, ImageType.Sliced);
        // Only the height counts here; the column sets the width.
        pad.Rect.SizeDelta = new Vector2(0, 92);
        var text = UiFactory.FillLabel(pad.Transform, "Press, drag or hover here\n<size=80%><color=#9FB3C8>event trigger with finger ids</color></size>", 19, TextAlign.Center, UiTheme.Text);
        var trigger = pad.AddComponent<EventTrigger>();
        // Shared by the handlers so the two-line format stays the same. Positions are rounded to
        // whole numbers: 12.6, 40.2 reads "13, 40".
        void Show(string what, PointerEvent e) =>
            text.Text = $"{what}\n<size=80%><color=#9FB3C8>finger {e.FingerId} at {e.Position.X:0}, {e.Position.Y:0}</color></size>";
        trigger.Add(TriggerKind.PointerEnter, e => Show("Enter", e));
        trigger.Add(TriggerKind.PointerExit, e => Show("Exit", e));
        trigger.Add(TriggerKind.PointerDown, e => Show("Down", e));
        trigger.Add(TriggerKind.PointerUp, e => Show("Up", e));
        trigger.Add(TriggerKind.Click, e => Show($"Click x{e.ClickCount}", e));
        trigger.Add(TriggerKind.Drag, e => Show("Drag", e));
    }
}

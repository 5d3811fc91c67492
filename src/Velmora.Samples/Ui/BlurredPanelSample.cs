/*
 * Six overlapping circles are laid out in a grid, then a tinted blurred rect is placed over them
 * and a label is put on top. The order of creation matters, because the blur shows what was drawn
 * before it. Nothing runs here after the build; the blur component refreshes itself at its set
 * rate.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>A panel that blurs what is drawn behind it (bright circles here), refreshed ten times a second.</summary>
public sealed class BlurredPanelSample : UiSample
{
    public override string Name => "blurred-panel";
    public override string Description => "a translucent panel over a blurred copy of what lies behind it";
    public override Vector2 Size => new(200, 160);

    public override void Build(UiRect area, UiStage stage)
    {
        Color[] colors = [new(0.95f, 0.35f, 0.3f), new(0.3f, 0.8f, 0.5f), new(0.95f, 0.8f, 0.2f), new(0.4f, 0.5f, 1f)];
        for (var i = 0; i < 6; i++)
        {
            var circle = UiFactory.Image(area.Transform, $"Backdrop {i}", colors[i % colors.Length].WithAlpha(0.85f), UiSprites.Circle);
            circle.RaycastTarget = false;
            // Three columns 50 apart and two rows 60 apart: circle 4 is 92 wide at (50, 60).
            circle.Rect.Place(Vector2.Zero, new Vector2(60 + i * 8, 60 + i * 8), new Vector2(i % 3 * 50, i / 3 * 60));
        }
        var blur = UiFactory.Rect(area.Transform, "Blurred Panel");
        blur.Place(Vector2.Zero, new Vector2(170, 110), new Vector2(20, 20));
        var image = blur.AddComponent<BlurredImage>();
        image.Color = new Color(0.85f, 0.9f, 1f, 0.9f);
        image.Rate = BlurRate.PerSecond10;
        UiFactory.FillLabel(blur.Transform, "Blurred\nbackground", 18, TextAlign.Center, new Color(0.1f, 0.12f, 0.2f));
    }
}

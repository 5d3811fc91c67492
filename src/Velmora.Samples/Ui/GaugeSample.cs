/*
 * Builds a row with a dial on the left and a bar above a bordered box on the right, then attaches
 * a component that moves the two fills. The build hands that component the images and the label,
 * and from then on its frame callback computes new fill amounts from the clock. No state is
 * carried from one frame to the next.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Samples.Ui;

/// <summary>Filled images as gauges (a radial dial and a bar that move on their own) and a rounded border.</summary>
public sealed class GaugeSample : ControlSample
{
    public override string Name => "gauges";
    public override string Description => "radial and bar fills that move, and a rounded image with a border";
    public override int Order => 3;

    protected override void AddRows(Transform column, UiStage stage)
    {
        var gauges = UiFactory.Rect(column, "Gauges");
        gauges.SizeDelta = new Vector2(0, 120);
        var radialBack = UiFactory.Image(gauges.Transform, "Radial Back", new Color(1, 1, 1, 0.12f), UiSprites.Circle);
        radialBack.Rect.Place(new Vector2(0, 0.5f), new Vector2(110, 110), Vector2.Zero);
        var radial = UiFactory.Image(radialBack.Transform, "Radial Fill", new Color(0.3f, 0.85f, 0.5f), UiSprites.Circle, ImageType.Filled);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.RadialTop;
        // Stretched over its backing circle, so the unfilled part of the dial shows the faint
        // backing.
        radial.Rect.Stretch();
        var radialText = UiFactory.Label(radialBack.Transform, "", 22, TextAlign.Center);
        radialText.Rect.Stretch();
        radialText.Bold = true;

        var barBack = UiFactory.Image(gauges.Transform, "Bar Back", UiTheme.Track, UiSprites.Rounded, ImageType.Sliced);
        barBack.Rect.Place(new Vector2(1, 1), new Vector2(230, 26), new Vector2(0, -14));
        barBack.BorderScale = 0.5f;
        var bar = UiFactory.Image(barBack.Transform, "Bar Fill", new Color(0.95f, 0.6f, 0.2f), null, ImageType.Filled);
        bar.Rect.Stretch();
        // Insets the fill by 3 on each side, so the track stays visible as a frame even when the
        // bar is full.
        bar.Rect.OffsetMin = new Vector2(3, 3);
        bar.Rect.OffsetMax = new Vector2(-3, -3);

        var rounded = UiFactory.Rect(gauges.Transform, "Rounded Border");
        rounded.Place(new Vector2(1, 0), new Vector2(230, 56), new Vector2(0, 10));
        var border = rounded.AddComponent<RoundedImage>();
        border.CornerRadius = 16;
        border.BorderWidth = 3;
        border.Color = new Color(0.55f, 0.75f, 1f);
        UiFactory.FillLabel(rounded.Transform, "<i>Rounded, 3 px border</i>", 18, TextAlign.Center, UiTheme.Text);

        var motion = gauges.AddComponent<GaugeMotion>();
        motion.Radial = radial;
        motion.RadialText = radialText;
        motion.Bar = bar;
    }

    /// <summary>Swings the fills on real time, so the gauges move whatever the time scale.</summary>
    private sealed class GaugeMotion : Component
    {
        /// <summary>
        /// Assigned after the component is added, so the frame callback checks each for null.
        /// </summary>
        public Image? Radial, Bar;
        public Label? RadialText;

        protected override void OnFrame()
        {
            var t = (float)Time.RealTime;
            // The sine keeps this between 0.05 and 0.95, so the dial is never quite empty or full
            // and the text runs from 5% to 95%. One swing takes 2π / 0.8, about 7.9 seconds.
            var fill = 0.5f + 0.45f * MathF.Sin(t * 0.8f);
            if (Radial != null) Radial.FillAmount = fill;
            if (RadialText != null) RadialText.Text = $"{fill * 100:0}%";
            // Covers the whole range 0 to 1 in about 4.8 seconds; the different speed and the
            // offset of 1 keep it out of step with the dial.
            if (Bar != null) Bar.FillAmount = 0.5f + 0.5f * MathF.Sin(t * 1.3f + 1f);
        }
    }
}

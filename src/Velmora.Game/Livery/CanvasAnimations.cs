using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.Livery;

/// <summary>
/// Slides three panels of the paint screen up and down: each request toggles its panel between where it
/// rests and a fixed offset, along an easing curve. A request during a slide starts a second slide of
/// the same panel beside the first; both write the panel's height until they end.
/// </summary>
public sealed class CanvasAnimations : Component
{
    public const float BodyPaintOffset = 250f;
    public const float DecalPaintOffset = 150f;
    public const float DecalPaintPickerOffset = 200f;

    public int toggle;
    public int toggle2;
    public int toggle3;
    /// <summary>Body paint panel.</summary>
    public UiRect? bp;
    /// <summary>Decal paint panel.</summary>
    public UiRect? dp;
    /// <summary>Decal paint picker panel.</summary>
    public UiRect? dpp;
    /// <summary>Curve time added per frame.</summary>
    public float animationSpeed = 0.03f;
    /// <summary>
    /// Easing over curve time 0 to 1. The last position is written at curve time 0.99 (33 steps of 0.03),
    /// so the default eases in and out and arrives by 0.9.
    /// </summary>
    public Curve motion = new(new CurveKey(0f, 0f), new CurveKey(0.9f, 1f));
    public float lerpAmount1;
    public float lerpAmount2;

    public void BodyPaintShowUp()
    {
        toggle++;
        StartRoutine(GoUp(toggle), nameof(GoUp));
    }

    public void DecalPaintShowUp()
    {
        toggle2++;
        StartRoutine(GoDown(toggle2), nameof(GoDown));
    }

    public void DecalPaintPickerShowUp()
    {
        toggle3++;
        StartRoutine(GoUpPicker(toggle3), nameof(GoUpPicker));
    }

    private IEnumerator GoUp(int count) => Slide(bp, count % 2 == 1 ? BodyPaintOffset : -BodyPaintOffset, false);

    private IEnumerator GoDown(int count) => Slide(dp, count % 2 == 1 ? -DecalPaintOffset : DecalPaintOffset, true);

    private IEnumerator GoUpPicker(int count) => Slide(dpp, count % 2 == 1 ? DecalPaintPickerOffset : -DecalPaintPickerOffset, false);

    private IEnumerator Slide(UiRect? panel, float offset, bool countsLerp)
    {
        if (panel == null) yield break;
        var start = panel.Transform.LocalPosition.Y;
        var t = 0f;
        while (true)
        {
            var x = panel.Transform.LocalPosition.X;
            panel.Transform.LocalPosition = new Vector3(x, start + offset * Math.Clamp(motion.Evaluate(t), 0f, 1f), 0f);
            if (countsLerp) lerpAmount2 += 3f * Time.FixedDelta;
            yield return null;
            t += animationSpeed;
            if (t >= 1f) yield break;
        }
    }
}

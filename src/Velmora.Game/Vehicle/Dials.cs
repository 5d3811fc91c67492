using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Builds round HUD dials: a dark face, a scale arc, ticks and numbers, and a needle pivot that a
/// gauge component turns. Needles point along +x at angle 0 and turn anticlockwise, so a stock dial
/// rests at 221° (lower left) and sweeps clockwise over the top to 313° (lower right).
/// </summary>
internal static class Dials
{
    public const float Sweep = NeedleMapping.DefaultMinAngle - NeedleMapping.DefaultMaxAngle;
    private const float RestAngle = NeedleMapping.DefaultMinAngle - 360f;

    public static readonly Color FaceColor = new(0.05f, 0.06f, 0.08f, 0.82f);
    public static readonly Color Rim = new(0.55f, 0.6f, 0.68f, 0.9f);
    public static readonly Color Tick = new(0.9f, 0.92f, 0.95f, 0.95f);
    public static readonly Color Red = new(0.95f, 0.2f, 0.24f, 1f);
    public static readonly Color NeedleColor = new(1f, 0.32f, 0.18f, 1f);

    /// <summary>The on-screen direction of a scale position 0..1.</summary>
    public static Vector2 Direction(float fraction)
    {
        var radians = (RestAngle - Sweep * fraction) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(radians), MathF.Sin(radians));
    }

    /// <summary>A round face of the given diameter, centred on its own rect.</summary>
    public static UiRect Face(Transform parent, string name, float size, Vector2 anchor, Vector2 position)
    {
        var root = UiFactory.Rect(parent, name);
        root.Place(anchor, new Vector2(size, size), position);
        var rim = UiFactory.Image(root.Transform, "Rim", Rim, UiSprites.Circle);
        rim.Rect.Stretch();
        rim.RaycastTarget = false;
        var face = UiFactory.Image(root.Transform, "Face", FaceColor, UiSprites.Circle);
        face.Rect.Stretch();
        face.Rect.OffsetMin = new Vector2(3f, 3f);
        face.Rect.OffsetMax = new Vector2(-3f, -3f);
        face.RaycastTarget = false;
        return root;
    }

    /// <summary>Ticks every step of the scale (major ones longer) from fraction 0 to 1; those from redFrom on are red.</summary>
    public static void Ticks(UiRect dial, int majors, int minorsPerMajor, float redFrom = 2f)
    {
        var radius = dial.SizeDelta.X * 0.5f - 8f;
        var count = majors * minorsPerMajor;
        for (var i = 0; i <= count; i++)
        {
            var f = (float)i / count;
            var major = i % minorsPerMajor == 0;
            var length = major ? 14f : 7f;
            var dir = Direction(f);
            var tick = UiFactory.Image(dial.Transform, "Tick", f >= redFrom ? Red : Tick, UiSprites.White);
            tick.RaycastTarget = false;
            tick.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(length, major ? 3f : 2f), dir * (radius - length * 0.5f));
            tick.Rect.Pivot = new Vector2(0.5f, 0.5f);
            tick.Transform.LocalEulerAngles = new Vector3(0f, 0f, RestAngle - Sweep * f);
        }
    }

    /// <summary>Number labels at each major tick; returns them so the scale's unit can relabel them.</summary>
    public static Label[] Numbers(UiRect dial, int majors, float labelSize, Func<int, string> text)
    {
        var radius = dial.SizeDelta.X * 0.5f - 34f;
        var labels = new Label[majors + 1];
        for (var i = 0; i <= majors; i++)
        {
            var label = UiFactory.Label(dial.Transform, text(i), labelSize, TextAlign.Center, Tick, "Number");
            label.Bold = true;
            label.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(44f, 22f), Direction((float)i / majors) * radius);
            label.Rect.Pivot = new Vector2(0.5f, 0.5f);
            labels[i] = label;
        }
        return labels;
    }

    /// <summary>The needle: a pivot at the dial's centre (the object a gauge turns) with the bar along +x and a cap.</summary>
    public static SceneObject Needle(UiRect dial, float length, float width)
    {
        var pivot = UiFactory.Rect(dial.Transform, "Needle");
        pivot.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        pivot.Pivot = new Vector2(0.5f, 0.5f);
        var bar = UiFactory.Image(pivot.Transform, "Bar", NeedleColor, UiSprites.Rounded, ImageType.Sliced);
        bar.RaycastTarget = false;
        bar.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(length, width), new Vector2(length * 0.5f - 10f, 0f));
        bar.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var cap = UiFactory.Image(dial.Transform, "Cap", new Color(0.16f, 0.17f, 0.2f, 1f), UiSprites.Circle);
        cap.RaycastTarget = false;
        cap.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(width * 3.2f, width * 3.2f), Vector2.Zero);
        cap.Rect.Pivot = new Vector2(0.5f, 0.5f);
        pivot.Transform.LocalEulerAngles = new Vector3(0f, 0f, NeedleMapping.DefaultMinAngle);
        return pivot.Object;
    }

    public static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}

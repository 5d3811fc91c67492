using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Cars;

// The lower levels of detail: the same loft through fewer sections and outline points.
public static partial class CarBodyGenerator
{
    // The middle level keeps the whole outline; the far one the rocker, the waist, the window band and the roof.
    private static readonly int[] FarRingPoints = { 0, 1, 3, 5, 6, 8 };

    private static CarBodyLevel MiddleLevel(BodyStyle s, CarLayout l)
    {
        var (paint, glass) = Shell(s, CoarseStations(s, spacing: 0.42f, archStep: 60, minGap: 0.05f), AllRingPoints, "CarBodyMiddle", "CarGlassMiddle");
        return new CarBodyLevel
        {
            Paint = paint,
            Glass = glass,
            Trim = MiddleTrim(s, l),
            Cabin = CabinBlock(s, l, "CabinMiddle"),
            Wheel = LowWheel(s.WheelRadius, s.WheelWidth, s.Kind, segments: 12, spokes: 4, "WheelMiddle"),
        };
    }

    private static CarBodyLevel FarLevel(BodyStyle s, CarLayout l)
    {
        var (paint, glass) = Shell(s, CoarseStations(s, spacing: 0f, archStep: 90, minGap: 0.12f), FarRingPoints, "CarBodyFar", "CarGlassFar");
        return new CarBodyLevel
        {
            Paint = paint,
            Glass = glass,
            Trim = new MeshBuilder(2).ToMesh("CarTrimFar"),
            Cabin = CabinBlock(s, l, "CabinFar"),
            Wheel = LowWheel(s.WheelRadius, s.WheelWidth, s.Kind, segments: 8, spokes: 0, "WheelFar"),
        };
    }

    /// <summary>
    /// Sections for a coarse shell: the ends, the profile's key points and the wheel arches every
    /// <paramref name="archStep"/> degrees, with others every <paramref name="spacing"/> metres (0: none) between.
    /// </summary>
    private static float[] CoarseStations(BodyStyle s, float spacing, int archStep, float minGap)
    {
        var list = new List<float> { 0f, 0.06f, 0.16f, s.Length - 0.14f, s.Length - 0.05f, s.Length };
        if (spacing > 0f)
            for (var d = 0.3f; d < s.Length - 0.25f; d += spacing) list.Add(d);
        list.AddRange(new[] { s.WindshieldAt, s.RoofFrontAt, s.RoofRearAt, s.RearWindowAt });
        if (spacing <= 0f) list.Add((s.RoofFrontAt + s.RoofRearAt) * 0.5f);
        var ra = ArchRadius(s);
        foreach (var axle in new[] { s.FrontOverhang, s.FrontOverhang + s.WheelBase })
            for (var a = -90; a <= 90; a += archStep)
                list.Add(axle + ra * MathF.Sin(a * Rotation.Deg2Rad));
        list.Sort();
        var result = new List<float>();
        foreach (var d in list)
        {
            if (d < 0f || d > s.Length) continue;
            if (result.Count > 0 && d - result[^1] < minGap)
            {
                if (d == s.Length) result[^1] = d;
                continue;
            }
            result.Add(d);
        }
        return result.ToArray();
    }

    /// <summary>Bumpers, skirts, the grille and shallow wheel wells.</summary>
    private static Mesh MiddleTrim(BodyStyle s, CarLayout l)
    {
        var b = new MeshBuilder(2);
        var w = s.HalfWidth;
        var bumperY = s.RideHeight + 0.18f;
        b.Box(0, new Vector3(0f, bumperY - 0.06f, s.FrontEnd - 0.04f), new Vector3(w * 1.7f, 0.14f, 0.1f), bottom: false);
        b.Box(0, new Vector3(0f, bumperY - 0.04f, s.RearEnd + 0.05f), new Vector3(w * 1.76f, 0.16f, 0.12f), bottom: false);
        var grilleH = MathF.Max(0.1f, (s.NoseHeight - s.RideHeight) * 0.35f);
        b.FlatQuad(0, new Vector3(-w * 0.36f, s.NoseHeight - 0.08f - grilleH, s.FrontEnd + 0.02f), new Vector3(w * 0.36f, s.NoseHeight - 0.08f - grilleH, s.FrontEnd + 0.02f),
            new Vector3(w * 0.36f, s.NoseHeight - 0.08f, s.FrontEnd + 0.02f), new Vector3(-w * 0.36f, s.NoseHeight - 0.08f, s.FrontEnd + 0.02f), Vector3.UnitZ);
        foreach (var c in l.WheelCenters)
        {
            // The arch's dark inside, so the far side of the body never shows through it.
            var sign = MathF.Sign(c.X);
            var ra = ArchRadius(s) + 0.04f;
            var inner = new Vector3(c.X - sign * (s.WheelWidth * 0.5f + 0.12f), c.Y, c.Z);
            const int steps = 4;
            var axleD = c.Z > 0 ? s.FrontOverhang : s.FrontOverhang + s.WheelBase;
            var outerX = sign * (HalfWidthAt(s, axleD) - MathF.Abs(c.X) - 0.004f);
            var innerX = -sign * (s.WheelWidth * 0.5f + 0.12f);
            for (var k = 0; k < steps; k++)
            {
                float a0 = MathF.PI * k / steps, a1 = MathF.PI * (k + 1) / steps;
                var p0 = new Vector3(0f, MathF.Sin(a0) * ra, MathF.Cos(a0) * ra);
                var p1 = new Vector3(0f, MathF.Sin(a1) * ra, MathF.Cos(a1) * ra);
                b.FlatQuad(0, c + p0 + new Vector3(innerX, 0, 0), c + p1 + new Vector3(innerX, 0, 0),
                    c + p1 + new Vector3(outerX, 0, 0), c + p0 + new Vector3(outerX, 0, 0), -(p0 + p1));
            }
            b.FlatQuad(0, inner + new Vector3(0, 0, -ra), inner + new Vector3(0, 0, ra), inner + new Vector3(0, ra, ra), inner + new Vector3(0, ra, -ra),
                new Vector3(sign, 0, 0));
        }
        return b.ToMesh("CarTrimMiddle");
    }

    /// <summary>
    /// A dark block in the cabin, seen through the glass where seats and occupants would be: under the flat of the
    /// roof only and up to mid-window, so it never pokes through sloping glass.
    /// </summary>
    private static Mesh CabinBlock(BodyStyle s, CarLayout l, string name)
    {
        var b = new MeshBuilder();
        var d0 = s.RoofFrontAt + 0.1f;
        var d1 = MathF.Max(d0 + 0.3f, s.RoofRearAt - 0.1f);
        var bottom = s.BeltHeight - 0.1f;
        var top = s.BeltHeight + (s.RoofHeight - s.BeltHeight) * 0.55f;
        var halfWidth = s.HalfWidth * (1f - s.Tumblehome) * 0.9f;
        b.Box(0, new Vector3(0f, (bottom + top) * 0.5f, s.ZAt((d0 + d1) * 0.5f)), new Vector3(halfWidth * 2f, top - bottom, d1 - d0), bottom: false);
        _ = l;
        return b.ToMesh(name);
    }

    /// <summary>
    /// A wheel as a few-sided cylinder: sub-mesh 0 the rim face (with <paramref name="spokes"/> bars, so a spin
    /// shows), 1 the tyre, 2 the brake disc (empty: hidden behind the face at these distances).
    /// </summary>
    public static Mesh LowWheel(float radius, float width, BodyKind kind, int segments, int spokes, string name)
    {
        var b = new MeshBuilder(3);
        var rimRadius = radius * (kind is BodyKind.Suv or BodyKind.Pickup ? 0.6f : 0.68f);
        b.Cylinder(1, Vector3.Zero, Vector3.UnitX, radius, width, segments, caps: false);
        // The outer face carries the rim; the inner face is hidden by the body and left open.
        var x = width * 0.5f;
        for (var k = 0; k < segments; k++)
        {
            float a0 = MathF.Tau * k / segments, a1 = MathF.Tau * (k + 1) / segments;
            Vector3 P(float a, float r) => new(x, MathF.Sin(a) * r, MathF.Cos(a) * r);
            b.FlatQuad(1, P(a0, rimRadius), P(a1, rimRadius), P(a1, radius), P(a0, radius), Vector3.UnitX,
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        }
        b.Disc(0, new Vector3(x - 0.01f, 0, 0), Vector3.UnitX, rimRadius, segments);
        for (var k = 0; k < spokes; k++)
        {
            var a = MathF.Tau * k / spokes;
            var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            var across = new Vector3(0, MathF.Cos(a), -MathF.Sin(a)) * rimRadius * 0.09f;
            var p = new Vector3(x - 0.005f, 0, 0);
            // Dark slots between the spokes read as a turning rim.
            b.FlatQuad(1, p + dir * rimRadius * 0.3f - across, p + dir * rimRadius * 0.3f + across,
                p + dir * rimRadius * 0.85f + across, p + dir * rimRadius * 0.85f - across, Vector3.UnitX);
        }
        return b.ToMesh(name);
    }
}

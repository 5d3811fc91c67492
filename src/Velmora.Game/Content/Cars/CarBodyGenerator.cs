/*
 * Turns one BodyStyle into a complete car: meshes for the shell, glass, trim, cabin, lamps and
 * wheels, plus a CarLayout that says where the separate parts sit. Build picks stations (distances
 * from the front end), Ring makes a half outline at each one from the width, top, bottom and
 * wheel-arch profiles, and BuildShell joins neighbouring outlines into painted or glazed panels on
 * both sides. Layout runs before the fitted parts because several take their positions from it.
 * Profiles count metres back from the nose, while vertices use car space with +z forwards and +x
 * right; ZAt converts between them. The state kept between calls is a per-thread cache of the top
 * line and fixed tables.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Cars;

/// <summary>The meshes of one body style and the places of everything fitted to it (car space, origin on the ground midway between the axles).</summary>
public sealed class CarBodyMeshes
{
    public required BodyStyle Style { get; init; }
    /// <summary>The painted shell; its first texture channel covers the paint once for the livery canvas.</summary>
    public required Mesh Paint { get; init; }
    /// <summary>Painted parts that never carry the livery (mirror caps, door handles).</summary>
    public required Mesh PaintPlain { get; init; }
    public required Mesh Glass { get; init; }
    /// <summary>Bumpers, grille, skirts, wheel wells: sub-mesh 0 dark plastic, 1 chrome.</summary>
    public required Mesh Trim { get; init; }
    public required Mesh Interior { get; init; }
    public required Mesh Dashboard { get; init; }
    /// <summary>
    /// Modelled round its own hub rather than in car space, so it has to be placed with the
    /// layout's SteeringWheel position and tilt. Dashboard, by contrast, already has its final
    /// coordinates.
    /// </summary>
    public required Mesh SteeringWheel { get; init; }
    public required Mesh HeadLamps { get; init; }
    public required Mesh BrakeLamps { get; init; }
    /// <summary>
    /// One mesh per side holds the front, rear and wing lamps of that side, so they can only be lit
    /// together.
    /// </summary>
    public required Mesh TurnLeftLamps { get; init; }
    public required Mesh TurnRightLamps { get; init; }
    public required Mesh ReverseLamps { get; init; }
    /// <summary>One wheel centred on its axis (local x): sub-mesh 0 rim, 1 tyre, 2 brake disc.</summary>
    public required Mesh Wheel { get; init; }
    /// <summary>
    /// Built round its own origin, as are Wheel, Plate, Mirror and Exhaust; Shadow and Neon are
    /// already in car space.
    /// </summary>
    public required Mesh Caliper { get; init; }
    public required Mesh Plate { get; init; }
    public required Mesh Mirror { get; init; }
    public required Mesh Shadow { get; init; }
    public required Mesh Neon { get; init; }
    public required Mesh Exhaust { get; init; }
    public required CarLayout Layout { get; init; }
    /// <summary>The middle level of detail (about 2,000 triangles for the whole car) and the far one (about 500).</summary>
    public required CarBodyLevel Middle { get; init; }
    /// <summary>
    /// Its Trim is a mesh with no geometry, and its shell uses six of the nine outline points.
    /// </summary>
    public required CarBodyLevel Far { get; init; }
}

/// <summary>
/// A lower level of detail of a body style: a coarser shell with the same paint mapping (so the livery and
/// paint carry over), flat glass, fewer trim parts and wheels as few-sided cylinders (same three sub-meshes).
/// </summary>
public sealed class CarBodyLevel
{
    public required Mesh Paint { get; init; }
    public required Mesh Glass { get; init; }
    /// <summary>Sub-mesh 0 dark plastic, 1 chrome; may be empty.</summary>
    public required Mesh Trim { get; init; }
    /// <summary>A block that fills the cabin behind the glass.</summary>
    public required Mesh Cabin { get; init; }
    public required Mesh Wheel { get; init; }
}

/// <summary>Where the parts of a body style sit, in car space.</summary>
public sealed record CarLayout
{
    /// <summary>
    /// Each centre is at wheel-radius height, so the tyres touch y = 0. BuildTrim tells left from
    /// right by the sign of x and front from rear by the sign of z, so neither may be zero.
    /// </summary>
    public required Vector3[] WheelCenters { get; init; } // FL, FR, RL, RR
    public required float WheelRadius { get; init; }
    public required float WheelWidth { get; init; }
    public required Vector3 DriverSeat { get; init; }
    public required Vector3 SteeringWheel { get; init; }
    /// <summary>Tilt of the steering column about x, degrees (the wheel's local z points down the column).</summary>
    public required float SteeringTilt { get; init; }
    public required float SteeringRadius { get; init; }
    /// <summary>How far the occupants lean back from upright, degrees (more in low cars).</summary>
    public required float SeatRecline { get; init; }
    public required Vector3 Dashboard { get; init; }
    public required Vector3 RearMirror { get; init; }
    public required Vector3 HeadLampLeft { get; init; }
    public required Vector3 HeadLampRight { get; init; }
    public required Vector3 BrakeLampLeft { get; init; }
    public required Vector3 BrakeLampRight { get; init; }
    public required Vector3[] Exhausts { get; init; }
    public required Vector3 SpoilerMount { get; init; }
    public required Vector3 FrontPlate { get; init; }
    public required Vector3 RearPlate { get; init; }
    public required Vector3 RoofTop { get; init; }
    public required Vector3 HoodCamera { get; init; }
    /// <summary>
    /// The visual extent, including the flares. ColliderBox is a smaller box inside it and starts
    /// above the underside.
    /// </summary>
    public required Bounds BodyBounds { get; init; }
    public required Bounds ColliderBox { get; init; }
    public required Vector3 CenterOfMass { get; init; }
}

/// <summary>
/// Builds a car body as a loft of cross-sections along its length. Each section is a half outline from the
/// bottom centre round the side to the top centre (rocker, body side, waist, shoulder, window, roof),
/// mirrored for the other side; the hood, windscreen, roof, rear window and boot come from one top line.
/// </summary>
public static partial class CarBodyGenerator
{
    /// <summary>
    /// Number of points in a half outline. Ring fills exactly this many, and AllRingPoints,
    /// FarRingPoints, SideWindowSegment and the tests in IsGlass refer to them by index, so they
    /// must change together.
    /// </summary>
    private const int RingPoints = 9;
    // Segments of the half outline: 5-6 is the side window band, 6-8 the roof (or windscreen, rear window).
    private const int SideWindowSegment = 5;

    private static readonly Color White = Color.White;

    /// <summary>
    /// Layout depends on the style alone and is computed once, then shared by the fitted parts and
    /// both lower levels, which keeps wheel wells, seats and dashboard aligned. The full shell
    /// takes dense stations and all outline points; the lower levels call the same Shell with fewer
    /// of each.
    /// </summary>
    public static CarBodyMeshes Build(BodyStyle s)
    {
        var (paintMesh, glassMesh) = Shell(s, Stations(s), AllRingPoints, "CarBody", "CarGlass");
        var layout = Layout(s);
        return new CarBodyMeshes
        {
            Style = s,
            Paint = paintMesh,
            Glass = glassMesh,
            PaintPlain = BuildPlainPaint(s, layout),
            Trim = BuildTrim(s, layout),
            Interior = BuildInterior(s, layout),
            Dashboard = BuildDashboard(s, layout),
            SteeringWheel = BuildSteeringWheel(layout.SteeringRadius),
            HeadLamps = LampPair(s, front: true, inner: 0.42f, outer: 0.86f, yLow: -0.1f, yHigh: -0.015f, "HeadLamps"),
            BrakeLamps = LampPair(s, front: false, inner: 0.5f, outer: 0.9f, yLow: -0.13f, yHigh: -0.035f, "BrakeLamps"),
            TurnLeftLamps = TurnLamps(s, left: true),
            TurnRightLamps = TurnLamps(s, left: false),
            ReverseLamps = LampPair(s, front: false, inner: 0.3f, outer: 0.44f, yLow: -0.13f, yHigh: -0.07f, "ReverseLamps"),
            Wheel = BuildWheel(s.WheelRadius, s.WheelWidth, s.Kind),
            Caliper = BuildCaliper(s.WheelRadius),
            Plate = BuildPlate(),
            Mirror = BuildMirror(),
            Shadow = BuildShadow(s),
            Neon = BuildNeon(s),
            Exhaust = BuildExhaust(),
            Layout = layout,
            Middle = MiddleLevel(s, layout),
            Far = FarLevel(s, layout),
        };
    }

    /// <summary>
    /// Indexes into a Ring result. A list given to Shell must ascend, start at 0 and end at 8:
    /// those two points lie on the centre line, where the two halves meet and where Cap expects the
    /// outline to begin and end.
    /// </summary>
    private static readonly int[] AllRingPoints = { 0, 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>The painted shell and its glass, lofted through the given ring points of each section.</summary>
    private static (Mesh Paint, Mesh Glass) Shell(BodyStyle s, float[] stations, int[] ringPoints, string paintName, string glassName)
    {
        // Outlines are computed with all nine points even when only some are used, because the
        // paint mapping measures distance along the full outline.
        var rings = new Vector2[stations.Length][];
        for (var i = 0; i < stations.Length; i++) rings[i] = Ring(s, stations[i]);
        var paint = new MeshBuilder();
        var glass = new MeshBuilder();
        BuildShell(s, stations, rings, ringPoints, paint, glass);
        BuildCaps(s, stations, rings, ringPoints, paint);
        var paintMesh = paint.ToMesh(paintName);
        // Shell vertices are added with a placeholder normal pointing straight up, so without this
        // step the sides would be lit as if they were flat ground.
        paintMesh.RecalculateNormals();
        var glassMesh = glass.ToMesh(glassName);
        glassMesh.RecalculateNormals();
        return (paintMesh, glassMesh);
    }

    // ---- longitudinal profile ----

    /// <summary>Distances from the front end at which sections are taken, denser at the ends and arches.</summary>
    private static float[] Stations(BodyStyle s)
    {
        // The even 14 cm steps stop 20 cm short of the tail, where the finer hand-placed stations
        // take over. The windscreen and roof key points are added so that creases in the top line
        // fall on a section instead of being cut across.
        var list = new List<float> { 0f, 0.015f, 0.045f, 0.09f, 0.15f };
        for (var d = 0.22f; d < s.Length - 0.2f; d += 0.14f) list.Add(d);
        list.AddRange(new[] { s.Length - 0.15f, s.Length - 0.09f, s.Length - 0.045f, s.Length - 0.015f, s.Length });
        list.AddRange(new[] { s.WindshieldAt, s.RoofFrontAt, s.RoofRearAt, s.RearWindowAt });
        var ra = ArchRadius(s);
        // Equal angles give unequal distances: near the axle the sections are wide apart, and near
        // the arch ends, where the circle is steepest, they crowd together. With an arch radius of
        // 0.36 m the first 15 degrees from the axle cover 9.3 cm and the last 15 only 1.2 cm.
        foreach (var axle in new[] { s.FrontOverhang, s.FrontOverhang + s.WheelBase })
            for (var a = -90; a <= 90; a += 15)
                list.Add(axle + ra * MathF.Sin(a * Rotation.Deg2Rad));
        list.Sort();
        // Sections closer than 12 mm to the last one kept are dropped, since they would give
        // sliver panels. On the van 5.055 is kept and the rear window's 5.06 is dropped. The
        // result ascends strictly, starts at 0 and ends exactly at the length, which BuildCaps
        // relies on to close the body.
        var result = new List<float>();
        foreach (var d in list)
        {
            if (d < 0f || d > s.Length) continue;
            if (result.Count > 0 && d - result[^1] < 0.012f)
            {
                // Keep exact end points.
                if (d == s.Length) result[^1] = d;
                continue;
            }
            result.Add(d);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Tyre radius plus 5 cm of clearance. The cut-out, the wheel wells, the skirts, the flares and
    /// the station positions all use it, so they move together.
    /// </summary>
    private static float ArchRadius(BodyStyle s) => s.WheelRadius + 0.05f;

    // The top line's key points of the style last asked about (a body is built style by style; the loft asks
    // thousands of times), kept per thread since styles are built in parallel.
    [ThreadStatic] private static BodyStyle? _topStyle;
    [ThreadStatic] private static List<(float D, float Y, bool Straight)>? _topKeys;

    // A reset forgets the resetting thread's copy; the others only ever hold a cache of a pure function.
    static CarBodyGenerator() => Runtime.Resetting += () =>
    {
        _topStyle = null;
        _topKeys = null;
    };

    /// <summary>Height of the top centre line at distance d from the front.</summary>
    public static float TopAt(BodyStyle s, float d)
    {
        // The cache is matched by object, not by value: two calls to BodyStyle.For give equal but
        // separate styles, and switching between them rebuilds the keys. A style's properties are
        // init-only, so a cached list cannot go stale while its style is in use.
        if (!ReferenceEquals(s, _topStyle) || _topKeys == null)
        {
            _topKeys = TopKeys(s);
            _topStyle = s;
        }
        var keys = _topKeys;
        // Distances before the first key or after the last return the end heights. In between, the
        // first segment that reaches d is used, which needs the keys in ascending order.
        if (d <= keys[0].D) return keys[0].Y;
        for (var i = 0; i < keys.Count - 1; i++)
        {
            var (d0, y0, straight) = keys[i];
            var (d1, y1, _) = keys[i + 1];
            if (d > d1) continue;
            // Two keys at the same distance would divide by zero, so such a segment jumps straight
            // to its far end.
            var t = d1 - d0 < 1e-5f ? 1f : (d - d0) / (d1 - d0);
            // Smoothstep makes the slope zero at both keys, so bonnet and roof flow into each
            // other; segments marked straight stay flat like glass. The saloon's windscreen runs
            // from 0.92 m at 1.42 to 1.44 m at 2.18, so at 1.80 the height is exactly halfway,
            // 1.18.
            if (!straight) t = t * t * (3f - 2f * t);
            return y0 + (y1 - y0) * t;
        }
        return keys[^1].Y;
    }

    /// <summary>
    /// Each key's Straight flag applies to the segment that starts at it, so the flags on
    /// WindshieldAt and RoofRearAt make the windscreen and the rear window straight. Keys must be
    /// added in ascending distance, because TopAt does not sort them.
    /// </summary>
    private static List<(float D, float Y, bool Straight)> TopKeys(BodyStyle s)
    {
        var n = s.NoseHeight;
        var h = s.HoodHeight;
        // The nose rounds up quickly and then levels off towards the windscreen. For the saloon
        // (nose 0.68, hood 0.92) the heights are 0.68 at the front, 0.78 at 0.1 m, 0.87 at 0.34 m
        // and 0.92 at 1.42 m. The MathF.Min terms keep the second and third keys ahead of a
        // windscreen that starts very early.
        var keys = new List<(float D, float Y, bool Straight)>
        {
            (0f, n, false),
            (MathF.Min(0.1f, s.WindshieldAt * 0.2f), n + (h - n) * 0.42f, false),
            (MathF.Min(0.34f, s.WindshieldAt * 0.45f), n + (h - n) * 0.78f, false),
            (s.WindshieldAt, h, true),
            (s.RoofFrontAt, s.RoofHeight, false),
            (s.RoofRearAt, s.RoofHeight - 0.025f, true),
        };
        var l = s.Length;
        // Shapes what lies between the rear window and the tail. A notch holds the boot lid almost
        // level until 22 cm from the end: the saloon has 1.02 at 3.86, 1.01 at 4.53, 0.987 at 4.70
        // and 0.96 at 4.75. A shape without a case here would run straight from the roof's rear
        // edge to the tail.
        switch (s.Rear)
        {
            case RearShape.Notch:
                keys.Add((s.RearWindowAt, s.DeckHeight, false));
                keys.Add((l - 0.22f, s.DeckHeight - 0.01f, false));
                keys.Add((l - 0.05f, s.TailHeight + (s.DeckHeight - s.TailHeight) * 0.45f, false));
                break;
            case RearShape.Hatch:
                keys.Add((s.RearWindowAt, s.DeckHeight, false));
                keys.Add((l - 0.05f, s.TailHeight + (s.DeckHeight - s.TailHeight) * 0.55f, false));
                break;
            case RearShape.Box:
                keys.Add((s.RearWindowAt, s.DeckHeight, false));
                break;
            case RearShape.Bed:
                keys.Add((s.RearWindowAt, s.DeckHeight, false));
                keys.Add((l - 0.06f, s.DeckHeight, false));
                break;
        }
        keys.Add((l, s.TailHeight, false));
        return keys;
    }

    /// <summary>
    /// The underside is level at ride height and curves up towards both ends, by 13 cm at the nose
    /// and 12 cm at the tail. The rise is quadratic, so halfway along the front half metre it is
    /// only a quarter of the full amount, about 3 cm.
    /// </summary>
    private static float BottomAt(BodyStyle s, float d)
    {
        var y = s.RideHeight;
        if (d < 0.5f) y += 0.13f * Sq(1f - d / 0.5f);
        var rd = s.Length - d;
        if (rd < 0.45f) y += 0.12f * Sq(1f - rd / 0.45f);
        return y;
    }

    /// <summary>Top of the wheel-arch cut-out at d, or 0 away from the arches.</summary>
    private static float ArchTopAt(BodyStyle s, float d)
    {
        // The cut-out is a circle round the wheel centre. With a 0.33 m wheel its top is at 0.33 +
        // 0.38 = 0.71 over the axle and comes down to about 0.33 at the edge, from where the
        // opening drops to the underside by the next section outside. Zero means no arch, and Ring
        // tests for that.
        var ra = ArchRadius(s);
        var top = 0f;
        foreach (var axle in new[] { s.FrontOverhang, s.FrontOverhang + s.WheelBase })
        {
            var dz = d - axle;
            if (MathF.Abs(dz) < ra) top = MathF.Max(top, s.WheelRadius + MathF.Sqrt(ra * ra - dz * dz));
        }
        return top;
    }

    private static float HalfWidthAt(BodyStyle s, float d)
    {
        // The plan view narrows over the first 70 cm and the last 55 cm, the tail by four fifths
        // as much as the nose. A saloon with a half width of 0.91 has 0.82 at the nose and 0.84 at
        // the tail.
        var w = s.HalfWidth;
        var f = Math.Clamp(1f - d / 0.7f, 0f, 1f);
        var r = Math.Clamp(1f - (s.Length - d) / 0.55f, 0f, 1f);
        w *= 1f - s.EndTaper * (f * f) - s.EndTaper * 0.8f * (r * r);
        // Fender flares over the wheels.
        if (s.Flare > 0f)
        {
            // The flare is a parabola that reaches 25 cm past the arch. On the supercar it adds 5
            // cm over the axle, 3.75 cm at 0.32 m and nothing from 0.64 m. It comes after the
            // taper, so its size does not shrink with the body.
            var ra = ArchRadius(s) + 0.25f;
            foreach (var axle in new[] { s.FrontOverhang, s.FrontOverhang + s.WheelBase })
            {
                var dz = MathF.Abs(d - axle) / ra;
                if (dz < 1f) w += s.Flare * (1f - dz * dz);
            }
        }
        return w;
    }

    /// <summary>
    /// Returns the right half of the outline at d, from bottom centre (0) to top centre (8). The
    /// heights depend on one another: the waist is fitted between arch and top line first, and the
    /// lower and upper points are then placed around it with minimum gaps, so neighbouring points
    /// do not cross on low noses or over wheels.
    /// </summary>
    private static Vector2[] Ring(BodyStyle s, float d)
    {
        var w = HalfWidthAt(s, d);
        var top = TopAt(s, d);
        var wedge = s.Kind is BodyKind.Supercar or BodyKind.Muscle or BodyKind.Coupe ? 0.06f : 0.03f;
        // The waist rises towards the back, turning about the point 40% along the car. On a coupe
        // it is 2.4 cm lower at the nose and 3.6 cm higher at the tail than BeltHeight.
        var belt = s.BeltHeight + wedge * (d / s.Length - 0.4f);
        var bottom = BottomAt(s, d);
        var arch = ArchTopAt(s, d);

        // Keeps the waist below the top line on bonnet and boot. This must come before the arch
        // rule, which is allowed to lift the waist above the top again.
        belt = MathF.Min(belt, top - 0.035f);
        // Wings stand above the wheels even where the bonnet is lower (low noses, bulging arches).
        if (arch > 0f) belt = MathF.Max(belt, arch + 0.12f);
        var shoulder = belt + 0.03f;
        var crown = top > shoulder + 0.12f ? 0.05f : 0.025f;
        // Height of the window band. It fades k from 0 on the bonnet to 1 where the band is 25 cm
        // or more, moving the upper edge from 93% of the half width to the roof's full inward
        // lean. With a tumblehome of 0.22 that is 0.93, then 0.855 at 12.5 cm, then 0.78.
        var greenhouse = MathF.Max(0f, top - crown - shoulder);
        var k = Math.Clamp(greenhouse / 0.25f, 0f, 1f);
        var roofHalf = w * (0.93f + (1f - s.Tumblehome - 0.93f) * k);

        // Over a wheel the lower edge follows the arch instead of the underside, which opens the
        // cut-out. The bottom centre rises with it, so the floor panel passes over the axle as
        // well.
        var low = MathF.Max(bottom, arch);
        // Capping this point 7 cm under the waist leaves room for the next one. Math.Clamp throws
        // when its lower limit exceeds its upper, and the cap guarantees at least 2.5 cm between
        // them.
        var p2y = MathF.Min(low + 0.05f, belt - 0.07f);
        var p3y = Math.Clamp(MathF.Max(bottom + (belt - bottom) * 0.5f, arch + 0.05f), p2y + 0.02f, belt - 0.025f);
        var ring = new Vector2[RingPoints];
        ring[0] = new Vector2(0f, MathF.Min(low, p2y - 0.02f) + 0.01f);
        ring[1] = new Vector2(w * 0.86f, MathF.Min(low, p2y - 0.02f));
        ring[2] = new Vector2(w * 0.985f, p2y);
        ring[3] = new Vector2(w, p3y);
        ring[4] = new Vector2(w * 0.99f, belt);
        ring[5] = new Vector2(w * 0.955f, shoulder);
        ring[6] = new Vector2(MathF.Min(roofHalf, w * 0.95f), shoulder + MathF.Max(greenhouse, 0.004f));
        // The sunk case in numbers: over the supercar's front axle the arch top is 0.73, so the
        // shoulder is lifted to 0.88 while the top line is only about 0.785. The wing then falls
        // to about 0.81 at 74% of the half width.
        ring[7] = top >= shoulder
            ? new Vector2(ring[6].X * 0.52f, MathF.Max(top - crown * 0.25f, ring[6].Y + 0.002f))
            // A bonnet sunk between raised wings: the wing falls off close to the side.
            : new Vector2(w * 0.74f, top + (shoulder - top) * 0.3f);
        // Kept just above its neighbour so the last segment never folds down. Where the wings
        // stand proud, the drawn centre is therefore a little higher than TopAt says.
        ring[8] = new Vector2(0f, MathF.Max(top, ring[7].Y + 0.001f));
        return ring;
    }

    /// <summary>Whether segment j (ring point j to j + 1) between stations d0 and d1 is glass.</summary>
    private static bool IsGlass(BodyStyle s, int j, float d0, float d1, Vector2[] r0, Vector2[] r1)
    {
        // A panel is judged by its midpoint and becomes glass or paint as a whole, so window edges
        // and pillars fall on the nearest sections, and coarser shells place them less exactly.
        // Here j is an index into the full outline, not a position in the shorter list of a coarse
        // shell.
        var mid = (d0 + d1) * 0.5f;
        if (j == SideWindowSegment)
        {
            // The window band must be at least 16 cm high at both ends of the panel, which keeps
            // glass off the bonnet, the boot and the thin tips of the cabin.
            if (r0[6].Y - r0[5].Y < 0.16f || r1[6].Y - r1[5].Y < 0.16f) return false;
            // For the saloon the glass runs from 1.82 to 3.24 m, counting the 6 cm frame at each
            // end, and panels centred within 6 cm of the pillar at 2.70 stay painted.
            var start = s.WindshieldAt + (s.RoofFrontAt - s.WindshieldAt) * 0.45f;
            var end = s.Rear == RearShape.Box ? s.RearWindowAt - 0.22f : s.RoofRearAt + 0.08f;
            if (s.Rear == RearShape.Bed) end = s.RoofRearAt - 0.06f;
            if (mid < start + 0.06f || mid > end - 0.06f) return false;
            // B pillar, and a C pillar on long cabins.
            var bPillar = s.RoofFrontAt + (s.RoofRearAt - s.RoofFrontAt) * (s.Rear == RearShape.Box ? 0.36f : 0.5f);
            if (MathF.Abs(mid - bPillar) < 0.06f) return false;
            if (s.Rear == RearShape.Box && s.Kind != BodyKind.Van && MathF.Abs(mid - (s.RoofRearAt - 0.6f)) < 0.07f) return false;
            if (s.Kind == BodyKind.Van && mid > s.RoofFrontAt + 1.1f) return false;
            return true;
        }
        if (j >= 6)
        {
            var windscreen = mid > s.WindshieldAt + 0.03f && mid < s.RoofFrontAt - 0.03f;
            // RearGlassLength only matters when it is shorter than the window's slope. On the
            // supercar the glass ends 55 cm behind the roof, at 3.27 less the frame, and the slope
            // from there to 4.15 stays paint.
            var rearWindow = s.Rear != RearShape.Bed
                && mid > s.RoofRearAt + 0.03f && mid < MathF.Min(s.RearWindowAt, s.RoofRearAt + s.RearGlassLength) - 0.03f;
            // The pick-up's cab has a nearly upright back only 8 cm long, hence the narrower
            // margins. Only the inner segment, 7 to 8, is glazed; a shell that skips point 7 never
            // asks about it and gets a painted back.
            if (s.Rear == RearShape.Bed && mid > s.RoofRearAt + 0.005f && mid < s.RearWindowAt - 0.005f && j == 7) return true;
            return windscreen || rearWindow;
        }
        return false;
    }

    /// <summary>
    /// First lays down a grid of painted vertices for both sides, then walks the panels and sends
    /// each to the paint or the glass mesh. Grids are indexed by k, the position in ringPoints, and
    /// outlines by j, the ring point itself; the two only agree on the full shell.
    /// </summary>
    private static void BuildShell(BodyStyle s, float[] stations, Vector2[][] rings, int[] ringPoints, MeshBuilder paint, MeshBuilder glass)
    {
        var n = stations.Length;
        var points = ringPoints.Length;
        // Vertex grids for both sides: side 0 is +x (right), side 1 is -x (left).
        var grid = new int[2, n, points];
        var glassGrid = new Dictionary<(int, int, int), int>();
        var arc = new float[RingPoints];
        for (var side = 0; side < 2; side++)
        {
            var sign = side == 0 ? 1f : -1f;
            for (var i = 0; i < n; i++)
            {
                var ring = rings[i];
                var z = s.ZAt(stations[i]);
                // The paint mapping runs along the full outline, so coarser shells share the livery's layout.
                for (var j = 1; j < RingPoints; j++) arc[j] = arc[j - 1] + Vector2.Distance(ring[j], ring[j - 1]);
                // Places the sides in the u range 0.01 to 0.88, leaving the strip from 0.9 for the
                // end caps.
                var u = 0.01f + 0.87f * stations[i] / s.Length;
                for (var k = 0; k < points; k++)
                {
                    var j = ringPoints[k];
                    var t = arc[^1] > 0 ? arc[j] / arc[^1] : 0f;
                    // The right side runs from 0.995 at the bottom centre down to 0.505 at the
                    // roof, the left from 0.005 up to 0.495. The halves meet near the middle of
                    // the canvas without sharing coordinates, so each side needs its own vertices
                    // on the centre line.
                    var v = side == 0 ? 0.995f - 0.49f * t : 0.005f + 0.49f * t;
                    grid[side, i, k] = paint.Vertex(new Vector3(sign * ring[j].X, ring[j].Y, z), Vector3.UnitY, new Vector2(u, v), White);
                }
            }
        }

        // Glass vertices are copied from the painted ones on first use, so panes meet the bodywork
        // without gaps. The dictionary lets neighbouring panes share a vertex, which smooths the
        // normals across them. The texture repeats every 2 m.
        int GlassVertex(int side, int i, int k)
        {
            if (glassGrid.TryGetValue((side, i, k), out var g)) return g;
            var p = paint.PositionOf(grid[side, i, k]);
            g = glass.Vertex(p, Vector3.UnitY, new Vector2(p.Z * 0.5f, p.Y * 0.5f), White);
            glassGrid[(side, i, k)] = g;
            return g;
        }

        for (var side = 0; side < 2; side++)
        {
            var sign = side == 0 ? 1f : -1f;
            for (var i = 0; i < n - 1; i++)
                for (var k = 0; k < points - 1; k++)
                {
                    int j = ringPoints[k], j1 = ringPoints[k + 1];
                    var r0 = rings[i];
                    var r1 = rings[i + 1];
                    // Outward: the outline's own normal, turned to this side.
                    var seg = (r0[j1] - r0[j]) + (r1[j1] - r1[j]);
                    // Turning the segment by a right angle gives its outside: a side that goes up
                    // faces outwards, a roof that runs to the centre faces up, and the floor,
                    // which runs away from the centre, faces down.
                    var outward = new Vector3(sign * seg.Y, -seg.X, 0f);
                    var topness = MathF.Max(0f, -seg.X) / MathF.Max(seg.Length(), 1e-5f);
                    // Surfaces that climb towards the back (bonnet, windscreen) face forwards, and the reverse.
                    var climb = (TopAt(s, stations[i + 1]) - TopAt(s, stations[i])) / MathF.Max(stations[i + 1] - stations[i], 1e-4f);
                    // The forward or backward tilt is weighted by how much the panel faces up, so
                    // upright sides and the floor get none.
                    outward.Z = climb * topness * 1.5f;
                    // Where outline points coincide at both sections the panel has no area and no
                    // direction, so it is left out.
                    if (outward.LengthSquared() < 1e-10f) continue;
                    if (IsGlass(s, j, stations[i], stations[i + 1], r0, r1))
                        glass.QuadFacing(0, GlassVertex(side, i, k), GlassVertex(side, i, k + 1), GlassVertex(side, i + 1, k + 1), GlassVertex(side, i + 1, k), outward);
                    else
                        paint.QuadFacing(0, grid[side, i, k], grid[side, i, k + 1], grid[side, i + 1, k + 1], grid[side, i + 1, k], outward);
                }
        }
    }

    /// <summary>
    /// The sides leave the nose and tail open. Both caps use the u strip beside them, the front in
    /// the lower half of v and the rear in the upper half.
    /// </summary>
    private static void BuildCaps(BodyStyle s, float[] stations, Vector2[][] rings, int[] ringPoints, MeshBuilder paint)
    {
        Cap(s, ringPoints.Select(j => rings[0][j]).ToArray(), s.ZAt(stations[0]), Vector3.UnitZ, 0.005f, paint);
        Cap(s, ringPoints.Select(j => rings[^1][j]).ToArray(), s.ZAt(stations[^1]), -Vector3.UnitZ, 0.505f, paint);
    }

    /// <summary>
    /// Fills the outline with triangles fanned from its centre, which works as long as every edge
    /// point can be seen from there.
    /// </summary>
    private static void Cap(BodyStyle s, Vector2[] ring, float z, Vector3 facing, float v0, MeshBuilder b)
    {
        // Outline all the way round: right half up, left half down.
        var outline = new List<Vector2>();
        for (var j = 0; j < ring.Length; j++) outline.Add(ring[j]);
        // The first and last points lie on the centre line and are not mirrored, otherwise they
        // would appear twice. Nine ring points give an outline of 16, and so 16 triangles.
        for (var j = ring.Length - 2; j >= 1; j--) outline.Add(new Vector2(-ring[j].X, ring[j].Y));
        float minY = outline.Min(p => p.Y), maxY = outline.Max(p => p.Y);
        var maxX = MathF.Max(0.01f, outline.Max(p => p.X));
        Vector2 Uv(Vector2 p) => new(0.9f + 0.095f * (p.X / maxX * 0.5f + 0.5f), v0 + 0.49f * (p.Y - minY) / MathF.Max(maxY - minY, 0.01f));
        var centre = new Vector2(0f, (minY + maxY) * 0.5f);
        var c = b.Vertex(new Vector3(centre, z), facing, Uv(centre), White);
        var idx = outline.Select(p => b.Vertex(new Vector3(p, z), facing, Uv(p), White)).ToArray();
        for (var k = 0; k < idx.Length; k++) b.TriangleFacing(0, c, idx[k], idx[(k + 1) % idx.Length], facing);
    }

    // ---- fitted parts ----

    private static CarLayout Layout(BodyStyle s)
    {
        var ty = s.WheelRadius;
        // Sets the wheels in so that the tyre's outer face is 2.5 cm inside the body side. For the
        // saloon that is 0.91 - 0.11 - 0.025 = 0.775 m from the centre line.
        var ftx = HalfWidthAt(s, s.FrontOverhang) - s.WheelWidth * 0.5f - 0.025f;
        var rtx = HalfWidthAt(s, s.FrontOverhang + s.WheelBase) - s.WheelWidth * 0.5f - 0.025f;
        var fz = s.FrontAxleZ;
        var rz = s.RearAxleZ;
        var seatD = s.WindshieldAt + (s.RoofFrontAt - s.WindshieldAt) * 0.55f + 0.55f;
        if (s.Kind == BodyKind.Van) seatD = s.RoofFrontAt + 0.35f;
        // Low cars seat their occupants lower and further back: keep the head under the roof.
        var seatY = MathF.Max(s.RideHeight + 0.12f, MathF.Min(s.RideHeight + (s.RoofHeight - s.RideHeight) * 0.36f, s.RoofHeight - 1.02f));
        // Negative x puts the driver on the left.
        var seatX = -s.HalfWidth * 0.42f;
        var wheelD = seatD - 0.5f;
        var wheelY = seatY + 0.42f;
        var frontZ = s.FrontEnd;
        var rearZ = s.RearEnd;
        var exhaustY = s.RideHeight + 0.1f;
        var exhausts = s.TwinExhaust
            ? new[] { new Vector3(-s.HalfWidth * 0.45f, exhaustY, rearZ + 0.05f), new Vector3(s.HalfWidth * 0.45f, exhaustY, rearZ + 0.05f) }
            : new[] { new Vector3(-s.HalfWidth * 0.55f, exhaustY, rearZ + 0.05f) };
        var deckD = s.Rear == RearShape.Notch ? s.Length - 0.2f : s.Length - 0.12f;
        var spoiler = new Vector3(0f, TopAt(s, deckD), s.ZAt(deckD));
        var roofD = (s.RoofFrontAt + s.RoofRearAt) * 0.5f;
        var height = s.RoofHeight;
        var bounds = Bounds.FromMinMax(new Vector3(-s.HalfWidth - s.Flare, 0.02f, rearZ), new Vector3(s.HalfWidth + s.Flare, height, frontZ));
        // Pulled in at the sides, ends and roof, and raised 5 cm above the underside so that the
        // box does not scrape ground the body itself would clear.
        var collider = Bounds.FromMinMax(new Vector3(-s.HalfWidth * 0.97f, s.RideHeight + 0.05f, rearZ + 0.03f),
            new Vector3(s.HalfWidth * 0.97f, height * 0.94f, frontZ - 0.03f));
        // SeatRecline makes up for missing headroom: 1.02 m or more gives the minimum of 10
        // degrees, and the supercar's 0.92 m gives 0.10 * 120 + 10 = 22. The centre of mass lies
        // 45% of the way from underside to waist and 8 cm ahead of the midpoint between the axles.
        return new CarLayout
        {
            WheelCenters = new[] { new Vector3(-ftx, ty, fz), new Vector3(ftx, ty, fz), new Vector3(-rtx, ty, rz), new Vector3(rtx, ty, rz) },
            WheelRadius = s.WheelRadius,
            WheelWidth = s.WheelWidth,
            DriverSeat = new Vector3(seatX, seatY, s.ZAt(seatD)),
            SteeringWheel = new Vector3(seatX, wheelY, s.ZAt(wheelD)),
            SteeringTilt = s.Kind == BodyKind.Van ? 40f : 22f,
            SteeringRadius = 0.18f,
            SeatRecline = Math.Clamp((1.02f - (s.RoofHeight - seatY)) * 120f + 10f, 10f, 28f),
            Dashboard = new Vector3(0f, wheelY - 0.02f, s.ZAt(s.WindshieldAt + 0.3f)),
            RearMirror = new Vector3(0f, TopAt(s, s.RoofFrontAt) - 0.1f, s.ZAt(s.RoofFrontAt - 0.08f)),
            HeadLampLeft = new Vector3(-s.HalfWidth * 0.64f, s.NoseHeight - 0.06f, frontZ),
            HeadLampRight = new Vector3(s.HalfWidth * 0.64f, s.NoseHeight - 0.06f, frontZ),
            BrakeLampLeft = new Vector3(-s.HalfWidth * 0.7f, s.TailHeight - 0.08f, rearZ),
            BrakeLampRight = new Vector3(s.HalfWidth * 0.7f, s.TailHeight - 0.08f, rearZ),
            Exhausts = exhausts,
            SpoilerMount = spoiler,
            FrontPlate = new Vector3(0f, s.RideHeight + 0.2f, frontZ + 0.015f),
            RearPlate = new Vector3(0f, MathF.Max(s.RideHeight + 0.28f, s.TailHeight - 0.32f), rearZ - 0.015f),
            RoofTop = new Vector3(0f, TopAt(s, roofD), s.ZAt(roofD)),
            HoodCamera = new Vector3(0f, s.HoodHeight + 0.22f, s.ZAt(s.WindshieldAt - 0.1f)),
            BodyBounds = bounds,
            ColliderBox = collider,
            CenterOfMass = new Vector3(0f, s.RideHeight + (s.BeltHeight - s.RideHeight) * 0.45f, 0.08f),
        };
    }

    private static Mesh BuildPlainPaint(BodyStyle s, CarLayout l)
    {
        var b = new MeshBuilder();
        // Door handles: small bars on the doors, painted in the body colour.
        var handleY = s.BeltHeight - 0.07f;
        var frontDoor = s.ZAt(s.RoofFrontAt + 0.45f);
        foreach (var sign in new[] { -1f, 1f })
        {
            b.Box(0, new Vector3(sign * (HalfWidthAt(s, s.RoofFrontAt + 0.45f) + 0.006f), handleY, frontDoor), new Vector3(0.02f, 0.025f, 0.14f));
            // Only these kinds get a second pair of handles, for rear doors.
            if (s.Kind is BodyKind.Saloon or BodyKind.Estate or BodyKind.Suv or BodyKind.Hatchback)
            {
                var rd = s.RoofFrontAt + 1.3f;
                b.Box(0, new Vector3(sign * (HalfWidthAt(s, rd) + 0.006f), handleY, s.ZAt(rd)), new Vector3(0.02f, 0.025f, 0.14f));
            }
        }
        if (s.HoodScoop)
        {
            var d = s.WindshieldAt * 0.55f;
            b.Box(0, new Vector3(0f, TopAt(s, d) + 0.03f, s.ZAt(d)), new Vector3(0.55f, 0.08f, 0.6f));
        }
        if (s.Rear == RearShape.Bed)
        {
            // Bed side rails above the deck.
            var d0 = s.RearWindowAt + 0.05f;
            // The rails stop 6 cm before the tail. For the pick-up they start at 3.05 and are 2.19
            // m long.
            var len = s.Length - d0 - 0.06f;
            var zc = s.ZAt(d0 + len * 0.5f);
            foreach (var sign in new[] { -1f, 1f })
                b.Box(0, new Vector3(sign * (s.HalfWidth - 0.06f), s.DeckHeight + 0.05f, zc), new Vector3(0.1f, 0.1f, len));
            b.Box(0, new Vector3(0f, s.DeckHeight + 0.05f, s.RearEnd + 0.1f), new Vector3(s.Width - 0.1f, 0.1f, 0.08f));
        }
        _ = l;
        return b.ToMesh("CarPaintPlain");
    }

    private static Mesh BuildTrim(BodyStyle s, CarLayout l)
    {
        var b = new MeshBuilder(2);
        var w = s.HalfWidth;
        var front = s.FrontEnd;
        var rear = s.RearEnd;
        var bumperY = s.RideHeight + 0.18f;
        // Front and rear bumpers (lower lips), side skirts.
        b.Box(0, new Vector3(0f, bumperY - 0.06f, front - 0.04f), new Vector3(w * 1.7f, 0.14f, 0.1f));
        b.Box(0, new Vector3(0f, bumperY - 0.04f, rear + 0.05f), new Vector3(w * 1.76f, 0.16f, 0.12f));
        // The skirt fills the space between the arches with 3 cm to spare at each end, 1.98 m for
        // the saloon. It is centred at z = 0 because the origin lies midway between the axles.
        var skirtLen = s.WheelBase - 2f * ArchRadius(s) - 0.06f;
        foreach (var sign in new[] { -1f, 1f })
            b.Box(0, new Vector3(sign * (HalfWidthAt(s, s.FrontOverhang + s.WheelBase * 0.5f) - 0.01f), s.RideHeight + 0.05f, 0f), new Vector3(0.05f, 0.1f, skirtLen));
        // Grille between the headlamps.
        var grilleH = MathF.Max(0.1f, (s.NoseHeight - s.RideHeight) * 0.35f);
        b.Box(0, new Vector3(0f, s.NoseHeight - 0.08f - grilleH * 0.5f, front + 0.005f), new Vector3(w * 0.72f, grilleH, 0.03f));
        b.Box(1, new Vector3(0f, s.NoseHeight - 0.085f, front + 0.012f), new Vector3(w * 0.74f, 0.018f, 0.02f));
        // Wheel wells: dark half drums so the arches do not show the far side.
        foreach (var c in l.WheelCenters)
        {
            var sign = MathF.Sign(c.X);
            // A little larger than the cut-out and out to the body side, so the arch never shows the shell's inside.
            var ra = ArchRadius(s) + 0.04f;
            var inner = new Vector3(c.X - sign * (s.WheelWidth * 0.5f + 0.12f), c.Y, c.Z);
            for (var k = 0; k < 10; k++)
            {
                float a0 = MathF.PI * k / 10f, a1 = MathF.PI * (k + 1) / 10f;
                var p0 = new Vector3(0f, MathF.Sin(a0) * ra, MathF.Cos(a0) * ra);
                var p1 = new Vector3(0f, MathF.Sin(a1) * ra, MathF.Cos(a1) * ra);
                // The width profile is measured from the front end, so the wheel's z is turned
                // back into its axle's distance.
                var axleD = c.Z > 0 ? s.FrontOverhang : s.FrontOverhang + s.WheelBase;
                // Offsets from the wheel centre: outwards to 4 mm short of the body side, so the
                // drum does not poke through the paint, and inwards to 12 cm past the tyre. The
                // quads face the wheel because they are seen from inside the arch.
                var outerX = sign * (HalfWidthAt(s, axleD) - MathF.Abs(c.X) - 0.004f);
                var innerX = -sign * (s.WheelWidth * 0.5f + 0.12f);
                var centre = new Vector3(c.X, c.Y, c.Z);
                b.FlatQuad(0, centre + p0 + new Vector3(innerX, 0, 0), centre + p1 + new Vector3(innerX, 0, 0),
                    centre + p1 + new Vector3(outerX, 0, 0), centre + p0 + new Vector3(outerX, 0, 0), -(p0 + p1));
            }
            b.FlatQuad(0, inner + new Vector3(0, 0, -ra), inner + new Vector3(0, 0, ra), inner + new Vector3(0, ra, ra), inner + new Vector3(0, ra, -ra),
                new Vector3(sign, 0, 0));
        }
        // Window surrounds along the shoulder.
        var sd0 = s.RoofFrontAt - 0.1f;
        var sd1 = s.Rear == RearShape.Box ? s.RearWindowAt - 0.25f : s.RoofRearAt + 0.05f;
        if (s.Rear == RearShape.Bed) sd1 = s.RoofRearAt - 0.03f;
        foreach (var sign in new[] { -1f, 1f })
        {
            // The strip is one straight bar, so it takes its place from the outline at its middle
            // and does not follow the body's curve.
            var ring = Ring(s, (sd0 + sd1) * 0.5f);
            b.Box(1, new Vector3(sign * ring[5].X, ring[5].Y + 0.005f, s.ZAt((sd0 + sd1) * 0.5f)), new Vector3(0.015f, 0.012f, sd1 - sd0));
        }
        if (s.Rear == RearShape.Bed)
        {
            // Covered load bed.
            var d0 = s.RearWindowAt + 0.04f;
            var len = s.Length - d0 - 0.1f;
            b.Box(0, new Vector3(0f, s.DeckHeight + 0.08f, s.ZAt(d0 + len * 0.5f)), new Vector3(s.Width - 0.24f, 0.04f, len - 0.04f));
        }
        if (s.Kind == BodyKind.Suv || s.Kind == BodyKind.Van)
        {
            // Roof rails.
            foreach (var sign in new[] { -1f, 1f })
            {
                var len = (s.RoofRearAt - s.RoofFrontAt) * 0.8f;
                var d = s.RoofFrontAt + (s.RoofRearAt - s.RoofFrontAt) * 0.5f;
                var ring = Ring(s, d);
                b.Box(0, new Vector3(sign * ring[7].X * 1.3f, ring[7].Y + 0.03f, s.ZAt(d)), new Vector3(0.04f, 0.05f, len));
            }
        }
        return b.ToMesh("CarTrim");
    }

    private static Mesh BuildInterior(BodyStyle s, CarLayout l)
    {
        var b = new MeshBuilder();
        var seat = l.DriverSeat;
        var floorY = s.RideHeight + 0.08f;
        var cabinD0 = s.WindshieldAt + 0.25f;
        // The pick-up's cabin must end at the cab's back wall; elsewhere it may reach 20 cm under
        // the rear window but stays 30 cm away from the tail.
        var cabinD1 = s.Rear == RearShape.Bed ? s.RoofRearAt - 0.03f : MathF.Min(s.RoofRearAt + 0.2f, s.Length - 0.3f);
        var cabinLen = cabinD1 - cabinD0;
        var innerW = s.Width - 0.22f;
        b.Box(0, new Vector3(0f, floorY, s.ZAt(cabinD0 + cabinLen * 0.5f)), new Vector3(innerW, 0.04f, cabinLen));
        var headroom = s.RoofHeight - 0.08f - seat.Y;
        // The seat back takes at most 72% of the headroom and the headrest what remains, less a 6
        // cm gap. In the supercar 0.84 m of headroom gives a back of 0.60 and a rest of about
        // 0.175; a rest of 6 cm or less is left out.
        var backHeight = MathF.Min(0.62f, headroom * 0.72f);
        foreach (var x in new[] { seat.X, -seat.X })
        {
            b.Box(0, new Vector3(x, seat.Y - 0.05f, seat.Z), new Vector3(0.48f, 0.12f, 0.5f));
            // The negative angle tips the top of the seat towards -z, the rear.
            var back = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -14f * Rotation.Deg2Rad);
            b.Box(0, new Vector3(x, seat.Y + backHeight * 0.45f, seat.Z - 0.26f), new Vector3(0.46f, backHeight, 0.12f), back);
            var rest = MathF.Min(0.18f, headroom - backHeight - 0.06f);
            if (rest > 0.06f)
                b.Box(0, new Vector3(x, seat.Y + backHeight * 0.95f + rest * 0.5f, seat.Z - 0.32f), new Vector3(0.26f, rest, 0.1f), back);
            b.Box(0, new Vector3(x, (seat.Y + floorY) * 0.5f - 0.04f, seat.Z), new Vector3(0.4f, seat.Y - floorY - 0.08f, 0.4f));
        }
        // Centre console.
        b.Box(0, new Vector3(0f, floorY + 0.14f, seat.Z + 0.1f), new Vector3(0.2f, 0.24f, 0.9f));
        // ZAt(0) - seat.Z is the seat's distance from the front, so this is the cabin length
        // behind the front seats. The hatchback has about 0.74 m and gets a bench; the pick-up's
        // value is below zero.
        var rearSpace = cabinD1 - (s.ZAt(0) - seat.Z) - 0.6f;
        if (rearSpace > 0.55f && s.Kind != BodyKind.Supercar && s.Kind != BodyKind.Van)
        {
            var rz = seat.Z - 0.85f;
            b.Box(0, new Vector3(0f, seat.Y - 0.04f, rz), new Vector3(innerW - 0.1f, 0.14f, 0.45f));
            b.Box(0, new Vector3(0f, seat.Y + 0.26f, rz - 0.24f), new Vector3(innerW - 0.1f, 0.55f, 0.12f));
        }
        // Inner door panels.
        foreach (var sign in new[] { -1f, 1f })
            b.Box(0, new Vector3(sign * (innerW * 0.5f + 0.02f), (floorY + s.BeltHeight) * 0.5f, s.ZAt(cabinD0 + cabinLen * 0.5f)),
                new Vector3(0.03f, s.BeltHeight - floorY, cabinLen));
        return b.ToMesh("CarInterior");
    }

    private static Mesh BuildDashboard(BodyStyle s, CarLayout l)
    {
        var b = new MeshBuilder();
        var d = l.Dashboard;
        var depth = 0.42f;
        b.Box(0, new Vector3(0f, d.Y - 0.08f, d.Z), new Vector3(s.Width - 0.26f, 0.24f, depth));
        // Instrument binnacle in front of the driver.
        b.Box(0, new Vector3(l.SteeringWheel.X, d.Y + 0.07f, d.Z - 0.1f), new Vector3(0.36f, 0.1f, 0.18f));
        return b.ToMesh("CarDashboard");
    }

    private static Mesh BuildSteeringWheel(float radius)
    {
        var b = new MeshBuilder();
        const int segments = 20;
        const float tube = 0.018f;
        // Rim: a ring of short cylinders in the wheel's xy plane; the column runs along local z.
        for (var k = 0; k < segments; k++)
        {
            float a0 = MathF.Tau * k / segments, a1 = MathF.Tau * (k + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0) * radius;
            var p1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0) * radius;
            // Each piece is 5% longer than its chord so the joints on the outside of the ring stay
            // closed.
            b.Cylinder(0, (p0 + p1) * 0.5f, p1 - p0, tube, Vector3.Distance(p0, p1) * 1.05f, 6, caps: false);
        }
        b.Cylinder(0, new Vector3(0, 0, 0.03f), Vector3.UnitZ, 0.05f, 0.05f, 12);
        // Spokes to both sides and straight down. Each is centred at half the radius and 0.9 of it
        // long, so it ends just short of the rim's centre line.
        foreach (var angle in new[] { 0f, 180f, 270f })
        {
            var dir = new Vector3(MathF.Cos(angle * Rotation.Deg2Rad), MathF.Sin(angle * Rotation.Deg2Rad), 0);
            b.Cylinder(0, dir * radius * 0.5f, dir, 0.012f, radius * 0.9f, 5);
        }
        b.Cylinder(0, new Vector3(0, 0, 0.18f), Vector3.UnitZ, 0.025f, 0.26f, 8);
        return b.ToMesh("SteeringWheel");
    }

    /// <summary>
    /// inner and outer are fractions of the half width, and yLow and yHigh are offsets from the
    /// nose or tail height, so one call fits any style.
    /// </summary>
    private static Mesh LampPair(BodyStyle s, bool front, float inner, float outer, float yLow, float yHigh, string name)
    {
        var b = new MeshBuilder();
        var w = s.HalfWidth;
        var baseY = front ? s.NoseHeight : MathF.Min(s.TailHeight, TopAt(s, s.Length - 0.02f));
        var z = front ? s.FrontEnd + 0.004f : s.RearEnd - 0.004f;
        // The same narrowing that HalfWidthAt applies at the two ends; without it the outer lamps
        // would stand out past the tapered corners.
        var taper = front ? 1f - s.EndTaper : 1f - s.EndTaper * 0.8f;
        foreach (var sign in new[] { -1f, 1f })
        {
            var x0 = sign * w * inner * taper;
            var x1 = sign * w * outer * taper;
            var y0 = baseY + yLow;
            var y1 = baseY + yHigh;
            // With a depth of 5 cm this leaves the lamp 9 mm proud of the body at either end.
            var centre = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, z + (front ? -0.02f : 0.02f));
            // The face against the body never shows.
            b.Box(0, centre, new Vector3(MathF.Abs(x1 - x0), y1 - y0, 0.05f), Quaternion.Identity, 1f, BoxFaces.All & ~(front ? BoxFaces.NegativeZ : BoxFaces.PositiveZ));
        }
        return b.ToMesh(name);
    }

    private static Mesh TurnLamps(BodyStyle s, bool left)
    {
        var b = new MeshBuilder();
        var sign = left ? -1f : 1f;
        var w = s.HalfWidth;
        var fy = s.NoseHeight - 0.14f;
        b.Box(0, new Vector3(sign * w * 0.8f * (1f - s.EndTaper), fy, s.FrontEnd - 0.02f), new Vector3(w * 0.14f, 0.04f, 0.05f), Quaternion.Identity, 1f, BoxFaces.All & ~BoxFaces.NegativeZ);
        var tail = MathF.Min(s.TailHeight, TopAt(s, s.Length - 0.02f));
        b.Box(0, new Vector3(sign * w * 0.78f * (1f - s.EndTaper * 0.8f), tail - 0.17f, s.RearEnd + 0.016f), new Vector3(w * 0.16f, 0.035f, 0.05f), Quaternion.Identity, 1f, BoxFaces.All & ~BoxFaces.PositiveZ);
        // Side repeater on the front wing.
        var d = s.FrontOverhang + ArchRadius(s) + 0.12f;
        b.Box(0, new Vector3(sign * (HalfWidthAt(s, d) + 0.004f), s.BeltHeight - 0.12f, s.ZAt(d)), new Vector3(0.012f, 0.025f, 0.06f));
        return b.ToMesh(left ? "TurnLeftLamps" : "TurnRightLamps");
    }

    /// <summary>A wheel centred on the origin, axis along x: sub-mesh 0 rim, 1 tyre, 2 brake disc.</summary>
    public static Mesh BuildWheel(float radius, float width, BodyKind kind)
    {
        var b = new MeshBuilder(3);
        const int segments = 24;
        // A smaller rim leaves a taller tyre wall on the SUV and the pick-up. LowWheel uses the
        // same fractions, so keep them equal or the rim will change size when the level of detail
        // switches.
        var rimRadius = radius * (kind is BodyKind.Suv or BodyKind.Pickup ? 0.6f : 0.68f);
        // Tyre: tread plus the outer sidewall. The wheel's +x side faces out on every corner (the left wheels are
        // turned round), so the inner side, which only ever faces the car, is left plain.
        b.Cylinder(1, Vector3.Zero, Vector3.UnitX, radius, width, segments, caps: false);
        foreach (var sign in new[] { 1f })
        {
            var x = sign * width * 0.5f;
            for (var k = 0; k < segments; k++)
            {
                float a0 = MathF.Tau * k / segments, a1 = MathF.Tau * (k + 1) / segments;
                Vector3 P(float a, float r) => new(x, MathF.Sin(a) * r, MathF.Cos(a) * r);
                // Texture coordinates run from 0 to 1 on each segment, so the sidewall image
                // repeats 24 times round the tyre.
                b.FlatQuad(1, P(a0, rimRadius), P(a1, rimRadius), P(a1, radius), P(a0, radius), new Vector3(sign, 0, 0),
                    new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
            }
        }
        // Rim: barrel, face disc and spokes, set slightly inside the tyre's outer face.
        var face = width * 0.5f - 0.02f;
        // Faces inwards, since the barrel is seen from inside through the open rim.
        b.Cylinder(0, Vector3.Zero, Vector3.UnitX, rimRadius, width - 0.02f, segments, caps: false, inward: true);
        foreach (var sign in new[] { 1f })
        {
            b.Disc(0, new Vector3(sign * (face - 0.03f), 0, 0), new Vector3(sign, 0, 0), rimRadius * 0.22f, 12);
            // Ten bars of 7% of the rim radius or five of 16%, so both designs cover a similar
            // share of the face.
            var spokes = kind is BodyKind.Supercar or BodyKind.Coupe ? 10 : 5;
            for (var k = 0; k < spokes; k++)
            {
                var a = MathF.Tau * k / spokes;
                var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
                b.Box(0, new Vector3(sign * (face - 0.03f), 0, 0) + dir * rimRadius * 0.58f,
                    new Vector3(0.03f, rimRadius * (spokes > 5 ? 0.07f : 0.16f), rimRadius * 0.78f), rot * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            }
            // The rim's outer lip.
            for (var k = 0; k < segments; k++)
            {
                float a0 = MathF.Tau * k / segments, a1 = MathF.Tau * (k + 1) / segments;
                Vector3 P(float a, float r) => new(sign * face, MathF.Sin(a) * r, MathF.Cos(a) * r);
                b.FlatQuad(0, P(a0, rimRadius * 0.9f), P(a1, rimRadius * 0.9f), P(a1, rimRadius), P(a0, rimRadius), new Vector3(sign, 0, 0),
                    new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
            }
        }
        // Brake disc behind the spokes.
        b.Cylinder(2, Vector3.Zero, Vector3.UnitX, rimRadius * 0.82f, 0.03f, segments);
        return b.ToMesh("Wheel");
    }

    private static Mesh BuildCaliper(float wheelRadius)
    {
        var b = new MeshBuilder();
        var r = wheelRadius * 0.5f;
        // A curved block hugging the disc's rear-upper edge, in the caliper's own space (axis x).
        for (var k = 0; k < 4; k++)
        {
            // Blocks at 60, 74, 88 and 102 degrees. At half the radius of a 0.33 m wheel their
            // centres are about 4 cm apart, less than a block's size, so they overlap into one
            // curved piece.
            var a = (60f + k * 14f) * Rotation.Deg2Rad;
            var p = new Vector3(0, MathF.Sin(a) * r, -MathF.Cos(a) * r);
            b.Box(0, p, new Vector3(0.07f, 0.06f, 0.07f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a + MathF.PI / 2f));
        }
        return b.ToMesh("Caliper");
    }

    private static Mesh BuildPlate()
    {
        var b = new MeshBuilder();
        b.Box(0, Vector3.Zero, new Vector3(0.52f, 0.12f, 0.012f), 1f);
        // Plate face: the whole texture on the front face.
        var m = b.ToMesh("Plate");
        var uv = m.Uv;
        var v = m.Vertices;
        // Coordinates come from position alone: x from -0.26 to 0.26 maps to 0 to 1, and y
        // likewise over 12 cm. The two large faces therefore show mirror images of each other. The
        // divisors must match the box size above.
        for (var i = 0; i < uv.Length; i++) uv[i] = new Vector2(v[i].X / 0.52f + 0.5f, v[i].Y / 0.12f + 0.5f);
        m.Uv = uv;
        return m;
    }

    private static Mesh BuildMirror()
    {
        var b = new MeshBuilder();
        b.Box(0, new Vector3(0, 0, 0), new Vector3(0.16f, 0.1f, 0.07f));
        // The arm is on the +x side only, so the mesh is not symmetric and its orientation
        // matters.
        b.Box(0, new Vector3(0.08f, -0.02f, 0.01f), new Vector3(0.06f, 0.03f, 0.04f));
        return b.ToMesh("Mirror");
    }

    private static Mesh BuildShadow(BodyStyle s)
    {
        var b = new MeshBuilder();
        var hw = s.HalfWidth + 0.12f;
        var hl = s.Length * 0.5f + 0.15f;
        // The body's middle is not the origin, which lies between the axles; for the saloon it is
        // 5.5 cm further back. The shadow follows the body, with a margin of 12 cm at the sides
        // and 15 cm at the ends.
        var z = (s.FrontEnd + s.RearEnd) * 0.5f;
        // A grid so the ground-hugging shadow can bend over uneven ground.
        const int nx = 4, nz = 8;
        // 45 shared vertices make 32 quads. The casts in the texture coordinates matter: dividing
        // the integers would give 0 everywhere but at the far edge.
        var idx = new int[nx + 1, nz + 1];
        for (var i = 0; i <= nx; i++)
            for (var k = 0; k <= nz; k++)
                idx[i, k] = b.Vertex(new Vector3(-hw + 2 * hw * i / nx, 0.02f, z - hl + 2 * hl * k / nz), Vector3.UnitY, new Vector2(i / (float)nx, k / (float)nz));
        for (var i = 0; i < nx; i++)
            for (var k = 0; k < nz; k++)
                b.QuadFacing(0, idx[i, k], idx[i + 1, k], idx[i + 1, k + 1], idx[i, k + 1], Vector3.UnitY);
        return b.ToMesh("CarShadow");
    }

    private static Mesh BuildNeon(BodyStyle s)
    {
        var b = new MeshBuilder();
        // Sized from the wheelbase and centred between the axles, unlike the shadow. It lies 5 mm
        // below the shadow, so the two never share a plane.
        var hw = s.HalfWidth + 0.25f;
        var hl = s.WheelBase * 0.5f + 0.6f;
        b.FlatQuad(0, new Vector3(-hw, 0.015f, -hl), new Vector3(hw, 0.015f, -hl), new Vector3(hw, 0.015f, hl), new Vector3(-hw, 0.015f, hl), Vector3.UnitY,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return b.ToMesh("Neon");
    }

    private static Mesh BuildExhaust()
    {
        var b = new MeshBuilder();
        // The pipe reaches from 2 cm behind its origin to 18 cm in front of it.
        b.Cylinder(0, new Vector3(0, 0, 0.08f), Vector3.UnitZ, 0.045f, 0.2f, 12);
        return b.ToMesh("Exhaust");
    }

    private static float Sq(float x) => x * x;
}

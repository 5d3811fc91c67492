/*
 * Builds the race track area and the highways that tie it and the port to the city. PlanTrack and
 * PlanLinks add the roads with their first heights, and JoinRoads then evens out the heights where
 * roads meet. JoinRoads must run after both, since it finds roads by name, and before anything
 * that copies road heights. It and Ease write straight into the Points arrays, so everyone holding
 * a RoadPath sees the change.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Content.World;

internal static partial class WorldPlanner
{
    // ---- race track area ----

    private static void PlanTrack(WorldLayout w, SeededRandom rng)
    {
        var circuit = Spline(new[]
        {
            new Vector2(-1450, 880), new Vector2(-1450, 1350), new Vector2(-1520, 1620), new Vector2(-1700, 1760),
            new Vector2(-1950, 1780), new Vector2(-2150, 1680), new Vector2(-2220, 1450), new Vector2(-2120, 1280),
            new Vector2(-1950, 1300), new Vector2(-1850, 1180), new Vector2(-1980, 1020), new Vector2(-2050, 850),
            new Vector2(-1880, 740), new Vector2(-1650, 760),
        }, closed: true, spacing: 8f);
        // Distances along the circuit count from its first point, near (-1450, 880), in this point
        // order; moving or reversing the points moves the pit spawn and the finish line.
        w.Roads.Add(new RoadPath("Circuit", Heights(circuit, closed: true), 14f, RoadSurface.Track, Closed: true, Barriers: true));

        var drag = Line(new Vector2(-1150, 1100), new Vector2(-1150, 1760), 8f);
        // Other code relies on this strip being straight along +Z at a constant X: race yaw,
        // finish search and barrier offsets all assume it.
        w.Roads.Add(new RoadPath("DragStrip", Level(Heights(drag, closed: false)), 22f, RoadSurface.Track, Barriers: true));

        var dirt = Spline(new[]
        {
            new Vector2(-1420, 760), new Vector2(-1600, 600), new Vector2(-1900, 520), new Vector2(-2250, 650),
            new Vector2(-2350, 1000), new Vector2(-2300, 1400), new Vector2(-2350, 1800), new Vector2(-2100, 2050),
            new Vector2(-1800, 2000), new Vector2(-1560, 1900),
        }, closed: false, spacing: 8f);
        // Despite its name the road is open: it starts at the hub (-1420, 760) and does not return
        // there.
        w.Roads.Add(new RoadPath("DirtLoop", Heights(dirt, closed: false), 8f, RoadSurface.Dirt, Markings: false));

        var link = Spline(new[] { new Vector2(-1420, 760), new Vector2(-1330, 920), new Vector2(-1230, 1040), new Vector2(-1150, 1100) }, false, 8f);
        var linkPath = Heights(link, closed: false);
        w.Roads.Add(new RoadPath("DragLink", linkPath, 10f, RoadSurface.Asphalt));
        // A tunnel carries the link road through the ridge between the hub and the drag strip.
        var a = linkPath[linkPath.Length / 4];
        // The quarter points, counted by index, make the tube cover the middle half of the link.
        // Its 12 m width leaves 1 m on either side of the road.
        var b = linkPath[linkPath.Length * 3 / 4];
        w.Tunnels.Add((a, b, 12f));

        var hubLink = Heights(Line(new Vector2(-1420, 760), new Vector2(-1450, 880), 8f), closed: false);
        w.Roads.Add(new RoadPath("CircuitLink", hubLink, 12f, RoadSurface.Asphalt));

        var c = new Vector3(-1700f, 0f, 1350f);
        // The bowl's base takes the terrain height at its centre, so X and Z must be set first.
        c.Y = TerrainShape.Height(c.X, c.Z);
        w.Bowl = (c, 26f, 9f);
    }

    private static void PlanLinks(WorldLayout w)
    {
        Vector3 P(float x, float z) => new(x, Road, z);
        // Starts at the city grid's east edge and ends at Z -583, exactly the near edge of the 14
        // m wide PortNorth road.
        var east = Spline(new[] { new Vector2(640, 80), new Vector2(780, 80), new Vector2(930, 40), new Vector2(1070, -80), new Vector2(1190, -260), new Vector2(1240, -420), new Vector2(1250, -583) }, false, 8f);
        w.Roads.Add(new RoadPath("HighwayEast", east.Select(p => P(p.X, p.Y)).ToArray(), 16f, RoadSurface.Asphalt, Barriers: true, Lamps: true, Lanes: 4));

        var west = Spline(new[] { new Vector2(-640, 240), new Vector2(-800, 240), new Vector2(-960, 300), new Vector2(-1110, 420), new Vector2(-1260, 560), new Vector2(-1360, 690), new Vector2(-1420, 760) }, false, 8f);
        var westPath = Heights(west, closed: false);
        // The city end is flat at street level.
        for (var i = 0; i < westPath.Length; i++)
        {
            // Blends from street level to terrain height over 260 m: X -640 gives 0, -770 gives
            // 0.5, and -900 or further west gives 1.
            var t = Math.Clamp((westPath[i].X + 640f) / -260f, 0f, 1f);
            westPath[i].Y = Maths.Lerp(Road, westPath[i].Y, t);
        }
        w.Roads.Add(new RoadPath("HighwayWest", westPath, 14f, RoadSurface.Asphalt, Barriers: true, Lamps: true, Lanes: 2));
    }

    /// <summary>
    /// Roads that meet share their height at the meeting point: the end of each joining road is eased to the
    /// height of the road it joins.
    /// </summary>
    private static void JoinRoads(WorldLayout w)
    {
        var highway = w.Roads.First(r => r.Name == "HighwayWest");
        var circuitStart = w.Circuit.Points.OrderBy(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(-1450f, 880f))).First();
        // The hub sits between the highway's arrival and the circuit, so the short link up to the circuit stays gentle.
        var hubY = (highway.Points[^1].Y + circuitStart.Y) * 0.5f;
        // The highway, the dirt road and the drag link all get hubY at the hub end, so no step
        // remains between them.
        Ease(highway, atStart: false, hubY);
        foreach (var name in new[] { "DirtLoop", "DragLink" }) Ease(w.Roads.First(r => r.Name == name), atStart: true, hubY);
        // The drag link is eased a second time from its other end, to meet the levelled drag
        // strip.
        Ease(w.Roads.First(r => r.Name == "DragLink"), atStart: false, w.DragStrip.Points[0].Y);
        var link = w.Roads.First(r => r.Name == "CircuitLink").Points;
        // The short link is replaced by an even ramp from hubY to the circuit, so its terrain
        // heights are lost. It needs at least two points, or the division is by zero.
        for (var i = 0; i < link.Length; i++) link[i].Y = Maths.LerpUnclamped(hubY, circuitStart.Y, i / (float)(link.Length - 1));
    }

    /// <summary>
    /// Pulls one end of a road to height y and fades the change out along it. The fade is at least
    /// 90 m long, or the height difference divided by 0.05: 2 m gives 90 m, 6 m gives 120 m. On a
    /// road shorter than that, the far end shifts too.
    /// </summary>
    private static void Ease(RoadPath road, bool atStart, float y)
    {
        var p = road.Points;
        var run = 0f;
        // Long enough that the easing itself stays a gentle grade.
        var length = MathF.Max(90f, MathF.Abs((atStart ? p[0].Y : p[^1].Y) - y) / 0.05f);
        for (var k = 0; k < p.Length; k++)
        {
            // Walks inward from the joined end, so k = 0 is the meeting point whichever end was
            // asked for.
            var i = atStart ? k : p.Length - 1 - k;
            if (k > 0) run += Vector3.Distance(p[i], p[atStart ? i - 1 : i + 1]);
            var t = Math.Clamp(run / length, 0f, 1f);
            // Smoothstep flattens the blend at both ends, avoiding a kink: 0.25 becomes about
            // 0.16, while 0.5 stays 0.5.
            t = t * t * (3f - 2f * t);
            // At t = 0 the point gets exactly y; at t = 1 it keeps its own height, so the loop can
            // stop there.
            p[i].Y = Maths.LerpUnclamped(y, p[i].Y, t);
            if (t >= 1f) break;
        }
    }
}

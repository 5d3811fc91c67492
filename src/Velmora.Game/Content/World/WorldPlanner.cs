/*
 * Builds the world's layout by running the planning steps in a fixed order, each adding to one
 * shared WorldLayout. The steps that need chance also share one random generator, so its sequence
 * runs on from step to step. City streets come from a grid of coordinates, and the gaps between
 * them become blocks that may be filled with buildings. For curved roads, helpers turn control
 * points into evenly spaced points, give them heights and limit their slope. RoadIndex files
 * finished roads in a grid to answer how far a spot is from the nearest road edge.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Content.World;

/// <summary>Lays out the world: where every road, block, building, station, prop and anchor goes.</summary>
internal static partial class WorldPlanner
{
    private const float Road = WorldLayout.RoadHeight;

    public static WorldLayout Plan()
    {
        var w = new WorldLayout();
        // The seed is fixed, so each run draws the same sequence. Adding, removing or reordering a
        // draw anywhere shifts the values of everything planned after it.
        var rng = new SeededRandom(20240611);
        PlanCity(w, rng);
        PlanPort(w, rng);
        PlanTrack(w, rng);
        PlanLinks(w);
        JoinRoads(w);
        PlanAnchors(w, rng);
        PlanProps(w, rng);
        PlanTrees(w, rng);
        return w;
    }

    // ---- city ----

    private static bool IsAvenueX(float x) => x == 0f;
    /// <summary>
    /// An exact comparison: the street's coordinate must be exactly 80, not a computed value close
    /// to it.
    /// </summary>
    private static bool IsAvenueZ(float z) => z == 80f;
    public static float StreetWidthX(float x) => IsAvenueX(x) ? WorldLayout.AvenueWidth : WorldLayout.StreetWidth;
    public static float StreetWidthZ(float z) => IsAvenueZ(z) ? WorldLayout.AvenueWidth : WorldLayout.StreetWidth;

    private static void PlanCity(WorldLayout w, SeededRandom rng)
    {
        var xs = WorldLayout.CityX;
        var zs = WorldLayout.CityZ;
        foreach (var x in xs)
            w.Roads.Add(new RoadPath($"StreetX{x:0}", new[] { new Vector3(x, Road, zs[0]), new Vector3(x, Road, zs[^1]) },
                StreetWidthX(x), RoadSurface.Asphalt, Lanes: IsAvenueX(x) ? 4 : 2, Lamps: true));
        foreach (var z in zs)
            w.Roads.Add(new RoadPath($"StreetZ{z:0}", new[] { new Vector3(xs[0], Road, z), new Vector3(xs[^1], Road, z) },
                StreetWidthZ(z), RoadSurface.Asphalt, Lanes: IsAvenueZ(z) ? 4 : 2, Lamps: true));

        for (var i = 0; i < xs.Length - 1; i++)
            for (var j = 0; j < zs.Length - 1; j++)
            {
                // Blocks start at the edge of the roadway, half a street width in from each centre
                // line, so a block beside an avenue is narrower. In these 2D vectors Y holds the
                // world's Z.
                var min = new Vector2(xs[i] + StreetWidthX(xs[i]) * 0.5f, zs[j] + StreetWidthZ(zs[j]) * 0.5f);
                var max = new Vector2(xs[i + 1] - StreetWidthX(xs[i + 1]) * 0.5f, zs[j + 1] - StreetWidthZ(zs[j + 1]) * 0.5f);
                var centre = (min + max) * 0.5f;
                var use = BlockUse.Buildings;
                if (MathF.Abs(centre.X) < 330f && centre.Y > -100f && centre.Y < 420f) use = BlockUse.Downtown;
                // Later tests override earlier ones, so a listed grid index wins over the downtown
                // area.
                if ((i, j) is (1, 4) or (6, 1) or (3, 6)) use = BlockUse.Park;
                if ((i, j) is (4, 5)) use = BlockUse.Plaza;
                if ((i, j) is (2, 5) or (6, 0)) use = BlockUse.FuelStation;
                // This draw happens for every block whatever its use. Swapping a park for a plaza
                // keeps the later sequence, while switching to or from a built use changes how
                // many draws PlanBuildings takes.
                var block = new CityBlock(min, max, use, rng.Range(0, int.MaxValue));
                w.Blocks.Add(block);
                if (use is BlockUse.Buildings or BlockUse.Downtown) PlanBuildings(w, block, rng);
            }
    }

    private static readonly uint[] Facades =
    {
        0xD8CFC0FF, 0xBFC6CCFF, 0xA8A097FF, 0xE3DCCBFF, 0x9FB2C2FF, 0xC9B79CFF, 0x8E8A86FF, 0xD7C2A8FF,
        0x7F96A8FF, 0xB4A48CFF, 0xCED4D6FF, 0x9C7F6BFF,
    };

    private static void PlanBuildings(WorldLayout w, CityBlock block, SeededRandom rng)
    {
        var inset = WorldLayout.PavementWidth + 2f;
        var min = block.Min + new Vector2(inset);
        var max = block.Max - new Vector2(inset);
        var size = max - min;
        var downtown = block.Use == BlockUse.Downtown;
        var cols = downtown ? 2 : rng.Range(2, 4);
        var rows = downtown ? 2 : rng.Range(2, 4);
        var cell = new Vector2(size.X / cols, size.Y / rows);
        // Measured from the world origin to the block's minimum corner, not to its centre.
        var distance = block.Min.Length();
        for (var c = 0; c < cols; c++)
            for (var r = 0; r < rows; r++)
            {
                // Downtown short-circuits before the draw, so its lots are all built and use no
                // random value here.
                if (!downtown && rng.Value < 0.08f) continue; // a gap: a car park or a yard
                var lotMin = min + new Vector2(c * cell.X, r * cell.Y);
                var margin = downtown ? 3f : rng.Range(2f, 6f);
                var footprint = cell - new Vector2(margin * 2f);
                // Downtown towers shrink away from the origin: the factor falls from 1.2 at 0 m to
                // 0.7 at 400 m and stays there. At 200 m it is 0.95, giving roughly 38 to 109 m.
                var height = downtown
                    ? rng.Range(40f, 115f) * (1.2f - MathF.Min(distance, 400f) / 800f)
                    : rng.Range(9f, 34f) * (distance < 500f ? 1.3f : 1f);
                var tint = Color.FromRgba32(Facades[rng.Range(0, Facades.Length)]);
                var upper = downtown && rng.Value < 0.6f ? rng.Range(12f, 35f) : 0f;
                w.Buildings.Add(new Building(lotMin + cell * 0.5f, footprint, height, 0f, tint, upper, rng.Range(0.55f, 0.8f)));
            }
    }

    // ---- helpers ----

    internal static float GroundAt(WorldLayout w, float x, float z)
    {
        // Indexes the roads afresh on each call, so the answer covers those added so far. In a
        // loop, build one RoadIndex and query that.
        var roads = new RoadIndex(w.Roads);
        var d = roads.Nearest(x, z, out var h);
        // Up to 12 m beyond a road's edge the road's height counts as the ground. With no road in
        // reach the distance is float.MaxValue, so the terrain is used.
        return d < 12f ? h : TerrainShape.Height(x, z);
    }

    private static Vector3 Flat(Vector2 p) => new(p.X, WorldLayout.SlabHeight, p.Y);

    private static Vector3 PointNear(Vector3[] points, Vector2 target) =>
        points.OrderBy(p => Vector2.DistanceSquared(new Vector2(p.X, p.Z), target)).First();

    /// <summary>
    /// The point must be an exact element of the array, as PointNear returns. Its neighbours on
    /// both sides set the heading, or just one at an end; 0 degrees faces +Z and 90 faces +X.
    /// </summary>
    private static float YawAlong(Vector3[] points, Vector3 at)
    {
        var i = Array.IndexOf(points, at);
        var a = points[Math.Max(0, i - 1)];
        var b = points[Math.Min(points.Length - 1, i + 1)];
        return MathF.Atan2(b.X - a.X, b.Z - a.Z) * Rotation.Rad2Deg;
    }

    /// <summary>The point <paramref name="distance"/> metres along a road, and the road's heading there.</summary>
    internal static Vector3 PointAlong(Vector3[] points, float distance, bool closed, out float yaw)
    {
        var run = 0f;
        var n = points.Length;
        for (var i = 0; i < (closed ? n : n - 1); i++)
        {
            var a = points[i];
            var b = points[(i + 1) % n];
            var seg = Vector3.Distance(a, b);
            // With points at 0, 30 and 70 m, a distance of 50 falls in the second segment at (50 -
            // 30) / 40 = 0.5.
            if (run + seg >= distance)
            {
                yaw = MathF.Atan2(b.X - a.X, b.Z - a.Z) * Rotation.Rad2Deg;
                return Vector3.Lerp(a, b, (distance - run) / seg);
            }
            run += seg;
        }
        // A distance past the end does not wrap, even on a closed road: it gives the last point
        // and heading 0.
        yaw = 0f;
        return points[^1];
    }

    /// <summary>A Catmull-Rom curve through the control points, resampled every <paramref name="spacing"/> metres.</summary>
    internal static Vector2[] Spline(Vector2[] control, bool closed, float spacing)
    {
        var dense = new List<Vector2>();
        var n = control.Length;
        var segments = closed ? n : n - 1;
        // Closed curves wrap, so with 5 points index -1 reads 4 and 6 reads 1. Open curves repeat
        // their end points as the missing neighbours.
        Vector2 At(int i) => closed ? control[((i % n) + n) % n] : control[Math.Clamp(i, 0, n - 1)];
        for (var s = 0; s < segments; s++)
        {
            Vector2 p0 = At(s - 1), p1 = At(s), p2 = At(s + 1), p3 = At(s + 2);
            // Stops short of t = 1 because the next segment starts at that very point; an open
            // curve's final point is added after the loop.
            for (var k = 0; k < 40; k++)
            {
                var t = k / 40f;
                var t2 = t * t;
                var t3 = t2 * t;
                dense.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        if (!closed) dense.Add(control[^1]);
        // Even spacing along the curve.
        var result = new List<Vector2> { dense[0] };
        var carry = 0f;
        for (var i = 1; i < dense.Count; i++)
        {
            var a = dense[i - 1];
            var b = dense[i];
            var seg = Vector2.Distance(a, b);
            // One dense step can yield several points. With spacing 10, carry 4 and a 25 m step,
            // points fall at 6 and 16 m and 9 m carries over. Spacing must be above zero or the
            // loop never ends.
            while (carry + seg >= spacing)
            {
                var t = (spacing - carry) / seg;
                a = Vector2.Lerp(a, b, t);
                seg = Vector2.Distance(a, b);
                result.Add(a);
                carry = 0f;
            }
            carry += seg;
        }
        if (!closed && Vector2.Distance(result[^1], control[^1]) > spacing * 0.3f) result.Add(control[^1]);
        // A closed result does not repeat its first point, since users join last to first; a last
        // point too near the start would leave a stub.
        if (closed && Vector2.Distance(result[^1], result[0]) < spacing * 0.5f) result.RemoveAt(result.Count - 1);
        return result.ToArray();
    }

    private static Vector2[] Line(Vector2 a, Vector2 b, float spacing)
    {
        // Rounds the number of steps, so both ends are hit exactly and the spacing adapts: 100 m
        // at 30 gives 3 steps of 33.3 m.
        var count = Math.Max(1, (int)MathF.Round(Vector2.Distance(a, b) / spacing));
        return Enumerable.Range(0, count + 1).Select(i => Vector2.Lerp(a, b, i / (float)count)).ToArray();
    }

    /// <summary>Heights for a road through the hills: the ground smoothed along the road, so grades stay drivable.</summary>
    private static Vector3[] Heights(Vector2[] points, bool closed)
    {
        var n = points.Length;
        var h = points.Select(p => MathF.Max(TerrainShape.Height(p.X, p.Y), WorldLayout.GroundHeight) + 0.15f).ToArray();
        for (var pass = 0; pass < 4; pass++)
        {
            // Each pass writes to a new array, so averages never mix smoothed and unsmoothed
            // heights.
            var next = new float[n];
            for (var i = 0; i < n; i++)
            {
                float sum = 0f;
                var count = 0;
                for (var k = -7; k <= 7; k++)
                {
                    var j = i + k;
                    // Loops average across the seam; open roads use fewer samples near their ends,
                    // 8 at the first point.
                    if (closed) j = ((j % n) + n) % n;
                    else if (j < 0 || j >= n) continue;
                    sum += h[j];
                    count++;
                }
                next[i] = sum / count;
            }
            h = next;
        }
        // Cap the grade: pull heights towards their neighbours until no step climbs more than 12 %.
        const float grade = 0.12f;
        for (var pass = 0; pass < 60; pass++)
        {
            var changed = false;
            // A closed road gets one extra step, comparing the last point with the first.
            for (var i = 1; i < n + (closed ? 1 : 0); i++)
            {
                var a = i - 1;
                var b = i % n;
                var run = Vector2.Distance(points[a], points[b]);
                var diff = h[b] - h[a];
                var limit = run * grade;
                if (MathF.Abs(diff) <= limit) continue;
                // Both ends move by half the excess. Over a 10 m run the limit is 1.2 m, so a 2 m
                // climb moves each by 0.4 m. That can steepen the neighbouring steps, hence the
                // repeated passes, which end after 60 even if some step is still too steep.
                var excess = (MathF.Abs(diff) - limit) * 0.5f * MathF.Sign(diff);
                h[a] += excess;
                h[b] -= excess;
                changed = true;
            }
            if (!changed) break;
        }
        return points.Select((p, i) => new Vector3(p.X, h[i], p.Y)).ToArray();
    }

    /// <summary>A strip levelled to its mean height (the drag strip).</summary>
    private static Vector3[] Level(Vector3[] points)
    {
        var mean = points.Average(p => p.Y);
        return points.Select(p => p with { Y = mean }).ToArray();
    }
}

/// <summary>Nearest-road queries over a grid of road segments.</summary>
public sealed class RoadIndex
{
    private const float Cell = 40f;
    private readonly Dictionary<(int, int), List<(Vector3 A, Vector3 B, float HalfWidth)>> _cells = new();

    /// <summary>
    /// Copies the segments out of the roads, so roads added later are not found by this index.
    /// </summary>
    public RoadIndex(IEnumerable<RoadPath> roads)
    {
        foreach (var road in roads)
        {
            var pts = road.Points;
            var count = road.Closed ? pts.Length : pts.Length - 1;
            for (var i = 0; i < count; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                // Long straight city segments are split so each cell holds short pieces.
                var pieces = Math.Max(1, (int)(Vector3.Distance(a, b) / Cell));
                // The count is truncated, so split pieces are 40 m to just under 80 m long: 100 m
                // becomes two of 50, while 79 m stays whole.
                for (var k = 0; k < pieces; k++)
                {
                    var pa = Vector3.Lerp(a, b, k / (float)pieces);
                    var pb = Vector3.Lerp(a, b, (k + 1) / (float)pieces);
                    // A piece is filed only under the cell of its midpoint, so queries must also
                    // search neighbouring cells.
                    var key = Key((pa.X + pb.X) * 0.5f, (pa.Z + pb.Z) * 0.5f);
                    if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new();
                    list.Add((pa, pb, road.Width * 0.5f));
                }
            }
        }
    }

    /// <summary>
    /// Floor keeps cells even across zero: -10 falls in cell -1, where a plain cast would give 0.
    /// </summary>
    private static (int, int) Key(float x, float z) => ((int)MathF.Floor(x / Cell), (int)MathF.Floor(z / Cell));

    /// <summary>Distance from (x, z) to the nearest road's edge (negative on the road) and that road's height there.</summary>
    public float Nearest(float x, float z, out float height, int reach = 2)
    {
        var (cx, cz) = Key(x, z);
        // Stays at float.MaxValue, with height 0, when no piece is filed within reach, so check
        // the distance before using the height.
        var best = float.MaxValue;
        height = 0f;
        var p = new Vector2(x, z);
        for (var i = -reach; i <= reach; i++)
            for (var j = -reach; j <= reach; j++)
            {
                if (!_cells.TryGetValue((cx + i, cz + j), out var list)) continue;
                foreach (var (a, b, half) in list)
                {
                    var a2 = new Vector2(a.X, a.Z);
                    var ab = new Vector2(b.X, b.Z) - a2;
                    // The nearest spot on the piece as a fraction, clamped to its ends. The tiny
                    // floor avoids dividing by zero when both ends coincide.
                    var t = Math.Clamp(Vector2.Dot(p - a2, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                    // Taking off the half width compares edges, not centre lines: 9 m from the
                    // centre of a 12 m road gives 3, and 4 m gives -2.
                    var d = Vector2.Distance(p, a2 + ab * t) - half;
                    if (d < best)
                    {
                        best = d;
                        height = a.Y + (b.Y - a.Y) * t;
                    }
                }
            }
        return best;
    }
}

using System.Numerics;
using Velmora.Engine.Navigation;
using Velmora.Game.Content.World;

namespace Velmora.Game.World;

/// <summary>A piece of road between two nodes: its centre line from <see cref="From"/> to <see cref="To"/>.</summary>
public sealed class RoadSection
{
    internal RoadSection(int index, RoadPath road, int from, int to, Vector3[] points)
    {
        Index = index;
        Road = road;
        From = from;
        To = to;
        Points = points;
        Cumulative = Polyline.Cumulative(points);
    }

    public int Index { get; }
    public RoadPath Road { get; }
    public int From { get; }
    public int To { get; }
    public Vector3[] Points { get; }
    public float[] Cumulative { get; }
    public float Length => Cumulative[^1];
}

/// <summary>
/// One lane of a section in one direction: a directed edge of the graph. Its points are the lane's centre,
/// set off to the right of the driving direction and trimmed short of the nodes, where turns join lanes.
/// </summary>
public sealed class LaneEdge
{
    internal LaneEdge(int id, RoadSection section, bool forward, int lane, Vector3[] points, float speed)
    {
        Id = id;
        Section = section;
        Forward = forward;
        Lane = lane;
        Points = points;
        Cumulative = Polyline.Cumulative(points);
        Speed = speed;
    }

    /// <summary>The edge id in <see cref="RoadGraph.Graph"/> (also the index in <see cref="RoadGraph.Lanes"/>).</summary>
    public int Id { get; }
    public RoadSection Section { get; }
    /// <summary>Runs from the section's first node to its last.</summary>
    public bool Forward { get; }
    /// <summary>0 is the lane nearest the centre line.</summary>
    public int Lane { get; }
    public Vector3[] Points { get; }
    public float[] Cumulative { get; }
    public float Length => Cumulative[^1];
    /// <summary>Cruising speed in metres per second.</summary>
    public float Speed { get; }
    public RoadSurface Surface => Section.Road.Surface;
    public int FromNode => Forward ? Section.From : Section.To;
    public int ToNode => Forward ? Section.To : Section.From;
}

/// <summary>A point on a road's centre line: the section, the distance along it from its first node, and the point.</summary>
public readonly record struct RoadPoint(RoadSection Section, float Along, Vector3 Position, float Distance);

/// <summary>
/// The road network of the world: nodes at road ends, at crossings and where a road runs into another,
/// sections of road between them and directed lane edges along the sections. Built once from the layout;
/// answers the nearest road point and shortest routes (A* over the lane edges).
/// </summary>
public sealed class RoadGraph
{
    /// <summary>Road pieces nearer than this share a node.</summary>
    public const float MergeDistance = 4f;
    /// <summary>Roads crossing with a larger height difference pass over each other.</summary>
    public const float OverpassHeight = 2.5f;

    private readonly List<RoadSection> _sections = new();
    private readonly List<LaneEdge> _lanes = new();
    private readonly List<List<RoadSection>> _sectionsAt = new();
    private readonly List<int> _pathEdges = new();

    public PathGraph Graph { get; } = new();
    public IReadOnlyList<RoadSection> Sections => _sections;
    public IReadOnlyList<LaneEdge> Lanes => _lanes;
    public int NodeCount => Graph.NodeCount;
    public Vector3 Node(int id) => Graph.Node(id);

    /// <summary>Sections that start or end at a node (a loop section twice).</summary>
    public IReadOnlyList<RoadSection> SectionsAt(int node) => _sectionsAt[node];

    /// <summary>How many section ends meet at a node: 1 is a dead end, 3 or more a junction.</summary>
    public int Degree(int node) => _sectionsAt[node].Count;

    public bool IsJunction(int node) => Degree(node) >= 3;

    public static RoadGraph Build(WorldLayout layout) => Build(layout.Roads);

    public static RoadGraph Build(IReadOnlyList<RoadPath> roads)
    {
        var g = new RoadGraph();
        new RoadGraphBuilder(g, roads).Run();
        return g;
    }

    internal int AddNode(Vector3 p)
    {
        _sectionsAt.Add(new List<RoadSection>());
        return Graph.AddNode(p);
    }

    internal RoadSection AddSection(RoadPath road, int from, int to, Vector3[] points)
    {
        var s = new RoadSection(_sections.Count, road, from, to, points);
        _sections.Add(s);
        _sectionsAt[from].Add(s);
        _sectionsAt[to].Add(s);
        return s;
    }

    internal void AddLane(RoadSection section, bool forward, int lane, Vector3[] points, float speed)
    {
        var from = forward ? section.From : section.To;
        var to = forward ? section.To : section.From;
        // The graph's cost is the centre line's length, so the two directions of a section cost the same.
        var id = Graph.AddEdge(from, to, section.Length, _lanes.Count);
        _lanes.Add(new LaneEdge(id, section, forward, lane, points, speed));
    }

    // ---- queries ----

    /// <summary>The nearest point of any road's centre line (in the horizontal plane), optionally only on accepted sections.</summary>
    public RoadPoint Nearest(Vector3 p, Func<RoadSection, bool>? accept = null)
    {
        RoadSection? best = null;
        var bestD = float.PositiveInfinity;
        var bestAlong = 0f;
        var bestPoint = Vector3.Zero;
        foreach (var s in _sections)
        {
            if (accept != null && !accept(s)) continue;
            var pts = s.Points;
            for (var i = 1; i < pts.Length; i++)
            {
                var q = Polyline.ClosestOnSegment(pts[i - 1], pts[i], p, out var t);
                // Heights count too: a road passing overhead is not the one under the car.
                var d = Vector3.DistanceSquared(q, p);
                if (d >= bestD) continue;
                bestD = d;
                best = s;
                bestPoint = q;
                bestAlong = s.Cumulative[i - 1] + (s.Cumulative[i] - s.Cumulative[i - 1]) * t;
            }
        }
        if (best == null) throw new InvalidOperationException("The road graph has no section to search.");
        return new RoadPoint(best, bestAlong, bestPoint, MathF.Sqrt(bestD));
    }

    /// <summary>
    /// The shortest way by road from <paramref name="from"/> to <paramref name="to"/> along the centre lines: the
    /// point on the road nearest the start, the road's points on the way, the point on the road nearest the goal
    /// and, when the goal lies off the road, the goal itself. False (and no points) when no road leads there.
    /// </summary>
    public bool Route(Vector3 from, Vector3 to, List<Vector3> points, Func<LaneEdge, bool>? usable = null)
    {
        points.Clear();
        var a = Nearest(from);
        var b = Nearest(to);
        if (a.Section == b.Section)
        {
            points.Add(a.Position);
            Polyline.AppendBetween(a.Section.Points, a.Section.Cumulative, a.Along, b.Along, points);
            points.Add(b.Position);
        }
        else
        {
            Span<(int, float)> starts = stackalloc (int, float)[] { (a.Section.From, a.Along), (a.Section.To, a.Section.Length - a.Along) };
            Span<(int, float)> goals = stackalloc (int, float)[] { (b.Section.From, b.Along), (b.Section.To, b.Section.Length - b.Along) };
            var start = Graph.FindPath(starts, goals, b.Position, _pathEdges, out _, usable == null ? null : e => usable(_lanes[e.Tag]));
            if (start < 0) return false;
            points.Add(a.Position);
            Polyline.AppendBetween(a.Section.Points, a.Section.Cumulative, a.Along, LeavesBy(a, start) ? 0f : a.Section.Length, points);
            var node = start;
            foreach (var e in _pathEdges)
            {
                var lane = _lanes[Graph.Edge(e).Tag];
                var s = lane.Section;
                Polyline.AppendBetween(s.Points, s.Cumulative, lane.Forward ? 0f : s.Length, lane.Forward ? s.Length : 0f, points);
                node = lane.ToNode;
            }
            Polyline.AppendBetween(b.Section.Points, b.Section.Cumulative, LeavesBy(b, node) ? 0f : b.Section.Length, b.Along, points);
            points.Add(b.Position);
        }
        if (Polyline.FlatDistanceSquared(b.Position, to) > 4f) points.Add(to);
        Polyline.RemoveDuplicates(points);
        return true;
    }

    /// <summary>
    /// Whether the way between a road point and a node of its section runs through the section's first node. A
    /// loop section starts and ends at the same node: the shorter way round is taken.
    /// </summary>
    private static bool LeavesBy(RoadPoint p, int node) =>
        p.Section.From == p.Section.To ? p.Along <= p.Section.Length - p.Along : node == p.Section.From;
}

/// <summary>Small polyline helpers shared by the graph, the traffic and the minimap.</summary>
public static class Polyline
{
    public static float[] Cumulative(Vector3[] points)
    {
        var c = new float[points.Length];
        for (var i = 1; i < points.Length; i++) c[i] = c[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        return c;
    }

    public static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>The point of segment ab nearest p in the horizontal plane (heights follow the segment).</summary>
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p, out float t)
    {
        var abx = b.X - a.X;
        var abz = b.Z - a.Z;
        var len = abx * abx + abz * abz;
        t = len < 1e-9f ? 0f : Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len, 0f, 1f);
        return Vector3.Lerp(a, b, t);
    }

    /// <summary>The point at a distance along a polyline, and the index of the segment it lies on.</summary>
    public static Vector3 At(Vector3[] points, float[] cumulative, float along, ref int segment)
    {
        var n = points.Length;
        if (n == 1) return points[0];
        along = Math.Clamp(along, 0f, cumulative[n - 1]);
        if (segment < 1 || segment >= n || cumulative[segment - 1] > along) segment = 1;
        while (segment < n - 1 && cumulative[segment] < along) segment++;
        var a = cumulative[segment - 1];
        var len = cumulative[segment] - a;
        return len < 1e-6f ? points[segment] : Vector3.Lerp(points[segment - 1], points[segment], (along - a) / len);
    }

    /// <summary>Appends the polyline's points strictly between two distances along it, in the order from one to the other.</summary>
    public static void AppendBetween(Vector3[] points, float[] cumulative, float fromAlong, float toAlong, List<Vector3> into)
    {
        if (fromAlong <= toAlong)
        {
            for (var i = 0; i < points.Length; i++)
                if (cumulative[i] > fromAlong && cumulative[i] < toAlong) into.Add(points[i]);
            var end = 0;
            into.Add(At(points, cumulative, toAlong, ref end));
        }
        else
        {
            for (var i = points.Length - 1; i >= 0; i--)
                if (cumulative[i] < fromAlong && cumulative[i] > toAlong) into.Add(points[i]);
            var end = 0;
            into.Add(At(points, cumulative, toAlong, ref end));
        }
    }

    public static void RemoveDuplicates(List<Vector3> points)
    {
        var w = 0;
        for (var i = 0; i < points.Count; i++)
        {
            if (w > 0 && Vector3.DistanceSquared(points[w - 1], points[i]) < 0.01f) continue;
            points[w++] = points[i];
        }
        points.RemoveRange(w, points.Count - w);
    }

    /// <summary>The polyline set off sideways: positive offsets go to the right of its direction (y up, z forward).</summary>
    public static Vector3[] Offset(IReadOnlyList<Vector3> points, float offset)
    {
        var n = points.Count;
        var result = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var prev = points[Math.Max(i - 1, 0)];
            var next = points[Math.Min(i + 1, n - 1)];
            var d0 = Flat(points[i] - prev);
            var d1 = Flat(next - points[i]);
            var d = Flat(d0 + d1);
            if (d == Vector3.Zero) d = d0 == Vector3.Zero ? d1 : d0;
            var right = new Vector3(d.Z, 0f, -d.X);
            // Keep the lane's width through a bend: a mitre, limited on sharp corners.
            var miter = 1f;
            if (d0 != Vector3.Zero && d1 != Vector3.Zero)
                miter = 1f / MathF.Max(0.5f, Vector3.Dot(new Vector3(d0.Z, 0f, -d0.X), right));
            result[i] = points[i] + right * offset * miter;
        }
        return result;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var l = v.Length();
        return l < 1e-6f ? Vector3.Zero : v / l;
    }

    /// <summary>The part of a polyline between two distances along it (clamped), as new points.</summary>
    public static Vector3[] Slice(Vector3[] points, float[] cumulative, float from, float to)
    {
        var list = new List<Vector3>();
        var start = 0;
        list.Add(At(points, cumulative, from, ref start));
        AppendBetween(points, cumulative, from, to, list);
        RemoveDuplicates(list);
        if (list.Count == 1) list.Add(list[0]);
        return list.ToArray();
    }
}

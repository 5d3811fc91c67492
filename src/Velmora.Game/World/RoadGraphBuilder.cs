/*
 * Turns road polylines into the nodes, sections and lanes of a RoadGraph. Run drives it all: it
 * first gathers cuts, each a distance along a road plus a position, then groups them into nodes,
 * builds a section between neighbouring cuts and lays lanes along the sections. The steps share
 * the cut lists and must keep their order, since each reads what the one before wrote, either in
 * the cuts or in the graph. Crossing tests work on the ground plane (X and Z), and height only
 * decides whether two roads really meet.
 */
using System.Numerics;
using Velmora.Game.Content.World;

namespace Velmora.Game.World;

/// <summary>
/// Cuts the layout's roads into sections: at their ends, where two roads cross, and where a road's end runs
/// into another road; nearby cuts share a node. Then lays out the lanes of each section.
/// </summary>
internal sealed class RoadGraphBuilder
{
    private sealed class Cut
    {
        /// <summary>
        /// Distance from the road's first point, on the same scale as the road's cumulative
        /// lengths; it orders the cuts when sections are built.
        /// </summary>
        public float Along;
        public Vector3 Position;
        /// <summary>
        /// Index of the graph node, or -1 until AssignNodes has run.
        /// </summary>
        public int Node = -1;
    }

    private readonly RoadGraph _graph;
    private readonly IReadOnlyList<RoadPath> _roads;
    /// <summary>
    /// A closed road repeats its first point at the end, so its closing segment is handled like the
    /// others.
    /// </summary>
    private readonly Vector3[][] _points;
    private readonly float[][] _cumulative;
    /// <summary>
    /// For an open road of two or more points, entries 0 and 1 are its start and end, which Run
    /// relies on; later cuts are appended unsorted.
    /// </summary>
    private readonly List<Cut>[] _cuts;

    public RoadGraphBuilder(RoadGraph graph, IReadOnlyList<RoadPath> roads)
    {
        _graph = graph;
        _roads = roads;
        _points = roads.Select(r => r.Closed ? r.Points.Append(r.Points[0]).ToArray() : r.Points.ToArray()).ToArray();
        _cumulative = _points.Select(Polyline.Cumulative).ToArray();
        _cuts = roads.Select(_ => new List<Cut>()).ToArray();
    }

    public void Run()
    {
        for (var r = 0; r < _roads.Count; r++)
        {
            if (_points[r].Length < 2) continue;
            if (!_roads[r].Closed)
            {
                AddCut(r, 0f, _points[r][0]);
                AddCut(r, _cumulative[r][^1], _points[r][^1]);
            }
        }
        // Each pair is visited once because Crossings cuts both roads. A road is not tested
        // against itself.
        for (var a = 0; a < _roads.Count; a++)
            for (var b = a + 1; b < _roads.Count; b++)
                Crossings(a, b);
        // The end cuts may move here, so this has to come before AssignNodes reads their
        // positions.
        for (var a = 0; a < _roads.Count; a++)
            if (!_roads[a].Closed && _points[a].Length >= 2)
                for (var b = 0; b < _roads.Count; b++)
                    if (a != b)
                    {
                        RunInto(a, b, _cuts[a][0]);
                        RunInto(a, b, _cuts[a][1]);
                    }
        // A loop nothing joins still needs a node to start and end at.
        for (var r = 0; r < _roads.Count; r++)
            if (_roads[r].Closed && _cuts[r].Count == 0) AddCut(r, 0f, _points[r][0]);

        AssignNodes();
        BuildSections();
        BuildLanes();
    }

    private void AddCut(int road, float along, Vector3 position) => _cuts[road].Add(new Cut { Along = along, Position = position });

    private static (Vector2 Min, Vector2 Max) Box(Vector3[] pts, float grow)
    {
        // Starting inverted means an empty point list yields a box that overlaps nothing.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        return (min - new Vector2(grow), max + new Vector2(grow));
    }

    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    /// <summary>Every point where the centre lines of two roads cross at the same height.</summary>
    private void Crossings(int a, int b)
    {
        var pa = _points[a];
        var pb = _points[b];
        if (!Overlap(Box(pa, 1f), Box(pb, 1f))) return;
        for (var i = 1; i < pa.Length; i++)
        {
            var segA = Box(new[] { pa[i - 1], pa[i] }, 0.5f);
            for (var j = 1; j < pb.Length; j++)
            {
                if (!Overlap(segA, Box(new[] { pb[j - 1], pb[j] }, 0.5f))) continue;
                if (!Intersect(pa[i - 1], pa[i], pb[j - 1], pb[j], out var t, out var u)) continue;
                var qa = Vector3.Lerp(pa[i - 1], pa[i], t);
                var qb = Vector3.Lerp(pb[j - 1], pb[j], u);
                // A road passing over another crosses it on the plane only, so neither is cut.
                if (MathF.Abs(qa.Y - qb.Y) > RoadGraph.OverpassHeight) continue;
                var at = (qa + qb) * 0.5f;
                // t is a fraction of one segment, so it is scaled to a distance: a segment running
                // from 40 to 60 with t = 0.25 gives 45.
                AddCut(a, _cumulative[a][i - 1] + (_cumulative[a][i] - _cumulative[a][i - 1]) * t, at);
                AddCut(b, _cumulative[b][j - 1] + (_cumulative[b][j] - _cumulative[b][j - 1]) * u, at);
            }
        }
    }

    private static bool Intersect(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, out float t, out float u)
    {
        const float eps = 1e-4f;
        // Solves a0 + r * t = b0 + s * u with 2D cross products; the Y of these vectors holds
        // world Z. With a from (0, 0) to (10, 0) and b from (4, -2) to (4, 6), denom is 80, t is
        // 0.4 and u is 0.25.
        var r = new Vector2(a1.X - a0.X, a1.Z - a0.Z);
        var s = new Vector2(b1.X - b0.X, b1.Z - b0.Z);
        var q = new Vector2(b0.X - a0.X, b0.Z - a0.Z);
        var denom = r.X * s.Y - r.Y * s.X;
        t = u = 0f;
        // Parallel or zero-length segments have no single crossing point, and dividing would blow
        // up.
        if (MathF.Abs(denom) < 1e-6f) return false;
        t = (q.X * s.Y - q.Y * s.X) / denom;
        u = (q.X * r.Y - q.Y * r.X) / denom;
        // The tolerance keeps rounding from losing a crossing at a shared vertex. Two adjoining
        // segments may then both report it, which AssignNodes and BuildSections merge.
        if (t < -eps || t > 1f + eps || u < -eps || u > 1f + eps) return false;
        t = Math.Clamp(t, 0f, 1f);
        u = Math.Clamp(u, 0f, 1f);
        return true;
    }

    /// <summary>
    /// A road whose end stops on another road (inside its width, short of its centre line) joins it there:
    /// the other road is cut at the nearest point and the end moves to that cut.
    /// </summary>
    private void RunInto(int a, int b, Cut end)
    {
        var other = _points[b];
        var best = float.PositiveInfinity;
        var bestPoint = Vector3.Zero;
        var bestAlong = 0f;
        for (var j = 1; j < other.Length; j++)
        {
            var q = Polyline.ClosestOnSegment(other[j - 1], other[j], end.Position, out var t);
            var d = Polyline.FlatDistanceSquared(q, end.Position);
            if (d >= best) continue;
            best = d;
            bestPoint = q;
            bestAlong = _cumulative[b][j - 1] + (_cumulative[b][j] - _cumulative[b][j - 1]) * t;
        }
        var distance = MathF.Sqrt(best);
        // A road 8 wide catches ends up to 5 from its centre line. With no segments to search, the
        // distance is still infinite and nothing joins.
        if (distance < 0.05f || distance > _roads[b].Width * 0.5f + 1f) return;
        if (MathF.Abs(bestPoint.Y - end.Position.Y) > RoadGraph.OverpassHeight) return;
        AddCut(b, bestAlong, bestPoint);
        // Only the position moves; Along stays at the road's start or end, so the cut order holds.
        // Later calls for this end measure from the new position.
        end.Position = bestPoint;
    }

    private void AssignNodes()
    {
        var positions = new List<Vector3>();
        var members = new List<List<Cut>>();
        foreach (var list in _cuts)
            foreach (var cut in list)
            {
                var found = -1;
                // The first node in reach wins, measured from the cut that founded it rather than
                // the mean, so a node's reach does not drift as cuts join.
                for (var n = 0; n < positions.Count && found < 0; n++)
                    if (Polyline.FlatDistanceSquared(positions[n], cut.Position) < RoadGraph.MergeDistance * RoadGraph.MergeDistance
                        && MathF.Abs(positions[n].Y - cut.Position.Y) < RoadGraph.OverpassHeight)
                        found = n;
                if (found < 0)
                {
                    positions.Add(cut.Position);
                    members.Add(new List<Cut>());
                    found = positions.Count - 1;
                }
                members[found].Add(cut);
                cut.Node = found;
            }
        for (var n = 0; n < positions.Count; n++)
        {
            // The node sits at the mean of its cuts, so a crossing found from both roads lands in the middle.
            var sum = Vector3.Zero;
            foreach (var c in members[n]) sum += c.Position;
            // Nodes are added in list order, because cut.Node is later used as the graph's node
            // index.
            _graph.AddNode(sum / members[n].Count);
        }
    }

    private void BuildSections()
    {
        for (var r = 0; r < _roads.Count; r++)
        {
            var cuts = _cuts[r].OrderBy(c => c.Along).ToList();
            // Several cuts of one road at the same node (a crossing found twice) count once.
            var unique = new List<Cut>();
            foreach (var c in cuts)
                if (unique.Count == 0 || unique[^1].Node != c.Node) unique.Add(c);
            if (unique.Count == 0) continue;
            var pts = _points[r];
            var cum = _cumulative[r];
            var road = _roads[r];
            var pieces = new List<(Cut From, Cut To, float FromAlong, float ToAlong)>();
            for (var k = 1; k < unique.Count; k++) pieces.Add((unique[k - 1], unique[k], unique[k - 1].Along, unique[k].Along));
            if (road.Closed)
            {
                // The loop closes from the last cut round to the first.
                var last = unique[^1];
                var first = unique[0];
                // The end is counted past the total so it stays greater than the start: on a loop
                // of 100 with cuts at 10 and 80, this piece runs from 80 to 110. A single cut
                // gives one section round the whole loop.
                pieces.Add((last, first, last.Along, cum[^1] + first.Along));
            }
            foreach (var (from, to, a, b) in pieces)
            {
                if (b - a < 0.5f) continue;
                // Sections start and end at the node, not at the cut, so roads sharing a node meet
                // exactly.
                var list = new List<Vector3> { _graph.Node(from.Node) };
                var total = cum[^1];
                for (var i = 0; i < pts.Length; i++)
                {
                    var along = cum[i];
                    if (along > a && along < b) list.Add(pts[i]);
                }
                if (road.Closed && b > total)
                    for (var i = 1; i < pts.Length; i++)
                        if (cum[i] + total > a && cum[i] + total < b && cum[i] > 0f) list.Add(pts[i]);
                list.Add(_graph.Node(to.Node));
                Polyline.RemoveDuplicates(list);
                if (list.Count < 2) continue;
                _graph.AddSection(road, from.Node, to.Node, list.ToArray());
            }
        }
    }

    private void BuildLanes()
    {
        // How far lanes stop short of a node: clear of the widest road that meets there.
        var trim = new float[_graph.NodeCount];
        for (var n = 0; n < _graph.NodeCount; n++)
        {
            // At a dead end the trim stays zero, so lanes reach the node.
            if (_graph.Degree(n) <= 1) continue;
            foreach (var s in _graph.SectionsAt(n)) trim[n] = MathF.Max(trim[n], s.Road.Width * 0.5f + 1.5f);
        }
        foreach (var s in _graph.Sections)
        {
            var road = s.Road;
            // Even a one-lane road gets a lane each way, and an odd count rounds down: 3 lanes
            // give 1 per side.
            var perSide = Math.Max(1, road.Lanes / 2);
            var laneWidth = road.Width / (perSide * 2);
            var speed = road.Surface != RoadSurface.Asphalt ? 13f : perSide >= 2 ? 16f : 11.5f;
            // Capping each trim leaves at least a fifth of a short section: at length 20 with
            // trims of 10, lanes run from 8 to 12.
            var cap = s.Length * 0.4f;
            var start = MathF.Min(trim[s.From], cap);
            var end = s.Length - MathF.Min(trim[s.To], cap);
            var centre = Polyline.Slice(s.Points, s.Cumulative, start, end);
            var reversed = centre.Reverse().ToArray();
            for (var lane = 0; lane < perSide; lane++)
            {
                // Lane 0 lies nearest the centre: width 12 with 2 lanes per side gives offsets 1.5
                // and 4.5. The same offset on the reversed line falls on the opposite side of the
                // road.
                var offset = laneWidth * (lane + 0.5f);
                _graph.AddLane(s, true, lane, Polyline.Offset(centre, offset), speed);
                _graph.AddLane(s, false, lane, Polyline.Offset(reversed, offset), speed);
            }
        }
    }
}

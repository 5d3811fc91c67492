using System.Numerics;

namespace Velmora.Engine.Navigation;

/// <summary>One directed edge of a <see cref="PathGraph"/>: its end nodes, its cost (a length) and a caller's tag.</summary>
public readonly record struct PathEdge(int From, int To, float Length, int Tag);

/// <summary>
/// A directed graph of points in space, searched with A* and a straight-line heuristic. Edge lengths must be
/// at least the straight distance between their nodes, so the heuristic never overestimates and the path found
/// is a shortest one. A search allocates nothing once the graph's buffers have grown to its size.
/// </summary>
public sealed class PathGraph
{
    private readonly List<Vector3> _nodes = new();
    private readonly List<PathEdge> _edges = new();
    private readonly List<List<int>> _outgoing = new();

    // Search state, reused between searches; a stamp marks which entries belong to the current search.
    private float[] _g = Array.Empty<float>();
    private int[] _cameBy = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private bool[] _closed = Array.Empty<bool>();
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly Dictionary<int, float> _goalCost = new();

    public int NodeCount => _nodes.Count;
    public int EdgeCount => _edges.Count;
    public Vector3 Node(int id) => _nodes[id];
    public PathEdge Edge(int id) => _edges[id];

    /// <summary>Edge ids leaving a node.</summary>
    public IReadOnlyList<int> Outgoing(int node) => _outgoing[node];

    public int AddNode(Vector3 position)
    {
        _nodes.Add(position);
        _outgoing.Add(new List<int>());
        return _nodes.Count - 1;
    }

    /// <summary>Adds a directed edge; a length below the straight distance is raised to it.</summary>
    public int AddEdge(int from, int to, float length, int tag = 0)
    {
        if ((uint)from >= (uint)_nodes.Count || (uint)to >= (uint)_nodes.Count) throw new ArgumentOutOfRangeException(nameof(from), "Both ends must be nodes of the graph.");
        length = MathF.Max(length, Vector3.Distance(_nodes[from], _nodes[to]));
        _edges.Add(new PathEdge(from, to, length, tag));
        _outgoing[from].Add(_edges.Count - 1);
        return _edges.Count - 1;
    }

    /// <summary>
    /// Shortest way from any of <paramref name="starts"/> (each with the cost of reaching it) to any of
    /// <paramref name="goals"/> (each with the cost still to pay after it), whose straight-line heuristic aims at
    /// <paramref name="target"/>. Fills <paramref name="edges"/> with the edge ids in driving order and returns
    /// the start node, or -1 when no goal can be reached. <paramref name="cost"/> is the whole cost, both extras included.
    /// Only edges that <paramref name="usable"/> accepts are followed (all when null).
    /// </summary>
    public int FindPath(ReadOnlySpan<(int Node, float Cost)> starts, ReadOnlySpan<(int Node, float Cost)> goals, Vector3 target,
        List<int> edges, out float cost, Func<PathEdge, bool>? usable = null)
    {
        edges.Clear();
        cost = float.PositiveInfinity;
        if (starts.IsEmpty || goals.IsEmpty) return -1;
        Grow();
        _search++;
        _open.Clear();
        _goalCost.Clear();
        foreach (var (node, extra) in goals)
            if (!_goalCost.TryGetValue(node, out var c) || extra < c) _goalCost[node] = extra;

        foreach (var (node, g) in starts)
        {
            if (Seen(node) && _g[node] <= g) continue;
            Open(node, g, -1, target);
        }

        var best = float.PositiveInfinity;
        var bestNode = -1;
        while (_open.TryDequeue(out var node, out var f))
        {
            if (f >= best) break;
            if (_closed[node]) continue;
            _closed[node] = true;
            var g = _g[node];
            if (_goalCost.TryGetValue(node, out var rest) && g + rest < best)
            {
                best = g + rest;
                bestNode = node;
            }
            foreach (var e in _outgoing[node])
            {
                var edge = _edges[e];
                if (usable != null && !usable(edge)) continue;
                var ng = g + edge.Length;
                if (Seen(edge.To) && (_closed[edge.To] || _g[edge.To] <= ng)) continue;
                Open(edge.To, ng, e, target);
            }
        }
        if (bestNode < 0) return -1;
        cost = best;
        for (var n = bestNode; _cameBy[n] >= 0; n = _edges[_cameBy[n]].From) edges.Add(_cameBy[n]);
        edges.Reverse();
        return edges.Count > 0 ? _edges[edges[0]].From : bestNode;
    }

    /// <summary>Shortest way between two nodes (see the general overload).</summary>
    public bool FindPath(int from, int to, List<int> edges, out float cost, Func<PathEdge, bool>? usable = null) =>
        FindPath(stackalloc (int, float)[] { (from, 0f) }, stackalloc (int, float)[] { (to, 0f) }, _nodes[to], edges, out cost, usable) >= 0;

    private bool Seen(int node) => _stamp[node] == _search;

    private void Open(int node, float g, int cameBy, Vector3 target)
    {
        if (!Seen(node))
        {
            _stamp[node] = _search;
            _closed[node] = false;
        }
        _g[node] = g;
        _cameBy[node] = cameBy;
        _open.Enqueue(node, g + Vector3.Distance(_nodes[node], target));
    }

    private void Grow()
    {
        if (_g.Length >= _nodes.Count) return;
        var n = _nodes.Count;
        _g = new float[n];
        _cameBy = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
        _search = 0;
    }
}

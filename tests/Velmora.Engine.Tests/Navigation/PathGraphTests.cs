using System.Numerics;
using Velmora.Engine.Navigation;

namespace Velmora.Engine.Tests.Navigation;

public sealed class PathGraphTests
{
    /// <summary>
    /// A square a-b-c-d with a long detour: a to c goes through b (20) or d (20 + a slow 30 edge), and a
    /// one-way shortcut a->c of length 25 that only goes one way.
    /// </summary>
    private static (PathGraph G, int A, int B, int C, int D, int Shortcut) Square()
    {
        var g = new PathGraph();
        var a = g.AddNode(new Vector3(0, 0, 0));
        var b = g.AddNode(new Vector3(10, 0, 0));
        var c = g.AddNode(new Vector3(10, 0, 10));
        var d = g.AddNode(new Vector3(0, 0, 10));
        void Both(int x, int y, float length, int tag = 0)
        {
            g.AddEdge(x, y, length, tag);
            g.AddEdge(y, x, length, tag);
        }
        Both(a, b, 10f, 1);
        Both(b, c, 10f, 1);
        Both(a, d, 10f, 2);
        Both(d, c, 30f, 2);
        var shortcut = g.AddEdge(a, c, 25f, 3);
        return (g, a, b, c, d, shortcut);
    }

    [Fact]
    public void The_shortest_way_is_found_and_filtered_edges_are_avoided()
    {
        var (g, a, b, c, _, shortcut) = Square();
        var edges = new List<int>();
        Assert.True(g.FindPath(a, c, edges, out var cost));
        Assert.Equal(20f, cost);
        Assert.Equal(new[] { a, b }, edges.Select(e => g.Edge(e).From));
        Assert.DoesNotContain(shortcut, edges);

        // Without the edges tagged 1 the way round by d (40) loses to the one-way shortcut (25).
        Assert.True(g.FindPath(a, c, edges, out cost, e => e.Tag != 1));
        Assert.Equal(25f, cost);
        Assert.Equal(new[] { shortcut }, edges);
        // The shortcut does not run back: c to a without tag 1 goes round by d.
        Assert.True(g.FindPath(c, a, edges, out cost, e => e.Tag != 1));
        Assert.Equal(40f, cost);
    }

    [Fact]
    public void Several_starts_and_goals_each_with_their_own_extra_cost()
    {
        var (g, a, b, c, d, _) = Square();
        var edges = new List<int>();
        // Starting at b costs 50 to get to, at d 1; ending at c costs 5 more, at a 100 more.
        var start = g.FindPath(stackalloc (int, float)[] { (b, 50f), (d, 1f) }, stackalloc (int, float)[] { (c, 5f), (a, 100f) },
            g.Node(c), edges, out var cost);
        Assert.Equal(d, start);
        Assert.Equal(1f + 30f + 5f, cost);
        // A start that is already a goal needs no edge.
        start = g.FindPath(stackalloc (int, float)[] { (c, 2f) }, stackalloc (int, float)[] { (c, 3f) }, g.Node(c), edges, out cost);
        Assert.Equal(c, start);
        Assert.Empty(edges);
        Assert.Equal(5f, cost);
    }

    [Fact]
    public void An_unreachable_goal_gives_no_path_and_short_edges_are_raised_to_the_straight_distance()
    {
        var (g, a, _, _, _, _) = Square();
        var island = g.AddNode(new Vector3(100, 0, 100));
        var edges = new List<int> { 99 };
        Assert.False(g.FindPath(a, island, edges, out var cost));
        Assert.Empty(edges);
        Assert.Equal(float.PositiveInfinity, cost);

        var e = g.AddEdge(island, a, 1f);
        Assert.Equal(Vector3.Distance(g.Node(island), g.Node(a)), g.Edge(e).Length, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => g.AddEdge(a, 42, 1f));
    }
}

using System.Numerics;
using Velmora.Game.Content.World;
using Velmora.Game.World;

namespace Velmora.Game.Tests.World;

/// <summary>The road network built from a small layout: a crossing, dead ends, a loop, an island and a bridge.</summary>
public sealed class RoadGraphTests
{
    private static Vector3 P(float x, float z, float y = 0f) => new(x, y, z);

    /// <summary>
    /// Two roads crossing at the origin (their far ends are dead ends); a link from the east end to the west
    /// side of a square loop; an island road nothing reaches; and a bridge passing 10 m over the first road.
    /// </summary>
    private static readonly RoadPath[] Small =
    {
        new("EW", new[] { P(-100, 0), P(100, 0) }, 10f, RoadSurface.Asphalt),
        new("NS", new[] { P(0, -100), P(0, 100) }, 10f, RoadSurface.Asphalt),
        new("Link", new[] { P(100, 0), P(200, 0) }, 10f, RoadSurface.Asphalt),
        new("Loop", new[] { P(200, -50), P(300, -50), P(300, 50), P(200, 50) }, 10f, RoadSurface.Asphalt, Closed: true),
        new("Island", new[] { P(500, 500), P(600, 500) }, 10f, RoadSurface.Dirt),
        new("Bridge", new[] { P(-50, -80, 10), P(-50, 80, 10) }, 10f, RoadSurface.Asphalt),
    };

    private static int NodeAt(RoadGraph g, Vector3 p) =>
        Enumerable.Range(0, g.NodeCount).Single(n => Vector3.Distance(g.Node(n), p) < 0.5f);

    [Fact]
    public void Nodes_sit_at_ends_crossings_and_where_a_road_meets_another()
    {
        var g = RoadGraph.Build(Small);
        Assert.Equal(10, g.NodeCount);
        Assert.Equal(4, g.Degree(NodeAt(g, P(0, 0))));
        Assert.True(g.IsJunction(NodeAt(g, P(200, 0))), "the link meets the loop");
        Assert.Equal(3, g.Degree(NodeAt(g, P(200, 0))));
        Assert.Equal(2, g.Degree(NodeAt(g, P(100, 0))));
        foreach (var deadEnd in new[] { P(-100, 0), P(0, -100), P(0, 100), P(500, 500), P(-50, -80, 10) })
            Assert.Equal(1, g.Degree(NodeAt(g, deadEnd)));
        // The bridge passes over the crossing road without meeting it.
        Assert.DoesNotContain(g.Sections, s => s.Road.Name == "Bridge" && Math.Abs(s.Length - 160f) > 0.01f);

        Assert.Equal(8, g.Sections.Count);
        var loop = Assert.Single(g.Sections, s => s.Road.Name == "Loop");
        Assert.Equal(loop.From, loop.To);
        Assert.Equal(400f, loop.Length, 2);
        Assert.Equal(2, g.Sections.Count(s => s.Road.Name == "EW"));
    }

    [Fact]
    public void Lanes_run_both_ways_on_the_right_and_stop_short_of_junctions()
    {
        var g = RoadGraph.Build(Small);
        Assert.Equal(2 * g.Sections.Count, g.Lanes.Count);
        var crossing = NodeAt(g, P(0, 0));
        var east = NodeAt(g, P(100, 0));
        var eastbound = g.Lanes.Single(l => l.FromNode == crossing && l.ToNode == east);
        var westbound = g.Lanes.Single(l => l.FromNode == east && l.ToNode == crossing);
        // Right-hand traffic: heading +x, the right is -z; heading -x, it is +z. A quarter of the width off the centre.
        Assert.All(eastbound.Points, p => Assert.Equal(-2.5f, p.Z, 3));
        Assert.All(westbound.Points, p => Assert.Equal(2.5f, p.Z, 3));
        Assert.True(eastbound.Points[^1].X > eastbound.Points[0].X);
        // Clear of the crossing road's width at the junction; right up to the end at the road's east end, which only continues.
        Assert.InRange(eastbound.Points[0].X, 5f, 8f);
        Assert.Equal(g.Lanes[eastbound.Id], eastbound);
        var deadEnd = g.Lanes.Single(l => l.Section.Road.Name == "NS" && l.ToNode == NodeAt(g, P(0, 100)));
        Assert.Equal(100f, deadEnd.Points[^1].Z, 2);
    }

    [Fact]
    public void Routes_take_the_shortest_way_round_the_loop()
    {
        var g = RoadGraph.Build(Small);
        var points = new List<Vector3>();
        // From the west end to a point near the loop's north-east corner: over the crossing, along the link, then
        // round the loop's north side (160 m) rather than the south side (240 m).
        Assert.True(g.Route(P(-90, 0), P(300, 40), points));
        Assert.Equal(P(-90, 0), points[0]);
        Assert.Equal(P(300, 40), points[^1]);
        Assert.Contains(P(200, 50), points);
        Assert.DoesNotContain(points, p => p.Z < -1f);
        var length = points.Zip(points.Skip(1), Vector3.Distance).Sum();
        Assert.Equal(290f + 160f, length, 1);
    }

    [Fact]
    public void A_start_off_the_road_begins_at_the_nearest_road_point_and_an_unreachable_goal_gives_no_route()
    {
        var g = RoadGraph.Build(Small);
        var points = new List<Vector3>();
        var near = g.Nearest(P(-90, 20));
        Assert.Equal("EW", near.Section.Road.Name);
        Assert.Equal(20f, near.Distance, 3);
        // Under the bridge the road below is the nearest, though the bridge is nearer on the map.
        Assert.Equal("EW", g.Nearest(P(-50, 2)).Section.Road.Name);

        Assert.True(g.Route(P(-90, 20), P(0, 90), points));
        Assert.Equal(P(-90, 0), points[0]);
        Assert.Equal(P(0, 0), points[1]);
        Assert.Equal(P(0, 90), points[^1]);

        Assert.False(g.Route(P(-90, 20), P(550, 500), points));
        Assert.Empty(points);
        // The bridge, at its own height, is as unreachable as the island.
        Assert.False(g.Route(P(-90, 0), P(-50, 70, 10), points));
    }

    [Fact]
    public void A_route_along_one_section_stays_on_it()
    {
        var g = RoadGraph.Build(Small);
        var points = new List<Vector3>();
        Assert.True(g.Route(P(210, -40), P(290, -50), points));
        // Both points are on the loop's one section: along its south side, not round the whole loop.
        Assert.Equal(new[] { P(200, -40), P(200, -50), P(290, -50) }, points);
    }
}

/// <summary>The world's road network: every place a player is sent to can be reached by road from every other.</summary>
public sealed class WorldRoadNetworkTests
{
    private static readonly WorldLayout W = WorldLayout.Create();
    private static readonly RoadGraph G = RoadGraph.Build(W);

    [Fact]
    public void Every_spawn_point_fuel_station_taxi_point_and_race_start_reaches_every_other()
    {
        var places = W.Anchors.Where(a =>
            a.Name is "SpawnPosition" or "PortPosition" or "RaceTrackPosition"
            || a.Name.StartsWith("PetrolPosition", StringComparison.Ordinal)
            || a.Name.StartsWith("TaxiPickup", StringComparison.Ordinal)
            || a.Name.StartsWith("TaxiDestination", StringComparison.Ordinal)
            || (a.Name.StartsWith("RaceZone", StringComparison.Ordinal) && a.Name.EndsWith("/Start0", StringComparison.Ordinal))).ToList();
        Assert.True(places.Count > 30);
        Assert.Equal(3, places.Count(p => p.Name.EndsWith("/Start0", StringComparison.Ordinal)));
        var points = new List<Vector3>();
        foreach (var a in places)
        {
            // Each place lies by a road (city fuel stations fill the middle of their block, the port's spawn point is on the apron).
            Assert.True(G.Nearest(a.Position).Distance < 100f, $"{a.Name} is {G.Nearest(a.Position).Distance:0} m from a road");
            foreach (var b in places)
            {
                if (a == b) continue;
                Assert.True(G.Route(a.Position, b.Position, points), $"no road from {a.Name} to {b.Name}");
                Assert.True(points.Count >= 2);
            }
        }
    }

    [Fact]
    public void The_city_grid_meets_at_junctions_and_the_link_roads_join_it()
    {
        foreach (var x in WorldLayout.CityX)
            foreach (var z in WorldLayout.CityZ)
            {
                var node = Enumerable.Range(0, G.NodeCount).Single(n => Vector2.Distance(new Vector2(G.Node(n).X, G.Node(n).Z), new Vector2(x, z)) < 1f);
                var inner = x != WorldLayout.CityX[0] && x != WorldLayout.CityX[^1] && z != WorldLayout.CityZ[0] && z != WorldLayout.CityZ[^1];
                Assert.True(G.Degree(node) >= (inner ? 4 : 2), $"({x}, {z}) has {G.Degree(node)} sections");
            }
        // The port highway runs into the port road short of its centre line and still joins it.
        var end = W.Roads.First(r => r.Name == "HighwayEast").Points[^1];
        var joint = G.Nearest(end);
        Assert.True(G.Degree(joint.Section.To) >= 3 || G.Degree(joint.Section.From) >= 3);
    }
}

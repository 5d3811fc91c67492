/*
 * Checks route finding over a small road layout, the map that draws it, and the installer that
 * puts sky, routes and map into the full world. World places the layout in the scene, where the
 * route service and the map find it without being handed a reference, so it has to run before they
 * are used. Routes and Minimap then build the service or the panel around a car's transform. Route
 * changes show only after Runtime has stepped, and the drawing tests count mesh vertices by colour
 * instead of comparing pictures.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.World;
using Velmora.Game.Foundation;
using Velmora.Game.World;

namespace Velmora.Game.Tests.World;

/// <summary>The route service and the minimap on a small network: a crossing, a road off its east end and an island.</summary>
public sealed class MinimapTests : GameTest
{
    /// <summary>
    /// A point on flat ground: the second argument is z, and the height is 0.
    /// </summary>
    private static Vector3 P(float x, float z) => new(x, 0f, z);

    /// <summary>
    /// EW and NS share only the origin, so a route from one to the other has to turn there. Island
    /// touches neither, which makes its points unreachable.
    /// </summary>
    private static void World()
    {
        var layout = new WorldLayout();
        layout.Roads.Add(new RoadPath("EW", new[] { P(-400, 0), P(400, 0) }, 11f, RoadSurface.Asphalt));
        layout.Roads.Add(new RoadPath("NS", new[] { P(0, -400), P(0, 400) }, 11f, RoadSurface.Asphalt));
        layout.Roads.Add(new RoadPath("Island", new[] { P(900, 900), P(1000, 900) }, 11f, RoadSurface.Asphalt));
        layout.Blocks.Add(new CityBlock(new Vector2(300f, 300f), new Vector2(400f, 400f), BlockUse.Park, 1));
        new SceneObject("World").AddComponent<WorldContent>().layout = layout;
    }

    /// <summary>
    /// The car is placed before the service is created, and no frame has run on return, so a test
    /// can still attach its handlers before the first drawing.
    /// </summary>
    private static (MinimapRoutes Routes, Transform Car) Routes(Vector3 carAt)
    {
        World();
        var car = new SceneObject("Car").Transform;
        car.Position = carAt;
        var routes = new SceneObject("Routes").AddComponent<MinimapRoutes>();
        routes.startingPoint = car;
        return (routes, car);
    }

    [Fact]
    public void A_started_route_is_drawn_on_the_next_frame_and_again_as_the_car_moves()
    {
        // The car stands 3 m beside EW and the destination 8 m beside NS. The start is moved onto
        // the road, at (-300, 0), while the destination is kept as an extra last point after (0,
        // 300).
        var (routes, car) = Routes(P(-300, 3));
        var drawn = 0;
        routes.RouteDrawn += () => drawn++;
        routes.SetDestination(P(8, 300));
        routes.StartRoute();
        Assert.Equal(0, drawn);
        Runtime.Step(0.02f);
        Assert.Equal(1, drawn);
        var points = routes.CurrentRoutePoints;
        Assert.Equal(P(-300, 0), points[0]);
        Assert.Contains(P(0, 0), points);
        // The route ends on the road beside the destination, then at the destination itself.
        Assert.Equal(P(0, 300), points[^2]);
        Assert.Equal(P(8, 300), points[^1]);

        // A second later it is worked out again from where the car is now.
        car.Position = P(-100, 0);
        // Half a second is too early for a new drawing; the next 0.55 s brings the total to 1.05
        // s, just past the one-second interval, so exactly one more is expected.
        Runtime.RunSeconds(0.5, 0.02f);
        Assert.Equal(1, drawn);
        Runtime.RunSeconds(0.55, 0.02f);
        Assert.Equal(2, drawn);
        Assert.Equal(P(-100, 0), routes.CurrentRoutePoints[0]);

        routes.StopRoute();
        Assert.False(routes.IsShowing);
        Assert.Empty(routes.CurrentRoutePoints);
        // Two seconds would hold two more drawings if the timer still ran after StopRoute.
        Runtime.RunSeconds(2, 0.02f);
        Assert.Equal(2, drawn);
    }

    [Fact]
    public void A_destination_no_road_reaches_draws_nothing()
    {
        var (routes, _) = Routes(P(-300, 3));
        var drawn = 0;
        routes.RouteDrawn += () => drawn++;
        // This lies 5 m from the island road, so a nearest road exists and it is the missing
        // connection that fails.
        routes.SetDestination(P(950, 905));
        routes.StartRoute();
        // Long enough for the first attempt and the repeat a second later; neither may raise
        // RouteDrawn.
        Runtime.RunSeconds(1.5, 0.02f);
        Assert.Equal(0, drawn);
        Assert.Empty(routes.CurrentRoutePoints);
    }

    /// <summary>
    /// The car reaches the map only as the route service's starting point, so Routes has to be set
    /// before the frame is run. Callers place and turn the car first, because that frame already
    /// uses it.
    /// </summary>
    private static MinimapRenderer Minimap(Transform car)
    {
        var canvas = UiFactory.Canvas("Hud");
        var map = MinimapRenderer.BuildPanel(canvas.Transform);
        var routes = new SceneObject("Routes").AddComponent<MinimapRoutes>();
        routes.startingPoint = car;
        map.Routes = routes;
        Runtime.Step(0.02f);
        return map;
    }

    [Fact]
    public void The_map_turns_with_the_car_so_ahead_is_up()
    {
        World();
        var car = new SceneObject("Car").Transform;
        car.Position = P(-50, 0);
        car.Rotation = Rotation.Euler(0f, 90f, 0f); // heading +x
        var map = Minimap(car);
        Assert.Same(map, MinimapRenderer.Instance);
        var centre = map.Rect.Rect.Center;
        // 50 m straight ahead of the car: the point may move up from the centre but not sideways.
        var ahead = map.WorldToLocal(P(0, 0));
        Assert.Equal(centre.X, ahead.X, 2);
        Assert.True(ahead.Y > centre.Y + 10f);
        // The car's right (heading +x, right is -z) is to the right on the map.
        var right = map.WorldToLocal(P(-50, -30));
        Assert.True(right.X > centre.X + 10f);
        Assert.Equal(centre.Y, right.Y, 2);
        // This point is 30 m ahead and 37 m to the left, so both axes and their signs must survive
        // the round trip through the rotated map.
        var back = map.LocalToWorld(map.WorldToLocal(P(-20, 37)));
        Assert.Equal(-20f, back.X, 2);
        Assert.Equal(37f, back.Z, 2);
    }

    /// <summary>
    /// Matches colours exactly. A marker is one quad, so a count of 4 means just one marker of that
    /// colour.
    /// </summary>
    private static int Count(UiMesh mesh, Color color) => mesh.Vertices.Count(v => v.Color == color);

    [Fact]
    public void The_map_draws_roads_the_route_and_car_markers_and_nothing_while_its_camera_is_off()
    {
        World();
        ContentRegistry.RegisterAll();
        var car = ContentRegistry.BuildCar(0);
        var model = car.GetComponent<CarModel>()!;
        // 3 m off the centre line of an 11 m wide road, so the car is still on the asphalt.
        model.drivingObject!.Transform.Position = P(-200, -3);
        model.drivingObject.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var map = Minimap(model.drivingObject.Transform);
        var mesh = new UiMesh();
        map.BuildMesh(mesh, Color.White);
        Assert.True(Count(mesh, MinimapRenderer.Asphalt) >= 4, "the road under the car");
        Assert.Equal(4, Count(mesh, MinimapRenderer.Mine));
        Assert.Equal(0, Count(mesh, MinimapRenderer.RouteColor));

        // Another player's marker shows too; the route once it is drawn.
        model.minimapOther!.SetActive(true);
        // From the car the route runs along EW to the crossing and then up NS. These are two
        // straight pieces of at least four vertices each, hence the minimum of 8 below.
        var routes = map.Routes!;
        routes.SetDestination(P(0, 200));
        routes.StartRoute();
        // Markers are looked for a few times a second.
        Runtime.RunFrames(25);
        // Emptied before each build, so that the counts belong to that build alone.
        mesh.Clear();
        map.BuildMesh(mesh, Color.White);
        Assert.Equal(4, Count(mesh, MinimapRenderer.Other));
        Assert.True(Count(mesh, MinimapRenderer.RouteColor) >= 8);
        Assert.Equal(4, Count(mesh, MinimapRenderer.Highlight)); // the destination
        // The park block lies beyond the map's reach from here; roads far away are skipped too.
        Assert.Equal(0, Count(mesh, MinimapRenderer.Park));

        // With the camera off the mesh comes down to a single quad, without roads, route or
        // markers.
        map.Camera!.Enabled = false;
        mesh.Clear();
        map.BuildMesh(mesh, Color.White);
        Assert.Equal(4, mesh.VertexCount);
    }
}

/// <summary>The world's systems installed in the real world scene.</summary>
public sealed class WorldSystemsTests : GameTest
{
    [Fact]
    public void Installing_adds_the_sky_the_route_service_and_the_minimap_once()
    {
        ContentRegistry.RegisterAll();
        // Registers a builder, not a finished scene: the world is built when Load asks for it, so
        // this has to come first.
        Scenes.Register(SceneNames.World, () => WorldBuilder.Build());
        Scenes.Load(SceneNames.World);
        var hud = UiFactory.Canvas("Hud");
        var systems = WorldSystems.Install(hud.Transform)!;
        var content = SceneObject.FindFirst<WorldContent>()!;
        // The sky component sits on the object tagged as main light, while the sun and moon it
        // uses are those of the world content.
        Assert.Same(SceneObject.FindWithTag(SceneTags.Mainlight), systems.Sky.Object);
        Assert.Same(content.sun!.GetComponent<Light>(), systems.Sky.Sun);
        Assert.Same(content.moon!.GetComponent<Light>(), systems.Sky.Moon);
        Assert.Same(MinimapRoutes.Instance, systems.Routes);
        Assert.Same(MinimapRenderer.Instance, systems.Minimap);
        Assert.Same(systems.Routes, systems.Minimap!.Routes);

        // A second call has to hand back the existing parts. The FindAll checks also rule out a
        // duplicate that was created but not returned.
        var again = WorldSystems.Install(hud.Transform)!;
        Assert.Same(systems.Sky, again.Sky);
        Assert.Same(systems.Minimap, again.Minimap);
        Assert.Single(SceneObject.FindAll<MinimapRenderer>());
        Assert.Single(SceneObject.FindAll<SkyCycle>());
    }

    [Fact]
    public void Without_a_world_nothing_is_installed_and_traffic_does_not_start()
    {
        // The scene holds no WorldContent here. Both entry points answer with null instead of
        // throwing, and no traffic manager is left registered as Instance.
        Assert.Null(WorldSystems.Install());
        var car = new SceneObject("Car").Transform;
        Assert.Null(TrafficManager.StartTraffic(car, 6, new TrafficVehiclePool(new[] { 0 }), 301f, 301f));
        Assert.Null(TrafficManager.Instance);
    }
}

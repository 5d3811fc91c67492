using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content;
using Velmora.Game.Content.World;

namespace Velmora.Game.World;

/// <summary>
/// A look at the world's systems without the game start: the world with single-player traffic in the city,
/// a chase camera behind one of the cars (it stands in for the player's car: the traffic lives around it and
/// the minimap follows it), the minimap with a route to a destination across town, and the sky at a fixed
/// time. "world-traffic" is an afternoon, "world-traffic-dusk" and "world-traffic-night" the evening and night.
/// </summary>
public static class WorldTrafficScene
{
    public const string Day = "world-traffic";
    public const string Dusk = "world-traffic-dusk";
    public const string Night = "world-traffic-night";

    public static readonly IReadOnlyDictionary<string, float> Hours = new Dictionary<string, float>
    {
        [Day] = 15.5f,
        [Dusk] = 18.4f,
        [Night] = 22f,
    };

    public static void Register()
    {
        foreach (var (name, hours) in Hours)
        {
            var h = hours;
            Scenes.Register(name, () => Build(h));
        }
    }

    /// <summary>Builds the scene with the sky at <paramref name="hours"/>; returns its traffic.</summary>
    public static TrafficManager Build(float hours, int vehicles = 15)
    {
        WorldBuilder.Build();
        var hud = UiFactory.Canvas("Hud", 10);
        var systems = WorldSystems.Install(hud.Transform)!;
        systems.Sky.TimeInHours = hours;

        // Until the game's day-night manager runs the clock, the scene sets what it would: sun or moon, lamps.
        var night = hours <= 24f * 0.2f || hours >= 24f * 0.8f;
        var content = SceneObject.FindFirst<WorldContent>()!;
        content.sun?.SetActive(!night);
        content.moon?.SetActive(night);
        foreach (var lamp in content.lampMaterials) ContentMaterials.Get(lamp).SetKeyword("_EMISSION", night);

        // The lead car drives the avenue north from downtown; traffic fills the streets around it.
        var roads = WorldRoads.Current()!;
        var start = new Vector3(0f, WorldLayout.RoadHeight, -60f);
        var lane = roads.Lanes.Where(l => l.Surface == RoadSurface.Asphalt && l.Points[^1].Z > l.Points[0].Z + 20f)
            .OrderBy(l => Vector3.Distance(l.Points[0], start)).First();
        var anchor = new SceneObject("TrafficCentre");
        anchor.Transform.Position = lane.Points[0];
        // A nearer reach than the game's keeps the sample's cars where the camera can meet them.
        var reach = TrafficManager.DistanceFor(0.6f);
        var traffic = TrafficManager.StartTraffic(anchor.Transform, vehicles, TrafficVehiclePool.Everyday(), reach, reach)!;
        traffic.MinSpawnDistance = 25f;
        traffic.SetVehicleLights(night);
        var driver = new SceneObject("SceneDirector").AddComponent<TrafficSceneDirector>();
        driver.Traffic = traffic;
        driver.Lane = lane;
        driver.Routes = systems.Routes;
        // The route leads to the farthest taxi stop within the city's reach.
        driver.Destination = content.taxiDestinations
            .Select(d => d.Transform.Position)
            .Where(p => Vector3.Distance(p, start) < 700f)
            .OrderByDescending(p => Vector3.Distance(p, start))
            .DefaultIfEmpty(start + new Vector3(300f, 0f, 300f))
            .First();

        var cam = new SceneObject("ChaseCamera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.3f;
        camera.FarClip = 1500f;
        camera.LayerCullDistances = ContentLayers.CullDistances();
        camera.LayerCullSpherical = true;
        camera.CullingMask = Layers.Everything & ~Layers.MaskOf(ContentLayers.Minimap);
        traffic.ViewCamera = camera;
        driver.Camera = cam.Transform;
        return traffic;
    }
}

/// <summary>
/// Puts the lead car on its lane once the traffic's models have loaded, makes it the car the traffic and the
/// minimap centre on, shows its marker, asks for the route, and keeps the camera behind it.
/// </summary>
public sealed class TrafficSceneDirector : Component
{
    public TrafficManager? Traffic;
    public LaneEdge? Lane;
    public MinimapRoutes? Routes;
    public Vector3 Destination;
    public Transform? Camera;
    public TrafficCar? Lead;

    protected override void OnFrame()
    {
        if (Lead == null && Traffic != null && Lane != null)
        {
            Lead = Traffic.AddCarOn(Lane, 5f);
            if (Lead == null) return;
            Lead.Model!.minimapMine?.SetActive(true);
            Traffic.ActiveTransform = Lead.Transform;
            if (Routes != null)
            {
                Routes.startingPoint = Lead.Transform;
                Routes.SetDestination(Destination);
                Routes.StartRoute();
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (Lead == null || Camera == null) return;
        var t = Lead.Transform;
        var back = t.Forward;
        back.Y = 0f;
        back = back.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(back);
        // High and well back, so the streets ahead and the traffic on them are in the picture.
        var eye = t.Position - back * 15f + new Vector3(0f, 7.5f, 0f);
        Camera.Position = Vector3.Lerp(Camera.Position, eye, Camera.Position == Vector3.Zero ? 1f : 0.2f);
        Camera.LookAt(t.Position + back * 22f);
    }
}

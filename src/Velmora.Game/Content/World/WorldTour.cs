using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;

namespace Velmora.Game.Content.World;

/// <summary>
/// A showcase of the content: the world with a car of every body style parked in a row on the city's
/// avenue, and a camera that flies over the city, the port and the track. The "world-view-..." scenes hold
/// the camera still at one place (screenshots, benchmarks).
/// </summary>
public static class WorldTour
{
    public const string Tour = "world-tour";
    public const string CityView = "world-view-city";
    public const string PortView = "world-view-port";
    public const string TrackView = "world-view-track";
    public const string CarsView = "world-view-cars";
    /// <summary>Fifteen cars with drivers in both lanes of a city street, seen from behind the first, as in play.</summary>
    public const string StreetView = "world-view-street";
    public const int StreetCarCount = 15;
    /// <summary>The first parked car's driver close up, its glass taken out: seated on the solver, hands on the wheel.</summary>
    public const string DriverView = "world-view-driver";

    /// <summary>Fixed viewpoints: camera position and the point it looks at.</summary>
    public static readonly IReadOnlyDictionary<string, (Vector3 Eye, Vector3 Target)> Views = new Dictionary<string, (Vector3, Vector3)>
    {
        [CityView] = (new Vector3(-180f, 55f, -180f), new Vector3(40f, 10f, 120f)),
        [PortView] = (new Vector3(1000f, 60f, -420f), new Vector3(1450f, 5f, -900f)),
        [TrackView] = (new Vector3(-1330f, 80f, 1000f), new Vector3(-1600f, 30f, 1350f)),
        [CarsView] = (new Vector3(230f, 3.7f, 244f), new Vector3(219f, 2.4f, 237.4f)),
        [StreetView] = (new Vector3(44f, 4.6f, 237.6f), new Vector3(72f, 2.2f, 240f)),
        [DriverView] = (new Vector3(180.1f, 3.9f, 239.2f), new Vector3(178.05f, 2.95f, 237.55f)),
    };

    public static void Register()
    {
        Scenes.Register(Tour, () => Build(null));
        foreach (var name in Views.Keys)
        {
            var view = name;
            Scenes.Register(view, () => Build(view));
        }
    }

    private static void Build(string? view)
    {
        // The world, not the showroom: parked cars keep their lamps off as they do in play (a showroom car
        // lights its brake lamps, and each lamp's light would shade whole road chunks around it).
        IsMenuOrNot.IsMenu = false;
        WorldBuilder.Build();
        var parked = ParkCars();
        if (view == DriverView) OpenUp(parked[0]);
        if (view == StreetView) StreetCars();
        var cam = new SceneObject("TourCamera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClip = 0.3f;
        camera.FarClip = 2200f;
        camera.LayerCullDistances = ContentLayers.CullDistances();
        camera.LayerCullSpherical = true;
        if (view == null)
        {
            // The flying tour gets a little grading; the fixed views measure the world alone.
            var fx = cam.AddComponent<PostProcessEffect>();
            fx.BloomAmount = 0.35f;
            fx.BloomThreshold = 0.85f;
            fx.Saturation = 0.1f;
            fx.Contrast = 0.05f;
        }
        if (view != null)
        {
            var (eye, target) = Views[view];
            cam.Transform.Position = eye;
            cam.Transform.LookAt(target);
        }
        else cam.AddComponent<TourFlight>();
    }

    /// <summary>A parked car with its glass taken out, so the driver shows among the seats.</summary>
    private static void OpenUp(SceneObject car)
    {
        var m = car.GetComponent<CarModel>()!;
        foreach (var glass in m.carWindows) glass.SetActive(false);
    }

    /// <summary>
    /// Moves a parked car's plain visuals (and its driver's) to the detail layer, so far cameras skip them;
    /// objects with colliders or on a layer of their own keep it.
    /// </summary>
    private static void ParkedDetails(SceneObject car)
    {
        foreach (var r in car.GetComponentsInChildren<Renderer>(true))
            if (r.Object.Layer == ContentLayers.Default && r.Object.GetComponent<Collider>() == null)
                r.Object.Layer = ContentLayers.Details;
    }

    /// <summary>
    /// Seats a character at a car's driver seat: the seated pose, then the body solver puts the pelvis on the
    /// seat, the hands on the wheel's side grips and the feet on the pedals. A parked car never moves its
    /// wheel, so one solve holds and the solver stays off.
    /// </summary>
    public static SceneObject Seat(SceneObject car, int character)
    {
        var model = car.GetComponent<CarModel>()!;
        var figure = ContentRegistry.BuildCharacter(character);
        figure.Transform.SetParent(model.drivingObject!.Transform, false);
        figure.Transform.LocalPosition = model.driverRoot!.Transform.LocalPosition;
        figure.Transform.LocalRotation = model.driverRoot.Transform.LocalRotation;
        var recline = ContentRegistry.BodyMeshes(model.bodyKind).Layout.SeatRecline;
        var c = figure.GetComponent<CharacterModel>()!;
        CharacterPoses.Apply(c, CharacterPoses.SitReclined(recline));
        if (c.ik is { } ik)
        {
            ik.bodyTarget = model.driverBody?.Transform;
            ik.leftHandTarget = model.gripLeft?.Transform;
            ik.rightHandTarget = model.gripRight?.Transform;
            ik.leftFootTarget = model.driverLeftFoot?.Transform;
            ik.rightFootTarget = model.driverRightFoot?.Transform;
            ik.CaptureRestPose();
            ik.Solve();
        }
        CarDetailLevels.AddToNearLevel(car, figure);
        return figure;
    }

    /// <summary>
    /// Cars as play puts them: catalogue cars with seated drivers, on their own layers, in the two lanes of the
    /// street west of the parked row, every 9 m.
    /// </summary>
    public static List<SceneObject> StreetCars()
    {
        var cars = new List<SceneObject>();
        for (var i = 0; i < StreetCarCount; i++)
        {
            var entry = CarCatalogue.Entries[(i * 3 + 1) % CarCatalogue.Count];
            var car = ContentRegistry.BuildCar(entry.Index);
            var lane = i % 2;
            car.Transform.Position = new Vector3(52f + 9f * (i / 2) + 4.5f * lane, WorldLayout.RoadHeight + 0.25f, lane == 0 ? 237.25f : 242.75f);
            car.Transform.Rotation = Rotation.Euler(0f, lane == 0 ? 90f : -90f, 0f);
            Seat(car, i % CharacterBuilder.Count);
            cars.Add(car);
        }
        return cars;
    }

    /// <summary>One car of each body style, nose to tail along a city street.</summary>
    public static List<SceneObject> ParkCars()
    {
        var cars = new List<SceneObject>();
        var kinds = Enum.GetValues<BodyKind>();
        for (var k = 0; k < kinds.Length; k++)
        {
            var entry = CarCatalogue.Entries.First(e => e.Body == kinds[k] && !e.Data.isKeyCar);
            var template = ContentRegistry.BuildCar(entry.Index);
            var position = new Vector3(178f + 6.4f * k, WorldLayout.RoadHeight + 0.25f, 237.2f);
            template.Transform.Position = position;
            template.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
            Seat(template, k % CharacterBuilder.Count);
            ParkedDetails(template);
            cars.Add(template);
        }
        return cars;
    }
}

/// <summary>Flies the camera through the tour's waypoints, looking ahead and down.</summary>
public sealed class TourFlight : Component
{
    private static readonly Vector3[] Path =
    {
        new(236f, 5f, 246f), new(190f, 40f, 250f), new(60f, 190f, 120f), new(-250f, 200f, 330f), new(300f, 190f, 650f),
        new(900f, 110f, 100f), new(1350f, 80f, -500f), new(1800f, 60f, -900f), new(1400f, 90f, -1300f),
        new(600f, 150f, -300f), new(-800f, 180f, 300f), new(-1400f, 140f, 900f), new(-1800f, 120f, 1500f),
        new(-2100f, 160f, 1200f), new(-1500f, 120f, 700f), new(-700f, 120f, 200f), new(236f, 5f, 246f),
    };

    /// <summary>Seconds for the whole loop.</summary>
    public float Duration { get; set; } = 90f;

    private float _t;

    protected override void OnStart() => Place(0f);

    protected override void OnFrame()
    {
        _t += Time.FrameDelta;
        Place(_t);
    }

    private void Place(float t)
    {
        var u = Maths.Repeat(t / Duration, 1f) * (Path.Length - 1);
        var eye = Sample(u);
        var ahead = Sample(MathF.Min(u + 0.35f, Path.Length - 1.001f));
        Transform.Position = eye;
        var look = ahead - eye;
        look.Y -= MathF.Max(20f, eye.Y * 0.6f);
        if (look.LengthSquared() > 1e-4f) Transform.Rotation = Rotation.LookRotation(look);
    }

    private static Vector3 Sample(float u)
    {
        var i = Math.Clamp((int)u, 0, Path.Length - 2);
        var f = u - i;
        Vector3 P(int k) => Path[Math.Clamp(k, 0, Path.Length - 1)];
        Vector3 p0 = P(i - 1), p1 = P(i), p2 = P(i + 1), p3 = P(i + 2);
        var f2 = f * f;
        var f3 = f2 * f;
        return 0.5f * (2f * p1 + (p2 - p0) * f + (2f * p0 - 5f * p1 + 4f * p2 - p3) * f2 + (3f * p1 - p0 - 3f * p2 + p3) * f3);
    }
}

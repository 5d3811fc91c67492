using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content;

namespace Velmora.Game.World;

/// <summary>
/// The single-player traffic: a number of catalogue cars that drive the asphalt lanes of the road network
/// around the player's car. Cars appear out of sight within the add distance and are recycled beyond the
/// remove distance; they keep their distance to the car ahead, give way at junctions and never drive into
/// the player's car. Switching the component off stops the traffic where it is; on again, it goes on.
/// </summary>
public sealed partial class TrafficManager : Component
{
    /// <summary>The scene's traffic, while one runs.</summary>
    public static TrafficManager? Instance { get; private set; }

    static TrafficManager() => Runtime.Resetting += () => Instance = null;

    /// <summary>The car the traffic lives around (the player's driving object).</summary>
    public Transform? ActiveTransform { get; set; }
    public int VehicleCount { get; private set; }
    public TrafficVehiclePool? VehiclePool { get; private set; }
    public float AddDistance { get; private set; }
    public float RemoveDistance { get; private set; }
    /// <summary>Traffic-light phase lengths; negative means the junctions have no lights and cars give way.</summary>
    public float GreenLightTime { get; private set; } = -1f;
    public float YellowLightTime { get; private set; } = -1f;
    /// <summary>Whether the cars' lamps are lit (night).</summary>
    public bool LightsOn { get; private set; }
    /// <summary>Cars nearer to the active car than this never appear (so none pops up just behind it).</summary>
    public float MinSpawnDistance { get; set; } = 45f;
    /// <summary>The camera whose view cars never appear in; the main camera when not set.</summary>
    public Camera? ViewCamera { get; set; }
    /// <summary>The paints new traffic cars draw from.</summary>
    public AICarColors CarColors { get; set; } = AICarColors.Everyday();

    public RoadGraph? Roads { get; private set; }
    /// <summary>Random draws of spawn points and turns; tests reseed it.</summary>
    public SeededRandom Random { get; } = new(7321);

    private readonly List<TrafficCar> _active = new();
    private readonly List<TrafficCar> _idle = new();
    private TrafficVehiclePool.Loaded? _loaded;

    /// <summary>Cars on the road now (driving or crashed).</summary>
    public IReadOnlyList<TrafficCar> Cars => _active;

    /// <summary>
    /// The traffic's count by graphics quality level: level times 1.8 rounded half to even, plus 6
    /// (6, 8, 10, 11, 13, 15 for levels 0 to 5).
    /// </summary>
    public static int VehicleCountFor(int qualityLevel) => (int)Math.Round(qualityLevel * 1.8, MidpointRounding.ToEven) + 6;

    /// <summary>The add and remove distance for a camera far-clip ratio: the ratio times 300, plus 1.</summary>
    public static float DistanceFor(float farClipRatio) => farClipRatio * 300f + 1f;

    /// <summary>
    /// Starts the scene's traffic around <paramref name="activeTransform"/> (the one entry point the game start
    /// calls in single-player). The manager sits on its own scene object and finds the road network of the
    /// loaded world; a second call restarts it with the new values. Returns null when the scene has no world.
    /// </summary>
    public static TrafficManager? StartTraffic(Transform activeTransform, int vehicleCount, TrafficVehiclePool vehiclePool,
        float addDistance, float removeDistance, float greenLightTime = -1f, float yellowLightTime = -1f)
    {
        var roads = WorldRoads.Current();
        if (roads == null)
        {
            Log.Warning("Traffic not started: the scene holds no world roads.");
            return null;
        }
        var manager = Instance is { IsAlive: true } running ? running : new SceneObject("TrafficManager").AddComponent<TrafficManager>();
        manager.Configure(activeTransform, vehicleCount, vehiclePool, addDistance, removeDistance, greenLightTime, yellowLightTime, roads);
        manager.Enabled = true;
        return manager;
    }

    private void Configure(Transform active, int count, TrafficVehiclePool pool, float add, float remove, float green, float yellow, RoadGraph roads)
    {
        if (VehiclePool != pool)
        {
            ClearAll();
            foreach (var car in _idle) Destroy(car.Transform.Root.Object);
            _idle.Clear();
            _loaded?.Release();
            _loaded = new TrafficVehiclePool.Loaded(pool);
        }
        ActiveTransform = active;
        VehicleCount = Math.Max(0, count);
        VehiclePool = pool;
        AddDistance = add;
        RemoveDistance = remove;
        GreenLightTime = green;
        YellowLightTime = yellow;
        if (Roads != roads)
        {
            Roads = roads;
            SetUpRoads();
        }
    }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _loaded?.Release();
        _loaded = null;
    }

    /// <summary>Lights or darkens the lamps of every traffic car, on the road and waiting in the pool.</summary>
    public void SetVehicleLights(bool on)
    {
        LightsOn = on;
        foreach (var car in _active) car.SetLights(on);
        foreach (var car in _idle) car.SetLights(on);
    }

    /// <summary>Takes every traffic car within <paramref name="radius"/> of a point off the road (back to the pool).</summary>
    public int ClearTrafficInRadius(Vector3 point, float radius)
    {
        var removed = 0;
        var r2 = radius * radius;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var car = _active[i];
            if (Vector3.DistanceSquared(car.Transform.Position, point) > r2) continue;
            Recycle(i);
            removed++;
        }
        return removed;
    }

    private void ClearAll()
    {
        for (var i = _active.Count - 1; i >= 0; i--) Recycle(i);
    }

    /// <summary>CPU time of the last frame's traffic update (a cost figure for the benchmarks).</summary>
    public double LastFrameMilliseconds { get; private set; }

    protected override void OnFrame()
    {
        var dt = Time.FrameDelta;
        if (Roads == null || _loaded == null || !_loaded.IsDone || dt <= 0f) return;
        if (ActiveTransform == null || !ActiveTransform.Object.IsAlive) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var centre = ActiveTransform.Position;
        RecycleFar(centre, dt);
        SpawnMissing(centre);
        Drive(dt);
        LastFrameMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private void RecycleFar(Vector3 centre, float dt)
    {
        var remove2 = RemoveDistance * RemoveDistance;
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var car = _active[i];
            var p = car.Transform.Position;
            var far = Vector3.DistanceSquared(p, centre) > remove2;
            if (car.Crashed)
            {
                car.CrashedFor += dt;
                // A wreck clears away once it has lain long enough and nobody is looking.
                if (car.CrashedFor > 20f && !InView(p)) far = true;
            }
            if (far) Recycle(i);
        }
    }

    private void Recycle(int index)
    {
        var car = _active[index];
        _active.RemoveAt(index);
        ReleaseJunction(car);
        car.ResetForDriving();
        car.Transform.Root.Object.SetActive(false);
        _idle.Add(car);
    }

    /// <summary>
    /// Whether a point is in the view camera's sight: inside its frustum, nearer than its far clip and not hidden
    /// behind a building.
    /// </summary>
    public bool InView(Vector3 p)
    {
        var cam = ViewCamera is { IsAlive: true } v ? v : Camera.Main;
        if (cam == null || !cam.IsActiveAndEnabled) return false;
        var eye = cam.Transform.Position;
        var d = Vector3.Distance(eye, p);
        if (d > cam.FarClip) return false;
        // A car is a few metres across: test its middle and its roof, with a margin round the screen's edges.
        var middle = p + new Vector3(0f, 0.8f, 0f);
        var roof = p + new Vector3(0f, 2f, 0f);
        if (!Visible(cam, middle, d) && !Visible(cam, roof, d)) return false;
        return d < 40f || !Hidden(eye, roof) || !Hidden(eye, middle);
    }

    private static readonly int BuildingMask = 1 << ContentLayers.Default;

    private static bool Hidden(Vector3 eye, Vector3 target)
    {
        var to = target - eye;
        var length = to.Length();
        return length > 1e-3f && PhysicsWorld.RayCast(eye, to / length, length, BuildingMask, QueryTriggers.Ignore);
    }

    private static bool Visible(Camera cam, Vector3 p, float distance)
    {
        if (distance < 8f) return true;
        var v = cam.WorldToViewportPoint(p);
        if (v.Z <= 0f) return false;
        var margin = 3f / MathF.Max(distance, 3f) + 0.05f;
        return v.X > -margin && v.X < 1f + margin && v.Y > -margin && v.Y < 1f + margin;
    }
}

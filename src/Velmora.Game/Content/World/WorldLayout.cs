using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;

namespace Velmora.Game.Content.World;

public enum RoadSurface { Asphalt, Track, Dirt }

/// <summary>A road as a centre line with heights. Closed roads loop back to their first point.</summary>
public sealed record RoadPath(string Name, Vector3[] Points, float Width, RoadSurface Surface, bool Closed = false,
    bool Markings = true, bool Barriers = false, bool Lamps = false, int Lanes = 2)
{
    public float Length
    {
        get
        {
            var l = 0f;
            for (var i = 1; i < Points.Length; i++) l += Vector3.Distance(Points[i - 1], Points[i]);
            if (Closed) l += Vector3.Distance(Points[^1], Points[0]);
            return l;
        }
    }
}

/// <summary>A named place in the world that a later system looks up: a spawn point, a trigger, a marker.</summary>
public sealed record Anchor(string Name, string Tag, Vector3 Position, float Yaw, Vector3 TriggerSize = default, string Group = "")
{
    public bool IsTrigger => TriggerSize != default;
    public Quaternion Rotation => Velmora.Engine.Rotation.Euler(0f, Yaw, 0f);
}

/// <summary>One block of the city grid: its raised slab (pavement and lot) and what stands on it.</summary>
public sealed record CityBlock(Vector2 Min, Vector2 Max, BlockUse Use, int Seed);

public enum BlockUse { Buildings, Downtown, Park, FuelStation, Plaza }

/// <summary>A box-shaped building (optionally with a narrower upper tier).</summary>
public sealed record Building(Vector2 Center, Vector2 Size, float Height, float Yaw, Color Tint, float UpperHeight = 0f, float UpperScale = 0.7f);

public sealed record FuelStation(string Name, Vector3 Position, float Yaw, string Area);

/// <summary>A breakable prop: cone, barrier, bin or fence panel.</summary>
public enum PropKind { Cone, Barrier, Bin, Fence, Crate }
public sealed record PropPlacement(PropKind Kind, Vector3 Position, float Yaw);

/// <summary>A course of checkpoints for a time trial, in driving order.</summary>
public sealed record TimeTrialCourse(string Name, Vector3 Start, float StartYaw, Anchor[] Checkpoints, float ThreeStar, float TwoStar, float OneStar, int[] CoinRewards);

/// <summary>A named gate with star targets: a speed radar (km/h) or a jump ramp (metres).</summary>
public sealed record StarGate(string Name, Vector3 Position, float Yaw, float[] Targets, int[] Awards);

/// <summary>
/// The whole world as data: bounds, the three areas and their zones, the roads, the city blocks, the port
/// and the track, and every named anchor. The scene builder turns it into geometry; systems that need a
/// place look it up here or through the built scene.
/// </summary>
public sealed class WorldLayout
{
    // Map limits the map camera and the out-of-world check use.
    public const float MinX = -2550f, MaxX = 2150f, MinZ = -1500f, MaxZ = 2250f;
    public const float MinHeight = -18f, MaxHeight = 300f;
    public const float MapCameraSize = 140f;
    public const float GroundHeight = 2.04f;
    public const float RoadHeight = 2.1f;
    public const float SlabHeight = 2.2f;
    public const float SeaLevel = 0f;

    // The city grid.
    public static readonly float[] CityX = { -640f, -480f, -320f, -160f, 0f, 160f, 320f, 480f, 640f };
    public static readonly float[] CityZ = { -400f, -240f, -80f, 80f, 240f, 400f, 560f, 720f };
    public const float AvenueWidth = 18f;
    public const float StreetWidth = 11f;
    public const float PavementWidth = 4.5f;

    // Areas.
    public static readonly (Vector2 Min, Vector2 Max) PortArea = (new Vector2(980f, -1410f), new Vector2(2060f, -420f));
    public static readonly (Vector2 Min, Vector2 Max) TrackArea = (new Vector2(-2480f, 320f), new Vector2(-950f, 2180f));

    public List<RoadPath> Roads { get; } = new();
    public List<CityBlock> Blocks { get; } = new();
    public List<Building> Buildings { get; } = new();
    public List<FuelStation> FuelStations { get; } = new();
    public List<Anchor> Anchors { get; } = new();
    public List<PropPlacement> Props { get; } = new();
    public List<TimeTrialCourse> TimeTrials { get; } = new();
    public List<StarGate> Radars { get; } = new();
    public List<StarGate> Jumps { get; } = new();
    public List<Vector3> Trees { get; } = new();
    public List<Vector3> StreetLamps { get; } = new();
    /// <summary>Container stacks of the port: position of the bottom box, stack height, colour.</summary>
    public List<(Vector3 Position, float Yaw, int Stack, Color Color)> Containers { get; } = new();
    public List<(Vector3 Position, float Yaw)> Cranes { get; } = new();
    /// <summary>Moored ships: waterline centre, heading, length.</summary>
    public List<(Vector3 Position, float Yaw, float Length)> Ships { get; } = new();
    /// <summary>The port's long apron, a runway-like strip.</summary>
    public (Vector2 Min, Vector2 Max) Apron { get; set; }
    /// <summary>Tunnel tubes: start, end (on the road), inner width.</summary>
    public List<(Vector3 A, Vector3 B, float Width)> Tunnels { get; } = new();
    /// <summary>Jump ramps: foot position, yaw, length, height, width.</summary>
    public List<(Vector3 Foot, float Yaw, float Length, float Height, float Width)> Ramps { get; } = new();
    /// <summary>The banked bowl whose surface turns the chase camera with the car.</summary>
    public (Vector3 Center, float Radius, float Height) Bowl { get; set; }

    public RoadPath Circuit => Roads.First(r => r.Name == "Circuit");
    public RoadPath DragStrip => Roads.First(r => r.Name == "DragStrip");

    public Anchor Anchor(string name) => Anchors.First(a => a.Name == name);
    public IEnumerable<Anchor> Tagged(string tag) => Anchors.Where(a => a.Tag == tag);

    /// <summary>Which area a point belongs to (the zone tag whose trigger covers it).</summary>
    public static string AreaOf(float x, float z)
    {
        if (x < -950f) return SceneTags.Track;
        if (x >= 850f && z < 0f) return SceneTags.Port;
        return SceneTags.City;
    }

    /// <summary>The three area zones as boxes (centre, size) covering the whole map between the height limits.</summary>
    public static IEnumerable<(string Tag, Vector3 Center, Vector3 Size)> ZoneBoxes()
    {
        var y = (MinHeight + MaxHeight) * 0.5f;
        var h = MaxHeight - MinHeight;
        yield return (SceneTags.Track, new Vector3((MinX + -950f) * 0.5f, y, (MinZ + MaxZ) * 0.5f), new Vector3(-950f - MinX, h, MaxZ - MinZ));
        yield return (SceneTags.City, new Vector3((-950f + 850f) * 0.5f, y, (MinZ + MaxZ) * 0.5f), new Vector3(850f + 950f, h, MaxZ - MinZ));
        yield return (SceneTags.City, new Vector3((850f + MaxX) * 0.5f, y, MaxZ * 0.5f), new Vector3(MaxX - 850f, h, MaxZ));
        yield return (SceneTags.Port, new Vector3((850f + MaxX) * 0.5f, y, MinZ * 0.5f), new Vector3(MaxX - 850f, h, -MinZ));
    }

    /// <summary>Builds the layout; the same every time.</summary>
    public static WorldLayout Create() => WorldPlanner.Plan();
}

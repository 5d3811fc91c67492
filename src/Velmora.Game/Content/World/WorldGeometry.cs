using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.World;

/// <summary>One map chunk of terrain at each level of detail, most detailed first.</summary>
public sealed record TerrainChunk(string Name, Mesh[] Levels);

/// <summary>Turns the world layout into batched meshes (by material) and collision meshes (by group).</summary>
public sealed partial class WorldGeometry
{
    public const float TerrainCell = 10f;
    public const string DirtMaterial = "Dirt";
    /// <summary>How far from the nearest road the hills have collision.</summary>
    public const float CollisionReach = 120f;

    private readonly WorldLayout _w;
    private readonly RoadIndex _roads;
    public Batcher Visuals { get; } = new(WorldBuilder.DetailMaterials);
    public Batcher Colliders { get; } = new();
    /// <summary>The trees again with fewer sides, by the same detail chunks: what a chunk shows from afar.</summary>
    public Batcher FarTrees { get; } = new(WorldBuilder.DetailMaterials);
    /// <summary>
    /// Axis-aligned solid boxes (buildings, containers, trunks, poles) and drivable boxes (block slabs):
    /// one collision shape each instead of a dozen triangles.
    /// </summary>
    public List<(Vector3 Center, Vector3 Size)> SolidBoxes { get; } = new();
    public List<(Vector3 Center, Vector3 Size)> GroundBoxes { get; } = new();
    /// <summary>Guard-rail lengths (from, to along the ground), each a turned box that scrapes without counting as a crash.</summary>
    public List<(Vector3 From, Vector3 To)> RailBoxes { get; } = new();
    /// <summary>The terrain by map chunk, each at the grid steps of <see cref="TerrainSteps"/>, most detailed first.</summary>
    public List<TerrainChunk> TerrainChunks { get; } = new();

    public WorldGeometry(WorldLayout layout)
    {
        _w = layout;
        _roads = new RoadIndex(layout.Roads);
    }

    public void BuildAll()
    {
        BuildTerrain();
        BuildRoads();
        BuildBlocks();
        BuildBuildings();
        BuildPort();
        BuildTrack();
        BuildLamps();
        BuildTrees();
        BuildSea();
    }

    private MeshBuilder V(string material, Vector3 at, int room = 256) => Visuals.At(material, at, room);
    private MeshBuilder C(string group, Vector3 at, int room = 256) => Colliders.At(group, at, room);

    /// <summary>The final ground height: the land shape with roads cut in.</summary>
    public float GroundHeight(float x, float z)
    {
        var natural = TerrainShape.Height(x, z);
        var d = _roads.Nearest(x, z, out var roadY);
        if (d > 34f) return natural;
        var under = roadY - 0.4f;
        if (d < 5f) return under;
        var t = (d - 5f) / 29f;
        t = t * t * (3f - 2f * t);
        return Maths.LerpUnclamped(under, natural, t);
    }
}

using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.World;

/// <summary>
/// Gathers static geometry into one mesh per chunk of the map and per material, so the world draws in a
/// few hundred calls and far chunks can be culled whole. Meshes are capped below 16-bit index range.
/// </summary>
public sealed class Batcher
{
    public const float ChunkSize = 400f;
    public const int MaxVertices = 60000;
    /// <summary>Chunk side for small detail geometry, so it can be dropped with distance a piece at a time.</summary>
    public const float DetailChunkSize = 100f;

    private readonly Dictionary<(int X, int Z, string Key), List<MeshBuilder>> _batches = new();
    private readonly IReadOnlySet<string> _detailKeys;

    /// <param name="detailKeys">Keys whose geometry is gathered in the smaller detail chunks.</param>
    public Batcher(IReadOnlySet<string>? detailKeys = null) => _detailKeys = detailKeys ?? new HashSet<string>();

    /// <summary>The builder that geometry at <paramref name="at"/> drawn with <paramref name="key"/> goes into; room for <paramref name="vertices"/> more is kept.</summary>
    public MeshBuilder At(string key, Vector3 at, int vertices = 64)
    {
        var size = _detailKeys.Contains(key) ? DetailChunkSize : ChunkSize;
        var chunk = (X: (int)MathF.Floor(at.X / size), Z: (int)MathF.Floor(at.Z / size), key);
        if (!_batches.TryGetValue(chunk, out var list)) _batches[chunk] = list = new List<MeshBuilder> { new() };
        if (list[^1].VertexCount + vertices > MaxVertices) list.Add(new MeshBuilder());
        return list[^1];
    }

    /// <summary>Appends a finished piece whole (keeping its sub-mesh 0).</summary>
    public void Add(string key, Vector3 at, MeshBuilder piece, System.Numerics.Matrix4x4 transform) =>
        At(key, at, piece.VertexCount).Append(piece, transform);

    public IEnumerable<(string Key, Vector2 Chunk, Mesh Mesh)> Meshes(string prefix)
    {
        foreach (var ((x, z, key), list) in _batches.OrderBy(b => b.Key.Key).ThenBy(b => b.Key.X).ThenBy(b => b.Key.Z))
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].IsEmpty) continue;
                yield return (key, new Vector2(x, z), list[i].ToMesh($"{prefix}_{key}_{x}_{z}_{i}"));
            }
    }

    public int VertexCount => _batches.Values.Sum(l => l.Sum(b => b.VertexCount));
}

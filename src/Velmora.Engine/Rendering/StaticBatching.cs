using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>Merged world-space geometry of static renderers that share a material, a layer and a grid cell.</summary>
internal sealed class StaticBatch
{
    public StaticBatch(Material material, int layer) { Material = material; Layer = layer; }

    public readonly Material Material;
    public readonly int Layer;
    public readonly List<(MeshRenderer Renderer, int SubMesh)> Parts = new();
    public readonly HashSet<MeshRenderer> Members = new();
    public readonly Mesh Mesh = new("Static batch");
    public Bounds Bounds;
    public bool Dirty = true;
    public int VertexCount;
    public int DrawnMembers;
}

/// <summary>
/// Merges the geometry of scenery that never moves into a few large meshes per material, so a town of
/// thousands of props costs a handful of draw calls. Merged renderers still count as visible and can be
/// switched off (their batch is rebuilt without them); one whose materials or overrides change leaves its
/// batch and draws itself again. Moving a merged object does not move what is drawn.
/// </summary>
public static class StaticBatching
{
    /// <summary>Side of the grid cells that split batches, so culling and light choice stay local.</summary>
    public const float CellSize = 64f;
    private const int MaxVertices = 60000;

    private static readonly List<StaticBatch> All = new();

    internal static IReadOnlyList<StaticBatch> Batches => All;

    /// <summary>Number of merged meshes.</summary>
    public static int BatchCount => All.Count;

    /// <summary>
    /// Merges every enabled mesh renderer under <paramref name="root"/> (itself included) that has a mesh and
    /// a live material on each sub-mesh and no per-renderer overrides. Returns how many renderers were merged.
    /// </summary>
    public static int Combine(SceneObject root)
    {
        var merged = 0;
        var open = new Dictionary<(int Material, int Layer, int X, int Y, int Z), StaticBatch>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Batches != null || r.HasPropertyBlock || !Drawn(r)) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0 || mesh.SubMeshCount == 0) continue;
            var ok = true;
            for (var s = 0; s < mesh.SubMeshCount; s++)
                if (mesh.GetIndexCount(s) > 0 && r.MaterialAt(s) is not { IsAlive: true }) ok = false;
            if (!ok || mesh.VertexCount > MaxVertices) continue;

            var c = r.Bounds.Center / CellSize;
            var cell = ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
            r.Batches = new List<StaticBatch>();
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                if (mesh.GetIndexCount(s) == 0) continue;
                var m = r.MaterialAt(s)!;
                var key = (m.Id, r.Object.Layer, cell.Item1, cell.Item2, cell.Item3);
                if (!open.TryGetValue(key, out var batch) || batch.VertexCount + mesh.VertexCount > MaxVertices)
                {
                    batch = new StaticBatch(m, r.Object.Layer);
                    open[key] = batch;
                    All.Add(batch);
                }
                batch.Parts.Add((r, s));
                batch.Members.Add(r);
                batch.VertexCount += mesh.VertexCount;
                batch.Dirty = true;
                if (!r.Batches.Contains(batch)) r.Batches.Add(batch);
            }
            merged++;
        }
        RebuildDirty();
        return merged;
    }

    /// <summary>Gives every renderer under <paramref name="root"/> back its own draws.</summary>
    public static void Separate(SceneObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Batches != null) Remove(r);
        RebuildDirty();
    }

    // Enabled on an active object; also true while a scene is being built and its components have not woken yet.
    private static bool Drawn(Renderer r) => r.IsAlive && r.Enabled && r.Object.IsAlive && r.Object.ActiveInHierarchy;

    internal static void MarkDirty(Renderer r)
    {
        if (r.Batches == null) return;
        foreach (var b in r.Batches) b.Dirty = true;
    }

    internal static void Remove(Renderer r)
    {
        if (r.Batches == null) return;
        foreach (var b in r.Batches)
        {
            b.Parts.RemoveAll(p => p.Renderer == r);
            if (r is MeshRenderer mr) b.Members.Remove(mr);
            b.Dirty = true;
        }
        r.Batches = null;
    }

    internal static void Clear()
    {
        foreach (var b in All) b.Mesh.Destroy();
        All.Clear();
    }

    /// <summary>Rebuilds the merged meshes whose members changed; empty batches are dropped.</summary>
    internal static void RebuildDirty()
    {
        for (var i = All.Count - 1; i >= 0; i--)
        {
            var b = All[i];
            if (!b.Dirty) continue;
            if (b.Parts.Count == 0)
            {
                b.Mesh.Destroy();
                All.RemoveAt(i);
                continue;
            }
            Rebuild(b);
        }
    }

    private static void Rebuild(StaticBatch b)
    {
        b.Dirty = false;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();
        var drawn = new HashSet<MeshRenderer>();
        foreach (var (r, s) in b.Parts)
        {
            if (!Drawn(r) || r.Mesh is not { } mesh) continue;
            drawn.Add(r);
            var m = r.Transform.LocalToWorld;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var flip = m.GetDeterminant() < 0;
            var start = positions.Count;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var t0 = mesh.Uv;
            var t1 = mesh.Uv2;
            var col = mesh.Colors;
            for (var k = 0; k < v.Length; k++)
            {
                positions.Add(Vector3.Transform(v[k], m));
                var nk = k < n.Length ? Vector3.TransformNormal(n[k], normalMatrix) : Vector3.UnitY;
                normals.Add(nk.LengthSquared() > 1e-20f ? Vector3.Normalize(nk) : Vector3.UnitY);
                uv.Add(k < t0.Length ? t0[k] : Vector2.Zero);
                uv2.Add(k < t1.Length ? t1[k] : Vector2.Zero);
                colors.Add(k < col.Length ? col[k] : Color.White);
            }
            var tris = mesh.GetTriangles(s);
            for (var k = 0; k + 2 < tris.Length; k += 3)
            {
                indices.Add(start + tris[k]);
                if (flip) { indices.Add(start + tris[k + 2]); indices.Add(start + tris[k + 1]); }
                else { indices.Add(start + tris[k + 1]); indices.Add(start + tris[k + 2]); }
            }
        }
        b.Mesh.Clear();
        b.Mesh.Vertices = positions.ToArray();
        b.Mesh.Normals = normals.ToArray();
        b.Mesh.Uv = uv.ToArray();
        b.Mesh.Uv2 = uv2.ToArray();
        b.Mesh.Colors = colors.ToArray();
        b.Mesh.SetTriangles(indices.ToArray(), 0);
        b.Bounds = b.Mesh.Bounds;
        b.DrawnMembers = drawn.Count;
    }
}

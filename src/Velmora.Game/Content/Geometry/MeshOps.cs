/*
 * Rebuilds meshes through a MeshBuilder and counts overlaps in their texture layout. FromMesh
 * copies vertices and triangles into a new builder, Transformed appends that builder through a
 * matrix, and Flipped makes its own pass because it drops and rewinds triangles. Normals, UVs or
 * colours missing for a vertex are filled with up, zero and white. CountUvOverlaps builds no mesh:
 * it narrows triangle pairs by grid cell, then by bounding box, and leaves the decision to
 * TrianglesOverlap.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Geometry;

/// <summary>Whole-mesh operations used when fitting parts together.</summary>
public static class MeshOps
{
    /// <summary>A copy seen from the other side: triangles rewound and normals turned round.</summary>
    public static Mesh Flipped(Mesh source, string name, Func<Vector3, bool>? keepTriangle = null)
    {
        var v = source.Vertices;
        var b = new MeshBuilder(source.SubMeshCount);
        var map = new Dictionary<int, int>();
        // Copies a vertex the first time a kept triangle uses it and returns the same new index
        // afterwards. Shared corners stay shared, and vertices used only by dropped triangles
        // never reach the result.
        int Map(int i)
        {
            if (map.TryGetValue(i, out var j)) return j;
            var n = source.Normals.Length > i ? -source.Normals[i] : Vector3.UnitY;
            var uv = source.Uv.Length > i ? source.Uv[i] : Vector2.Zero;
            var c = source.Colors.Length > i ? source.Colors[i] : Color.White;
            j = b.Vertex(v[i], n, uv, c);
            map[i] = j;
            return j;
        }
        for (var s = 0; s < source.SubMeshCount; s++)
        {
            var t = source.GetTriangles(s);
            for (var k = 0; k + 2 < t.Length; k += 3)
            {
                // The filter gets the triangle's centroid in the source mesh's own coordinates.
                if (keepTriangle != null && !keepTriangle((v[t[k]] + v[t[k + 1]] + v[t[k + 2]]) / 3f)) continue;
                // Swapping the last two corners reverses the winding, so (0, 1, 2) is emitted in
                // the order 0, 2, 1, matching the negated normals.
                b.Triangle(s, Map(t[k]), Map(t[k + 2]), Map(t[k + 1]));
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>A mesh moved by a transform (copies the streams).</summary>
    public static Mesh Transformed(Mesh source, Matrix4x4 transform, string name)
    {
        var b = new MeshBuilder(source.SubMeshCount);
        var src = FromMesh(source);
        b.Append(src, transform);
        return b.ToMesh(name);
    }

    /// <summary>A builder holding a mesh's geometry, for appending into larger batches.</summary>
    public static MeshBuilder FromMesh(Mesh m)
    {
        var b = new MeshBuilder(Math.Max(1, m.SubMeshCount));
        var v = m.Vertices;
        // Every vertex is copied in source order, even unused ones, so the triangle loop below can
        // pass the source indices on unchanged.
        for (var i = 0; i < v.Length; i++)
            b.Vertex(v[i], m.Normals.Length > i ? m.Normals[i] : Vector3.UnitY, m.Uv.Length > i ? m.Uv[i] : Vector2.Zero,
                m.Colors.Length > i ? m.Colors[i] : Color.White);
        for (var s = 0; s < m.SubMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (var k = 0; k + 2 < t.Length; k += 3) b.Triangle(s, t[k], t[k + 1], t[k + 2]);
        }
        return b;
    }

    /// <summary>The surface area of every triangle of the mesh in texture space that overlaps another (pairs tested on their bounding boxes first).</summary>
    public static int CountUvOverlaps(Mesh m, int subMesh = 0, float epsilon = 1e-5f)
    {
        // The result is a number of distinct triangle pairs within one sub-mesh, not an area:
        // three triangles stacked on each other give 3. UVs are read without a fallback, so each
        // corner needs one.
        var uv = m.Uv;
        var t = m.GetTriangles(subMesh);
        var tris = new List<(Vector2 A, Vector2 B, Vector2 C, Vector2 Min, Vector2 Max)>();
        for (var k = 0; k + 2 < t.Length; k += 3)
        {
            Vector2 a = uv[t[k]], b = uv[t[k + 1]], c = uv[t[k + 2]];
            // Cross gives twice the signed area; a triangle this thin has no interior to overlap.
            if (MathF.Abs(Cross(b - a, c - a)) < 1e-10f) continue;
            tris.Add((a, b, c, Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c))));
        }
        // Bucket by a grid so the test stays near linear.
        const int grid = 64;
        var cells = new Dictionary<int, List<int>>();
        for (var i = 0; i < tris.Count; i++)
        {
            // A triangle is listed in every cell its bounding box touches, so two that overlap
            // share at least one cell.
            var (_, _, _, min, max) = tris[i];
            for (var gx = Cell(min.X); gx <= Cell(max.X); gx++)
                for (var gy = Cell(min.Y); gy <= Cell(max.Y); gy++)
                {
                    // gy stays within -64 to 128, a span well under 1000, so no two cells get the
                    // same key.
                    var key = gx * 1000 + gy;
                    if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
                    list.Add(i);
                }
        }
        var overlapping = new HashSet<(int, int)>();
        foreach (var list in cells.Values)
            for (var x = 0; x < list.Count; x++)
                for (var y = x + 1; y < list.Count; y++)
                {
                    // A pair can meet in several cells; the ordered key makes it count once.
                    var (i, j) = (Math.Min(list[x], list[y]), Math.Max(list[x], list[y]));
                    if (overlapping.Contains((i, j))) continue;
                    var p = tris[i];
                    var q = tris[j];
                    if (p.Max.X <= q.Min.X + epsilon || q.Max.X <= p.Min.X + epsilon || p.Max.Y <= q.Min.Y + epsilon || q.Max.Y <= p.Min.Y + epsilon) continue;
                    if (TrianglesOverlap(p.A, p.B, p.C, q.A, q.B, q.C, epsilon)) overlapping.Add((i, j));
                }
        return overlapping.Count;

        // Coordinates outside -1 to 2 collapse into the border cells, which costs extra pair tests
        // but loses no overlap.
        static int Cell(float v) => Math.Clamp((int)(v * grid), -grid, 2 * grid);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Separating-axis test of two triangles' interiors (shared edges and corners do not count).</summary>
    private static bool TrianglesOverlap(Vector2 a0, Vector2 a1, Vector2 a2, Vector2 b0, Vector2 b1, Vector2 b2, float eps)
    {
        Span<Vector2> pa = stackalloc Vector2[] { a0, a1, a2 };
        Span<Vector2> pb = stackalloc Vector2[] { b0, b1, b2 };
        for (var pass = 0; pass < 2; pass++)
        {
            // The edges of both triangles supply axes, six in all; one separating axis is enough
            // to return false.
            var poly = pass == 0 ? pa : pb;
            for (var e = 0; e < 3; e++)
            {
                var edge = poly[(e + 1) % 3] - poly[e];
                var axis = new Vector2(-edge.Y, edge.X);
                float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
                foreach (var p in pa) { var d = Vector2.Dot(p, axis); minA = MathF.Min(minA, d); maxA = MathF.Max(maxA, d); }
                foreach (var p in pb) { var d = Vector2.Dot(p, axis); minB = MathF.Min(minB, d); maxB = MathF.Max(maxB, d); }
                // The axis is not normalised, so projections grow with its length and the
                // tolerance must be scaled alike.
                var scale = axis.Length() * eps;
                if (maxA <= minB + scale || maxB <= minA + scale) return false;
            }
        }
        return true;
    }
}

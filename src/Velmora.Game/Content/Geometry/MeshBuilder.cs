using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Geometry;

/// <summary>
/// Collects vertices and triangles for one mesh, sub-mesh by sub-mesh. Triangles wind clockwise seen from
/// their front (the engine's convention); the face helpers take the outward direction and fix the winding
/// themselves, so generators only have to say which way a face looks.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _colors = new();
    private readonly List<List<int>> _subMeshes = new();

    public MeshBuilder(int subMeshes = 1)
    {
        for (var i = 0; i < subMeshes; i++) _subMeshes.Add(new List<int>());
    }

    public int VertexCount => _positions.Count;
    public int SubMeshCount => _subMeshes.Count;
    public int TriangleCount => _subMeshes.Sum(s => s.Count) / 3;
    public IReadOnlyList<Vector3> Positions => _positions;

    /// <summary>Colour given to vertices added without one.</summary>
    public Color Tint { get; set; } = Color.White;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv) => Vertex(position, normal, uv, Tint);

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uv.Add(uv);
        _colors.Add(color);
        return _positions.Count - 1;
    }

    public Vector3 PositionOf(int index) => _positions[index];

    public void SetUv(int index, Vector2 uv) => _uv[index] = uv;

    private List<int> Sub(int subMesh)
    {
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(new List<int>());
        return _subMeshes[subMesh];
    }

    /// <summary>A triangle in the given (clockwise from the front) order.</summary>
    public void Triangle(int subMesh, int a, int b, int c)
    {
        var s = Sub(subMesh);
        s.Add(a); s.Add(b); s.Add(c);
    }

    /// <summary>A triangle whose front looks along <paramref name="outward"/>; degenerate ones are dropped.</summary>
    public void TriangleFacing(int subMesh, int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, outward) >= 0f) Triangle(subMesh, a, b, c);
        else Triangle(subMesh, a, c, b);
    }

    /// <summary>A quad a-b-c-d (around its edge, either direction) whose front looks along <paramref name="outward"/>.</summary>
    public void QuadFacing(int subMesh, int a, int b, int c, int d, Vector3 outward)
    {
        TriangleFacing(subMesh, a, b, c, outward);
        TriangleFacing(subMesh, a, c, d, outward);
    }

    /// <summary>A flat quad with its own four vertices, a hard normal and the given corner coordinates.</summary>
    public void FlatQuad(int subMesh, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        var n = Vector3.Normalize(outward);
        var a = Vertex(p0, n, uv0);
        var b = Vertex(p1, n, uv1);
        var c = Vertex(p2, n, uv2);
        var d = Vertex(p3, n, uv3);
        QuadFacing(subMesh, a, b, c, d, n);
    }

    /// <summary>A flat quad whose texture coordinates are its corners' positions on the face, times <paramref name="uvScale"/>.</summary>
    public void FlatQuad(int subMesh, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, float uvScale = 1f)
    {
        var u = Vector3.Normalize(p1 - p0);
        var v = Vector3.Normalize(Vector3.Cross(outward, u));
        Vector2 Uv(Vector3 p) => new(Vector3.Dot(p - p0, u) * uvScale, Vector3.Dot(p - p0, v) * uvScale);
        FlatQuad(subMesh, p0, p1, p2, p3, outward, Uv(p0), Uv(p1), Uv(p2), Uv(p3));
    }

    /// <summary>
    /// A box given by its centre, size and rotation. Texture coordinates run in metres times
    /// <paramref name="uvScale"/> on each face (so tiling textures keep their size).
    /// </summary>
    public void Box(int subMesh, Vector3 center, Vector3 size, Quaternion rotation, float uvScale = 1f, bool bottom = true) =>
        Box(subMesh, center, size, rotation, uvScale, bottom ? BoxFaces.All : BoxFaces.All & ~BoxFaces.Bottom);

    /// <summary>A box with only some of its faces (named in the box's own axes), for boxes whose other faces are hidden.</summary>
    public void Box(int subMesh, Vector3 center, Vector3 size, Quaternion rotation, float uvScale, BoxFaces faces)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 D(Vector3 d) => Vector3.Transform(d, rotation);
        // +x, -x
        if ((faces & BoxFaces.PositiveX) != 0) FlatQuad(subMesh, P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), D(Vector3.UnitX),
            new(0, 0), new(size.Z * uvScale, 0), new(size.Z * uvScale, size.Y * uvScale), new(0, size.Y * uvScale));
        if ((faces & BoxFaces.NegativeX) != 0) FlatQuad(subMesh, P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), D(-Vector3.UnitX),
            new(0, 0), new(size.Z * uvScale, 0), new(size.Z * uvScale, size.Y * uvScale), new(0, size.Y * uvScale));
        // +z, -z
        if ((faces & BoxFaces.PositiveZ) != 0) FlatQuad(subMesh, P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), D(Vector3.UnitZ),
            new(0, 0), new(size.X * uvScale, 0), new(size.X * uvScale, size.Y * uvScale), new(0, size.Y * uvScale));
        if ((faces & BoxFaces.NegativeZ) != 0) FlatQuad(subMesh, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), D(-Vector3.UnitZ),
            new(0, 0), new(size.X * uvScale, 0), new(size.X * uvScale, size.Y * uvScale), new(0, size.Y * uvScale));
        // top, bottom
        if ((faces & BoxFaces.Top) != 0) FlatQuad(subMesh, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), D(Vector3.UnitY),
            new(0, 0), new(size.X * uvScale, 0), new(size.X * uvScale, size.Z * uvScale), new(0, size.Z * uvScale));
        if ((faces & BoxFaces.Bottom) != 0)
            FlatQuad(subMesh, P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), D(-Vector3.UnitY),
                new(0, 0), new(size.X * uvScale, 0), new(size.X * uvScale, size.Z * uvScale), new(0, size.Z * uvScale));
    }

    public void Box(int subMesh, Vector3 center, Vector3 size, float uvScale = 1f, bool bottom = true) =>
        Box(subMesh, center, size, Quaternion.Identity, uvScale, bottom);

    /// <summary>
    /// A cylinder along the local axis <paramref name="axis"/> through <paramref name="center"/>, with caps.
    /// Side texture coordinates wrap once around; the caps map the disc onto the unit square.
    /// </summary>
    public void Cylinder(int subMesh, Vector3 center, Vector3 axis, float radius, float length, int segments,
        bool caps = true, int capSubMesh = -1, bool inward = false)
    {
        axis = Vector3.Normalize(axis);
        var (side, up) = Basis(axis);
        var half = axis * (length * 0.5f);
        var ring0 = new int[segments + 1];
        var ring1 = new int[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = side * MathF.Cos(a) + up * MathF.Sin(a);
            var p = center + dir * radius;
            var n = inward ? -dir : dir;
            ring0[i] = Vertex(p - half, n, new Vector2(i / (float)segments, 0));
            ring1[i] = Vertex(p + half, n, new Vector2(i / (float)segments, 1));
        }
        for (var i = 0; i < segments; i++)
        {
            var mid = (PositionOf(ring0[i]) + PositionOf(ring1[i + 1])) * 0.5f - center;
            var outward = mid - axis * Vector3.Dot(mid, axis);
            QuadFacing(subMesh, ring0[i], ring0[i + 1], ring1[i + 1], ring1[i], inward ? -outward : outward);
        }
        if (!caps) return;
        var cs = capSubMesh < 0 ? subMesh : capSubMesh;
        Disc(cs, center + half, axis, radius, segments);
        Disc(cs, center - half, -axis, radius, segments);
    }

    /// <summary>A flat disc facing <paramref name="normal"/>.</summary>
    public void Disc(int subMesh, Vector3 center, Vector3 normal, float radius, int segments)
    {
        normal = Vector3.Normalize(normal);
        var (side, up) = Basis(normal);
        var c = Vertex(center, normal, new Vector2(0.5f, 0.5f));
        var first = -1;
        var prev = -1;
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var dir = side * MathF.Cos(a) + up * MathF.Sin(a);
            var v = Vertex(center + dir * radius, normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            if (i == 0) first = v;
            else TriangleFacing(subMesh, c, prev, v, normal);
            prev = v;
        }
        _ = first;
    }

    /// <summary>A cone (or a frustum when <paramref name="topRadius"/> is above 0) standing on <paramref name="baseCenter"/>.</summary>
    public void Cone(int subMesh, Vector3 baseCenter, float baseRadius, float topRadius, float height, int segments, bool bottomCap = false)
    {
        var top = baseCenter + Vector3.UnitY * height;
        var slope = (baseRadius - topRadius) / MathF.Max(height, 1e-4f);
        for (var i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            var b0 = Vertex(baseCenter + d0 * baseRadius, n0, new Vector2(i / (float)segments, 0));
            var b1 = Vertex(baseCenter + d1 * baseRadius, n1, new Vector2((i + 1) / (float)segments, 0));
            var outward = (d0 + d1) * 0.5f;
            if (topRadius <= 0f)
            {
                var t = Vertex(top, Vector3.Normalize(n0 + n1), new Vector2((i + 0.5f) / segments, 1));
                TriangleFacing(subMesh, b0, b1, t, outward + Vector3.UnitY * slope);
            }
            else
            {
                var t0 = Vertex(top + d0 * topRadius, n0, new Vector2(i / (float)segments, 1));
                var t1 = Vertex(top + d1 * topRadius, n1, new Vector2((i + 1) / (float)segments, 1));
                QuadFacing(subMesh, b0, b1, t1, t0, outward + Vector3.UnitY * slope);
            }
        }
        if (topRadius > 0f) Disc(subMesh, top, Vector3.UnitY, topRadius, segments);
        if (bottomCap) Disc(subMesh, baseCenter, -Vector3.UnitY, baseRadius, segments);
    }

    /// <summary>A UV sphere (or an ellipsoid with <paramref name="radii"/>).</summary>
    public void Sphere(int subMesh, Vector3 center, Vector3 radii, int segments, int rings)
    {
        var grid = new int[rings + 1, segments + 1];
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                var p = center + unit * radii;
                var n = Vector3.Normalize(unit / radii);
                grid[r, s] = Vertex(p, n, new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var mid = (PositionOf(grid[r, s]) + PositionOf(grid[r + 1, s + 1])) * 0.5f - center;
                QuadFacing(subMesh, grid[r, s], grid[r, s + 1], grid[r + 1, s + 1], grid[r + 1, s], mid);
            }
    }

    /// <summary>
    /// A prism: the polygon <paramref name="outline"/> (x, z, any winding) extruded from <paramref name="y0"/>
    /// to <paramref name="y1"/>, with a top cap (and a bottom cap when asked). Convex or star-shaped outlines only.
    /// </summary>
    public void Extrude(int subMesh, IReadOnlyList<Vector2> outline, float y0, float y1, float uvScale = 1f,
        bool bottomCap = false, int capSubMesh = -1)
    {
        var n = outline.Count;
        var centroid = Vector2.Zero;
        foreach (var p in outline) centroid += p;
        centroid /= n;
        var run = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            var edge = b - a;
            var len = edge.Length();
            if (len < 1e-5f) continue;
            var mid = (a + b) * 0.5f - centroid;
            var normal = new Vector3(edge.Y, 0, -edge.X);
            if (Vector2.Dot(new Vector2(normal.X, normal.Z), mid) < 0) normal = -normal;
            normal = Vector3.Normalize(normal);
            var h = y1 - y0;
            FlatQuad(subMesh, new Vector3(a.X, y0, a.Y), new Vector3(b.X, y0, b.Y), new Vector3(b.X, y1, b.Y), new Vector3(a.X, y1, a.Y), normal,
                new Vector2(run * uvScale, y0 * uvScale), new Vector2((run + len) * uvScale, y0 * uvScale),
                new Vector2((run + len) * uvScale, (y0 + h) * uvScale), new Vector2(run * uvScale, (y0 + h) * uvScale));
            run += len;
        }
        var cs = capSubMesh < 0 ? subMesh : capSubMesh;
        Fan(cs, outline, centroid, y1, Vector3.UnitY, uvScale);
        if (bottomCap) Fan(cs, outline, centroid, y0, -Vector3.UnitY, uvScale);
    }

    /// <summary>
    /// A profile in the z-y plane (convex, any winding) swept along x from <paramref name="x0"/> to
    /// <paramref name="x1"/>, with both ends capped: wedges, kerbs, ramps.
    /// </summary>
    public void Prism(int subMesh, IReadOnlyList<Vector2> profileZY, float x0, float x1, float uvScale = 1f)
    {
        var n = profileZY.Count;
        var centroid = Vector2.Zero;
        foreach (var p in profileZY) centroid += p;
        centroid /= n;
        Vector3 P(float x, Vector2 zy) => new(x, zy.Y, zy.X);
        var run = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = profileZY[i];
            var b = profileZY[(i + 1) % n];
            var len = Vector2.Distance(a, b);
            if (len < 1e-5f) continue;
            var mid = (a + b) * 0.5f - centroid;
            var edge = b - a;
            var normal2 = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(normal2, mid) < 0) normal2 = -normal2;
            var outward = Vector3.Normalize(new Vector3(0, normal2.Y, normal2.X));
            var w = (x1 - x0) * uvScale;
            FlatQuad(subMesh, P(x0, a), P(x0, b), P(x1, b), P(x1, a), outward,
                new Vector2(run * uvScale, 0), new Vector2((run + len) * uvScale, 0), new Vector2((run + len) * uvScale, w), new Vector2(run * uvScale, w));
            run += len;
        }
        foreach (var (x, dir) in new[] { (x0, -Vector3.UnitX), (x1, Vector3.UnitX) })
        {
            var c = Vertex(P(x, centroid), dir, centroid * uvScale);
            var idx = profileZY.Select(p => Vertex(P(x, p), dir, p * uvScale)).ToArray();
            for (var i = 0; i < n; i++) TriangleFacing(subMesh, c, idx[i], idx[(i + 1) % n], dir);
        }
    }

    private void Fan(int subMesh, IReadOnlyList<Vector2> outline, Vector2 centroid, float y, Vector3 normal, float uvScale)
    {
        var c = Vertex(new Vector3(centroid.X, y, centroid.Y), normal, centroid * uvScale);
        var first = Vertex(new Vector3(outline[0].X, y, outline[0].Y), normal, outline[0] * uvScale);
        var prev = first;
        for (var i = 1; i <= outline.Count; i++)
        {
            var p = outline[i % outline.Count];
            var v = i == outline.Count ? first : Vertex(new Vector3(p.X, y, p.Y), normal, p * uvScale);
            TriangleFacing(subMesh, c, prev, v, normal);
            prev = v;
        }
    }

    /// <summary>Appends another builder's geometry, moved by <paramref name="transform"/>, sub-mesh for sub-mesh.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform, int subMeshOffset = 0)
    {
        var baseIndex = _positions.Count;
        var normalMatrix = transform;
        normalMatrix.Translation = Vector3.Zero;
        for (var i = 0; i < other._positions.Count; i++)
        {
            _positions.Add(Vector3.Transform(other._positions[i], transform));
            var n = Vector3.TransformNormal(other._normals[i], normalMatrix);
            _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(other._uv[i]);
            _colors.Add(other._colors[i]);
        }
        for (var s = 0; s < other._subMeshes.Count; s++)
        {
            var dst = Sub(s + subMeshOffset);
            foreach (var idx in other._subMeshes[s]) dst.Add(idx + baseIndex);
        }
    }

    /// <summary>Multiplies the colour of every vertex added from <paramref name="firstVertex"/> on.</summary>
    public void TintFrom(int firstVertex, Color tint)
    {
        for (var i = firstVertex; i < _colors.Count; i++) _colors[i] *= tint;
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uv = _uv.ToArray(),
            Colors = _colors.ToArray(),
        };
        // Keep empty trailing sub-meshes out so every material slot draws something.
        var count = _subMeshes.Count;
        mesh.SubMeshCount = count;
        for (var s = 0; s < count; s++) mesh.SetTriangles(_subMeshes[s].ToArray(), s);
        mesh.RecalculateBounds();
        return mesh;
    }

    public bool IsEmpty => _subMeshes.All(s => s.Count == 0);

    /// <summary>Two unit vectors perpendicular to <paramref name="axis"/> and to each other.</summary>
    public static (Vector3 Side, Vector3 Up) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var side = Vector3.Normalize(Vector3.Cross(helper, axis));
        var up = Vector3.Normalize(Vector3.Cross(axis, side));
        return (side, up);
    }
}

/// <summary>Faces of a box, in the box's own axes.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    PositiveX = 1,
    NegativeX = 2,
    PositiveZ = 4,
    NegativeZ = 8,
    Top = 16,
    Bottom = 32,
    All = 63,
}

using System.Numerics;

namespace Velmora.Engine.Rendering;

public enum PrimitiveShape { Cube, Plane, Quad, Sphere, Cylinder }

/// <summary>Meshes of simple shapes (unit sized, centred on the origin) and objects that draw them.</summary>
public static class Primitives
{
    /// <summary>A new mesh of the shape: cube 1 x 1 x 1; plane 10 x 10 in x-z facing up; quad 1 x 1 in x-y facing -z; sphere and cylinder 1 across.</summary>
    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cube => Box(Vector3.One),
        PrimitiveShape.Plane => Plane(10f, 10f, 10),
        PrimitiveShape.Quad => Quad(1f, 1f),
        PrimitiveShape.Sphere => Sphere(0.5f, 24, 16),
        _ => Cylinder(0.5f, 2f, 24),
    };

    /// <summary>A new object with a mesh filter and renderer of the shape.</summary>
    public static SceneObject CreateObject(PrimitiveShape shape, string? name = null, Material? material = null, Transform? parent = null)
    {
        var o = new SceneObject(name ?? shape.ToString(), parent);
        o.AddComponent<MeshFilter>().SharedMesh = Shared(shape);
        o.AddComponent<MeshRenderer>().SharedMaterial = material ?? DefaultMaterial;
        return o;
    }

    /// <summary>One shared mesh per shape (do not change it; take a copy).</summary>
    public static Mesh Shared(PrimitiveShape shape)
    {
        if (SharedMeshes.TryGetValue(shape, out var m) && m.IsAlive) return m;
        return SharedMeshes[shape] = Create(shape);
    }

    private static readonly Dictionary<PrimitiveShape, Mesh> SharedMeshes = new();

    /// <summary>The standard shader in light grey.</summary>
    public static Material DefaultMaterial =>
        _default is { IsAlive: true } m ? m : _default = new Material(Shader.Standard, "Default") { Color = new Color(0.8f, 0.8f, 0.8f) };
    private static Material? _default;

    /// <summary>A box with hard edges (24 vertices), uv 0..1 on each face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder();
        // Each face: normal, then its right and up axes as seen from outside.
        b.Face(new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h);
        b.Face(new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h);
        b.Face(new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h);
        b.Face(new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h);
        b.Face(new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h);
        b.Face(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h);
        return b.Build("Box");
    }

    /// <summary>A flat grid in x-z facing up, uv 0..1 over the whole plane.</summary>
    public static Mesh Plane(float width, float depth, int cells)
    {
        cells = Math.Max(1, cells);
        var b = new Builder();
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
            {
                var u = x / (float)cells;
                var v = z / (float)cells;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        var row = cells + 1;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                int a = z * row + x, bb = a + 1, c = a + row, d = c + 1;
                // Seen from above (+y) with +z up the screen: a bottom-left, c top-left.
                b.Tri(a, c, d);
                b.Tri(a, d, bb);
            }
        return b.Build("Plane");
    }

    /// <summary>A quad in x-y facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float width, float height)
    {
        var b = new Builder();
        b.Face(new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(width * 0.5f, height * 0.5f, 0));
        return b.Build("Quad");
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new Builder();
        for (var r = 0; r <= rings; r++)
        {
            var v = r / (float)rings;
            var phi = v * MathF.PI;
            for (var s = 0; s <= segments; s++)
            {
                var u = s / (float)segments;
                var theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        var row = segments + 1;
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                int a = r * row + s, bb = a + 1, c = a + row, d = c + 1;
                // Growing s turns towards the viewer's left, so a-d-c runs clockwise from outside.
                b.Tri(a, d, c);
                b.Tri(a, bb, d);
            }
        return b.Build("Sphere");
    }

    /// <summary>A capped cylinder along y.</summary>
    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new Builder();
        var h = height * 0.5f;
        for (var s = 0; s <= segments; s++)
        {
            var u = s / (float)segments;
            var theta = u * MathF.Tau;
            var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            b.Vertex(n * radius + new Vector3(0, -h, 0), n, new Vector2(u, 0));
            b.Vertex(n * radius + new Vector3(0, h, 0), n, new Vector2(u, 1));
        }
        for (var s = 0; s < segments; s++)
        {
            int a = s * 2, c = a + 1, bb = a + 2, d = a + 3;
            b.Tri(a, d, c);
            b.Tri(a, bb, d);
        }
        foreach (var top in new[] { true, false })
        {
            var y = top ? h : -h;
            var n = top ? Vector3.UnitY : -Vector3.UnitY;
            var center = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            var first = -1;
            for (var s = 0; s <= segments; s++)
            {
                var theta = s / (float)segments * MathF.Tau;
                var p = new Vector3(MathF.Sin(theta) * radius, y, MathF.Cos(theta) * radius);
                var i = b.Vertex(p, n, new Vector2(0.5f + MathF.Sin(theta) * 0.5f, 0.5f + MathF.Cos(theta) * 0.5f));
                if (first < 0) { first = i; continue; }
                if (top) b.Tri(center, i - 1, i);
                else b.Tri(center, i, i - 1);
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>Collects vertices and clockwise-from-the-front triangles.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color> _c = new();
        private readonly List<int> _t = new();

        public int VertexCount => _v.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color = null)
        {
            _v.Add(position);
            _n.Add(normal);
            _uv.Add(uv);
            _c.Add(color ?? Color.White);
            return _v.Count - 1;
        }

        public void Tri(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

        /// <summary>A rectangle facing <paramref name="normal"/>, spanning ±right and ±up scaled by the half size.</summary>
        public void Face(Vector3 normal, Vector3 right, Vector3 up, Vector3 half, Color? color = null)
        {
            var center = normal * MathF.Abs(Vector3.Dot(normal, half));
            var r = right * MathF.Abs(Vector3.Dot(right, half));
            var u = up * MathF.Abs(Vector3.Dot(up, half));
            var a = Vertex(center - r - u, normal, new Vector2(0, 0), color);
            var b = Vertex(center + r - u, normal, new Vector2(1, 0), color);
            var c = Vertex(center + r + u, normal, new Vector2(1, 1), color);
            var d = Vertex(center - r + u, normal, new Vector2(0, 1), color);
            Tri(a, d, c);
            Tri(a, c, b);
        }

        /// <summary>Appends another mesh's first sub-mesh moved by a matrix.</summary>
        public void Append(Mesh mesh, Matrix4x4 transform, Color? color = null)
        {
            var start = _v.Count;
            Matrix4x4.Invert(transform, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var n = i < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], nm)) : Vector3.UnitY;
                Vertex(Vector3.Transform(mesh.Vertices[i], transform), n, i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero,
                    color ?? (i < mesh.Colors.Length ? mesh.Colors[i] : Color.White));
            }
            var flip = transform.GetDeterminant() < 0;
            var tris = mesh.GetTriangles(0);
            for (var i = 0; i + 2 < tris.Length; i += 3)
                if (flip) Tri(start + tris[i], start + tris[i + 2], start + tris[i + 1]);
                else Tri(start + tris[i], start + tris[i + 1], start + tris[i + 2]);
        }

        public Mesh Build(string name = "Mesh")
        {
            var m = new Mesh(name)
            {
                Vertices = _v.ToArray(),
                Normals = _n.ToArray(),
                Uv = _uv.ToArray(),
                Colors = _c.ToArray(),
            };
            m.SetTriangles(_t.ToArray(), 0);
            return m;
        }
    }
}

using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Physics;

/// <summary>
/// A collider made from a mesh. As static world geometry it collides triangle by triangle; on a rigid body
/// it only answers queries (ray casts, overlaps) unless <see cref="Convex"/> is set, in which case the convex
/// hull of its vertices collides and carries mass. Ray casts report the triangle index (across sub-meshes,
/// sub-mesh 0 first), the barycentric coordinate and the first texture coordinate at the hit, and hit only
/// front faces unless <see cref="PhysicsWorld.QueriesHitBackFaces"/> is set. A changed mesh (its version) is
/// picked up at the next step or query.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    private MeshBvh? _bvh;
    private int _bvhVersion = int.MinValue;
    private Mesh? _bvhMesh;
    private Vector2[] _uv = [];
    private MeshProxy? _proxy;
    internal readonly List<TriangleShape> Triangles = new();

    // The last triangle hit by a ray test of this collider (read by the query that asked).
    internal int LastTriangle;
    internal Vector3 LastBarycentric;
    internal Vector2 LastUv;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            GeometryChanged();
        }
    }

    /// <summary>Collide with the convex hull of the vertices (needed for a mesh that moves with a body).</summary>
    public bool Convex
    {
        get => _convex;
        set
        {
            if (_convex == value) return;
            _convex = value;
            GeometryChanged();
        }
    }

    internal int MeshVersion => _mesh?.Version ?? -1;
    internal int BuiltVersion = int.MinValue;

    internal MeshBvh? Bvh
    {
        get
        {
            if (_mesh == null) return null;
            if (_bvh == null || !ReferenceEquals(_bvhMesh, _mesh) || _bvhVersion != _mesh.Version)
            {
                _bvh = new MeshBvh(_mesh.Vertices, _mesh.Triangles);
                _uv = _mesh.Uv;
                _bvhMesh = _mesh;
                _bvhVersion = _mesh.Version;
            }
            return _bvh;
        }
    }

    internal bool IsTriangleGeometry => !_convex;

    internal override RigidBodyShape? BuildShape(in ShapePlacement place)
    {
        if (_mesh == null || _mesh.VertexCount < 4 || !_convex) return null;
        var points = new JVector[_mesh.VertexCount];
        var vertices = _mesh.Vertices;
        for (var i = 0; i < points.Length; i++) points[i] = place.Apply(vertices[i]).ToJ();
        try
        {
            return new PointCloudShape(points);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Warning($"MeshCollider on '{Name}': the mesh has no volume, so it cannot be a convex hull.");
            return null;
        }
    }

    /// <summary>Triangle shapes for static geometry, in the frame of the collider's own object (scale baked in).</summary>
    internal void BuildTriangles(Vector3 scale)
    {
        Triangles.Clear();
        if (_mesh == null || _convex) return;
        var src = _mesh.Vertices;
        var indices = _mesh.Triangles;
        if (src.Length == 0 || indices.Length < 3) return;
        var vertices = new JVector[src.Length];
        for (var i = 0; i < src.Length; i++) vertices[i] = (src[i] * scale).ToJ();
        var mesh = new TriangleMesh(vertices, indices, true);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) Triangles.Add((TriangleShape)t);
    }

    internal override JBoundingBox WorldBox()
    {
        if (Shape != null) return Shape.WorldBoundingBox;
        return _proxy?.WorldBoundingBox ?? default;
    }

    internal override void AfterAttach() => PoseChanged();

    internal override void BeforeDetach()
    {
        if (_proxy is not { InTree: true }) return;
        Simulation.World.DynamicTree.RemoveProxy(_proxy);
        _proxy.InTree = false;
    }

    /// <summary>Keeps the query entry in the tree in step with the mesh, its kind and its pose.</summary>
    internal override void PoseChanged()
    {
        if (!InWorld || _convex || _mesh == null)
        {
            BeforeDetach();
            return;
        }
        _proxy ??= new MeshProxy(this);
        _proxy.WorldBoundingBox = ComputeWorldBox();
        var tree = Simulation.World.DynamicTree;
        if (_proxy.InTree) tree.Update(_proxy);
        else
        {
            tree.AddProxy(_proxy, false);
            _proxy.InTree = true;
        }
    }

    private JBoundingBox ComputeWorldBox()
    {
        var bvh = Bvh;
        if (bvh == null || bvh.TriangleCount == 0) return new JBoundingBox(JVector.Zero, JVector.Zero);
        var local = Bounds.FromMinMax(bvh.Min, bvh.Max);
        var world = local.Transformed(Transform.LocalToWorld);
        // A hair of padding keeps flat meshes (a ground plane) from having zero thickness in the tree.
        var pad = new Vector3(1e-3f);
        return new JBoundingBox((world.Min - pad).ToJ(), (world.Max + pad).ToJ());
    }

    /// <summary>Exact ray test in world space; remembers the triangle data of the hit.</summary>
    internal bool RayCastWorld(Vector3 origin, Vector3 direction, float maxLambda, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0;
        var bvh = Bvh;
        if (bvh == null) return false;
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(direction, toLocal);
        if (!bvh.RayCast(o, d, maxLambda, !PhysicsWorld.QueriesHitBackFaces, out var t, out var tri, out var u, out var v, out var back))
            return false;
        var (a, b, c) = bvh.Corners(tri);
        var verts = _mesh!.Vertices;
        var nLocal = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        var n = Vector3.TransformNormal(nLocal, Matrix4x4.Transpose(toLocal)).SafeNormalize(Vector3.UnitY);
        normal = back ? -n : n;
        lambda = t;
        LastTriangle = tri;
        LastBarycentric = new Vector3(1f - u - v, u, v);
        LastUv = _uv.Length == verts.Length ? _uv[a] * (1f - u - v) + _uv[b] * u + _uv[c] * v : Vector2.Zero;
        return true;
    }

    internal bool OverlapsSphereWorld(Vector3 center, float radius)
    {
        var bvh = Bvh;
        if (bvh == null) return false;
        var toLocal = Transform.WorldToLocal;
        var c = Vector3.Transform(center, toLocal);
        // Non-uniform scale turns the sphere into an ellipsoid; test the sphere that contains it.
        var scale = Transform.LossyScale.Abs();
        var minScale = MathF.Max(MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z)), 1e-6f);
        return bvh.OverlapsSphere(c, radius / minScale);
    }

    internal override void ResetRuntimeState()
    {
        _proxy = null;
        Triangles.Clear();
        BuiltVersion = int.MinValue;
    }
}

/// <summary>The broad-phase entry of a triangle mesh for queries; never collides by itself.</summary>
internal sealed class MeshProxy(MeshCollider owner) : IDynamicTreeProxy, IRayCastable
{
    public readonly MeshCollider Owner = owner;
    public int NodePtr { get; set; } = -1;
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; set; }
    public bool InTree;

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var hit = Owner.RayCastWorld(origin.ToN(), direction.ToN(), Queries.CurrentMaxLambda, out var n, out lambda);
        normal = n.ToJ();
        return hit;
    }
}

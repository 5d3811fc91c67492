/*
 * Answers ray casts and sphere overlaps by letting the physics library's dynamic tree narrow down
 * the candidates, then testing those exactly. A tree-wide query calls Begin to put its mask,
 * trigger rule, ignored body and distance limit into static fields, which PreFilter and the mesh
 * entries read while the tree is walked. State and scratch list are shared, so one query has to
 * finish before the next begins. Simulation.OwnerOf maps an accepted entry back to its collider,
 * and MakeHit turns a ray result into a RayHit. Ray directions must have unit length for the
 * reported distances to be true distances.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine.Physics;

/// <summary>
/// Ray and overlap queries over the broad-phase tree. Triangle meshes are answered by their own bounding-volume
/// tree through one tree entry each (their per-triangle collision shapes are skipped); convex shapes by the
/// library's exact ray test. Single-threaded: the filters read the settings of the query in progress.
/// </summary>
internal static class Queries
{
    private static int _mask;
    private static bool _triggers;
    private static JBody? _ignoreBody;
    /// <summary>
    /// MeshProxy.RayCast is called by the tree without a distance argument, so it takes its limit
    /// from here; set it before casting.
    /// </summary>
    internal static float CurrentMaxLambda;
    private static readonly DynamicTree.RayCastFilterPre Pre = PreFilter;
    private static readonly DynamicTree.RayCastFilterPost Post = PostFilter;
    /// <summary>
    /// Scratch list reused between queries; clear it before each tree query so that entries of the
    /// previous one are not tested again.
    /// </summary>
    private static readonly List<IDynamicTreeProxy> Candidates = new();

    /// <summary>
    /// The layer passes when its bit is set in the mask: with ~(1 &lt;&lt; 2), layer 2 is refused
    /// and layer 3 accepted. A null collider is refused, which covers shapes without a registered
    /// owner.
    /// </summary>
    private static bool Accepts(Collider? c)
    {
        if (c == null || !c.InWorld) return false;
        if (c.IsTrigger && !_triggers) return false;
        return Layers.InMask(c.Object.Layer, _mask);
    }

    private static bool PreFilter(IDynamicTreeProxy proxy)
    {
        switch (proxy)
        {
            case MeshProxy m:
                return Accepts(m.Owner);
            // Has to come before RigidBodyShape, its base class, or a static mesh would be tested
            // triangle by triangle as well as through its proxy.
            case TriangleShape:
                return false; // answered by the mesh's own tree
            case RigidBodyShape s:
                // Only shapes are compared with the ignored body; a mesh entry is judged by its
                // owner alone.
                if (_ignoreBody != null && ReferenceEquals(s.RigidBody, _ignoreBody)) return false;
                return Accepts(Simulation.ShapeOwners.GetValueOrDefault(s.ShapeId));
            default:
                return false;
        }
    }

    // The library reports a zero normal when the ray starts inside a convex shape; such shapes are not hit.
    private static bool PostFilter(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0.5f;

    private static void Begin(int mask, QueryTriggers triggers, JBody? ignore, float maxDistance)
    {
        _mask = mask;
        _triggers = triggers switch
        {
            QueryTriggers.Include => true,
            QueryTriggers.Ignore => false,
            _ => PhysicsWorld.QueriesHitTriggers,
        };
        _ignoreBody = ignore;
        CurrentMaxLambda = maxDistance;
    }

    public static bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, JBody? ignore, out RayHit hit)
    {
        hit = default;
        if (!Simulation.Exists) return false;
        Begin(mask, triggers, ignore, maxDistance);
        var tree = Simulation.World.DynamicTree;
        // An infinite limit goes to the overload that takes no distance.
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), direction.ToJ(), Pre, Post, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, Pre, Post, out proxy, out normal, out lambda);
        if (!found || proxy == null) return false;
        var collider = Simulation.OwnerOf(proxy);
        if (collider == null) return false;
        if (proxy is MeshProxy)
        {
            // The tree tested several meshes maybe; test the winner again so its triangle data is this hit's.
            if (!((MeshCollider)collider).RayCastWorld(origin, direction, maxDistance, out var n, out var t)) return false;
            normal = n.ToJ();
            lambda = t;
        }
        hit = MakeHit(collider, origin, direction, lambda, normal.ToN(), proxy is MeshProxy);
        return true;
    }

    /// <summary>
    /// Distance is lambda itself, which counts in lengths of direction: with a direction of length
    /// 2, a hit 6 units away would give 3. For a mesh, call this before the same collider is ray
    /// tested again, because the triangle data is read from its last hit.
    /// </summary>
    private static RayHit MakeHit(Collider collider, Vector3 origin, Vector3 direction, float lambda, Vector3 normal, bool mesh)
    {
        var hit = new RayHit
        {
            Point = origin + direction * lambda,
            Normal = normal,
            Distance = lambda,
            Collider = collider,
            TriangleIndex = -1,
        };
        if (mesh && collider is MeshCollider mc)
        {
            hit.TriangleIndex = mc.LastTriangle;
            hit.BarycentricCoordinate = mc.LastBarycentric;
            hit.TextureCoord = mc.LastUv;
        }
        return hit;
    }

    public static RayHit[] RayCastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers)
    {
        if (!Simulation.Exists) return [];
        Begin(mask, triggers, null, maxDistance);
        Candidates.Clear();
        var o = origin.ToJ();
        var d = direction.ToJ();
        // This only gathers entries whose boxes the ray meets, with no distance limit and no
        // filters, so the loop applies both itself.
        Simulation.World.DynamicTree.Query(Candidates, o, d);
        var hits = new List<RayHit>();
        var seen = new HashSet<Collider>();
        foreach (var proxy in Candidates)
        {
            if (!PreFilter(proxy)) continue;
            var collider = Simulation.OwnerOf(proxy);
            if (collider == null || seen.Contains(collider)) continue;
            if (!RayTest(collider, proxy, origin, direction, maxDistance, out var n, out var lambda)) continue;
            // Marked only after a hit, so a miss on one shape still lets another shape of the same
            // collider be tried.
            seen.Add(collider);
            hits.Add(MakeHit(collider, origin, direction, lambda, n, proxy is MeshProxy));
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    private static bool RayTest(Collider collider, IDynamicTreeProxy proxy, Vector3 origin, Vector3 direction, float maxDistance, out Vector3 normal, out float lambda)
    {
        normal = default;
        lambda = 0;
        if (proxy is MeshProxy)
            return ((MeshCollider)collider).RayCastWorld(origin, direction, maxDistance, out normal, out lambda);
        if (proxy is not RigidBodyShape shape) return false;
        var o = origin.ToJ();
        var d = direction.ToJ();
        if (!shape.RayCast(o, d, out var n, out lambda)) return false;
        // A direct shape test bypasses PostFilter and the tree's distance limit, so both checks
        // are repeated here. A unit normal has squared length 1 and passes; the zero normal of a
        // ray starting inside gives 0 and is refused.
        if (n.LengthSquared() < 0.5f || lambda > maxDistance) return false;
        normal = n.ToN();
        return true;
    }

    /// <summary>
    /// Tests one given collider without the tree, so mask, trigger and ignored-body rules do not
    /// apply. A mesh collider without a built shape is tested against its triangles; one with a
    /// hull goes through RayTest like other shapes and reports triangle index -1.
    /// </summary>
    public static bool RayCastCollider(Collider collider, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        CurrentMaxLambda = maxDistance;
        if (collider is MeshCollider mc && mc.Shape == null)
        {
            if (!mc.RayCastWorld(origin, direction, maxDistance, out var n, out var t)) return false;
            hit = MakeHit(collider, origin, direction, t, n, true);
            return true;
        }
        if (collider.Shape == null || !RayTest(collider, collider.Shape, origin, direction, maxDistance, out var normal, out var lambda)) return false;
        hit = MakeHit(collider, origin, direction, lambda, normal, false);
        return true;
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int mask, QueryTriggers triggers)
    {
        if (!Simulation.Exists) return [];
        Begin(mask, triggers, null, float.PositiveInfinity);
        Candidates.Clear();
        // Box around the sphere for the coarse search: centre (1, 2, 3) with radius 0.5 spans
        // (0.5, 1.5, 2.5) to (1.5, 2.5, 3.5). Its corners lie outside the sphere, hence the exact
        // test below.
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        Simulation.World.DynamicTree.Query(Candidates, box);
        var result = new List<Collider>();
        // The lower bound keeps a query of radius 0 working as a tiny sphere against convex
        // shapes; meshes receive the radius unchanged.
        var sphere = new SphereShape(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        var at = center.ToJ();
        foreach (var proxy in Candidates)
        {
            if (!PreFilter(proxy)) continue;
            var collider = Simulation.OwnerOf(proxy);
            if (collider == null || result.Contains(collider)) continue;
            bool overlap;
            if (proxy is MeshProxy) overlap = ((MeshCollider)collider).OverlapsSphereWorld(center, radius);
            else
            {
                var shape = (RigidBodyShape)proxy;
                var body = shape.RigidBody!;
                var orientation = body.Orientation;
                var position = body.Position;
                // The shape is placed by the pose of its body, so it must be attached to one. The
                // sphere looks the same under any rotation, so identity is enough.
                overlap = NarrowPhase.Overlap(sphere, shape, identity, orientation, at, position);
            }
            if (overlap) result.Add(collider);
        }
        return result.ToArray();
    }
}

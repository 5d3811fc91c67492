/*
 * Checks the physics queries: single rays, all hits along a ray, rays against one collider, and
 * sphere overlaps. Each test builds a tiny world whose hit points can be worked out by hand,
 * queries it through the static PhysicsWorld, and compares distance, normal, triangle and texture
 * coordinate. Many tests query straight after building, without a step; those that move a body or
 * change a mesh step first, and one calls SyncTransforms instead. The large mesh test has no
 * hand-made answers and compares the collider with BruteForce, a plain loop over the triangles.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Physics;

public class RayCastTests : PhysicsTest
{
    /// <summary>A 2 x 2 quad in the xz plane facing up, uv (0,0) at (-1,-1) to (1,1) at (1,1).</summary>
    private static Mesh Quad() => new("quad")
    {
        Vertices = [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(1, 0, -1)],
        Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        Triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>
    /// On this quad u = (x + 1) / 2 and v = (z + 1) / 2, so x = -0.9 gives 0.05. Triangle 0 covers
    /// the half where z is above x, and triangle 1 the other half. The first row lies exactly on
    /// the shared diagonal and expects the lower index.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0, 0.75f, 0.75f)]
    [InlineData(-0.5f, 0.5f, 0, 0.25f, 0.75f)]
    [InlineData(0.5f, -0.5f, 1, 0.75f, 0.25f)]
    [InlineData(-0.9f, -0.95f, 1, 0.05f, 0.025f)]
    public void HitOnATexturedQuadGivesTriangleBarycentricAndUv(float x, float z, int triangle, float u, float v)
    {
        var quad = new SceneObject("quad");
        quad.AddComponent<MeshCollider>().Mesh = Quad();
        Assert.True(PhysicsWorld.RayCast(new Vector3(x, 2, z), -Vector3.UnitY, out var hit, 5f));
        Assert.Equal(triangle, hit.TriangleIndex);
        Assert.Equal(u, hit.TextureCoord.X, 4);
        Assert.Equal(v, hit.TextureCoord.Y, 4);
        Assert.Equal(2f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        var b = hit.BarycentricCoordinate;
        Assert.Equal(1f, b.X + b.Y + b.Z, 4);
        // Rebuilds the hit point from the three corners of the reported triangle. This ties the
        // weights X, Y and Z to the corners in index order; a swapped pair would still sum to 1
        // but would miss the point.
        var corners = quad.GetComponent<MeshCollider>()!.Mesh!.Triangles.Skip(3 * triangle).Take(3).Select(i => Quad().Vertices[i]).ToArray();
        var p = corners[0] * b.X + corners[1] * b.Y + corners[2] * b.Z;
        Assert.True(Vector3.Distance(p, hit.Point) < 1e-4f);
    }

    [Fact]
    public void MovedRotatedAndScaledMeshStillReportsItsOwnUv()
    {
        var quad = new SceneObject("quad");
        quad.Transform.Position = new Vector3(10, 5, 0);
        quad.Transform.Rotation = Rotation.Euler(-90, 0, 0); // the front now faces -z
        quad.Transform.LocalScale = new Vector3(2, 2, 2);
        quad.AddComponent<MeshCollider>().Mesh = Quad();
        // Local (0.5, 0, 0.5) lands at world (11, 6, 0) after the turn and the scale.
        Assert.True(PhysicsWorld.RayCast(new Vector3(11, 6, -5), Vector3.UnitZ, out var hit, 10f));
        // The texture coordinate comes from the local point, so the turn and the scale leave it at
        // (0.5 + 1) / 2 = 0.75.
        Assert.Equal(0.75f, hit.TextureCoord.X, 3);
        Assert.Equal(0.75f, hit.TextureCoord.Y, 3);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 1e-4f);
        Assert.Equal(5f, hit.Distance, 3);
    }

    [Fact]
    public void AMeshOnAMovingBodyAnswersQueriesWhereTheBodyIs()
    {
        // A car body's paint mesh: it rides on the body and only answers queries.
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 5, 0);
        var rb = car.AddComponent<RigidBody>();
        rb.UseGravity = false;
        car.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var paint = new SceneObject("paint", car.Transform) { Layer = 9 };
        var mc = paint.AddComponent<MeshCollider>();
        mc.Mesh = Quad();
        // Read before any step, so the bounds must already cover the 2-wide quad as soon as the
        // mesh is set.
        Assert.Equal(2f, mc.Bounds.Size.X, 2);
        rb.Velocity = new Vector3(10, 0, 0);
        Steps(50); // one second: the car is now at x = 10
        // The paint object has no body of its own; its collider belongs to the one on its parent.
        Assert.Same(rb, mc.AttachedRigidBody);
        // World x = 10.5 is local 0.5 once the body has moved 10, hence u = 0.75. The ray starts
        // at 8 and the quad rides at 5, hence distance 3. The mask limits the query to the paint's
        // layer.
        Assert.True(PhysicsWorld.RayCast(new Vector3(10.5f, 8, 0.5f), -Vector3.UnitY, out var hit, 10f, Layers.MaskOf(9)));
        Assert.Same(mc, hit.Collider);
        Assert.Equal(0.75f, hit.TextureCoord.X, 2);
        Assert.Equal(3f, hit.Distance, 2);
        Assert.InRange(mc.Bounds.Center.X, 9.9f, 10.1f);
        // The place where the quad started must now be empty, which fails if the query shape stays
        // behind while the body moves.
        Assert.False(PhysicsWorld.RayCast(new Vector3(0.5f, 8, 0.5f), -Vector3.UnitY, 10f, Layers.MaskOf(9)));
    }

    [Fact]
    public void BackFacesAreMissedUnlessAsked()
    {
        new SceneObject("quad").AddComponent<MeshCollider>().Mesh = Quad();
        // Starts below the quad and looks up, so the ray meets the side that the winding turns
        // away from.
        var from = new Vector3(0.2f, -1, 0.2f);
        Assert.False(PhysicsWorld.RayCast(from, Vector3.UnitY, 5f));
        PhysicsWorld.QueriesHitBackFaces = true;
        Assert.True(PhysicsWorld.RayCast(from, Vector3.UnitY, out var hit, 5f));
        // The reported normal faces the incoming ray: the quad's front points up, but a hit from
        // below gives down.
        Assert.Equal(-Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void MasksTriggersAndInsideStartsDecideWhatIsHit()
    {
        // The unit boxes have their near faces half a unit before their centres: zone at 2.5, near
        // at 4.5 and far at 9.5.
        StaticBox(new Vector3(0, 0, 5), Vector3.One, "near", layer: 8);
        Trigger(new Vector3(0, 0, 3), Vector3.One, "zone");
        StaticBox(new Vector3(0, 0, 10), Vector3.One, "far");
        var o = Vector3.Zero;
        var f = Vector3.UnitZ;
        Assert.True(PhysicsWorld.RayCast(o, f, out var hit));
        Assert.Equal("zone", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 3);
        Assert.True(PhysicsWorld.RayCast(o, f, out hit, triggers: QueryTriggers.Ignore));
        Assert.Equal("near", hit.Collider.Name);
        // The inverted mask keeps every layer but 8, which removes "near" and lets the ray reach
        // "far".
        Assert.True(PhysicsWorld.RayCast(o, f, out hit, layerMask: ~Layers.MaskOf(8), triggers: QueryTriggers.Ignore));
        Assert.Equal("far", hit.Collider.Name);
        // A length of 4.4 stops just short of the face at 4.5, so the limit itself decides the
        // miss.
        Assert.False(PhysicsWorld.RayCast(o, f, 4.4f, triggers: QueryTriggers.Ignore));
        // This switch governs queries that do not pass a trigger option. The RayCastAll call below
        // passes Include and still gets the zone.
        PhysicsWorld.QueriesHitTriggers = false;
        Assert.True(PhysicsWorld.RayCast(o, f, out hit));
        Assert.Equal("near", hit.Collider.Name);
        // A ray that starts inside a box does not hit that box.
        Assert.True(PhysicsWorld.RayCast(new Vector3(0, 0, 5), f, out hit));
        Assert.Equal("far", hit.Collider.Name);

        var all = PhysicsWorld.RayCastAll(o, f, 20f, triggers: QueryTriggers.Include);
        // The hits come nearest first and not in creation order, since "near" was built before
        // "zone".
        Assert.Equal(["zone", "near", "far"], all.Select(h => h.Collider.Name));
        Assert.Equal([2.5f, 4.5f, 9.5f], all.Select(h => MathF.Round(h.Distance, 3)));
    }

    /// <summary>
    /// Expected distances follow from the centre at z = 5: the sphere gives 5 - 1 = 4, the box 5 -
    /// 0.25 = 4.75, and the convex mesh 5 - 0.5 = 4.5 at its tip.
    /// </summary>
    [Theory]
    [InlineData("sphere", 4f)]
    [InlineData("capsule", 4.5f)]
    [InlineData("box", 4.75f)]
    [InlineData("convex", 4.5f)]
    public void PrimitiveShapesAreHitOnTheirSurface(string kind, float distance)
    {
        var o = new SceneObject(kind);
        o.Transform.Position = new Vector3(0, 0, 5);
        switch (kind)
        {
            case "sphere": o.AddComponent<SphereCollider>().Radius = 1f; break;
            case "capsule":
                var c = o.AddComponent<CapsuleCollider>();
                // Along z, centred at z = 6: the near cap ends at 6 - 1.5.
                c.Radius = 0.5f; c.Height = 3f; c.Direction = CapsuleAxis.Z;
                c.Center = new Vector3(0, 0, 1f);
                break;
            case "box":
                var b = o.AddComponent<BoxCollider>();
                b.Size = new Vector3(1, 1, 0.5f);
                break;
            default:
                var m = o.AddComponent<MeshCollider>();
                m.Convex = true;
                m.Mesh = new Mesh("tetra") { Vertices = [new(0, 0, -0.5f), new(1, 0, 1), new(-1, 0, 1), new(0, 1, 1)], Triangles = [0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2] };
                break;
        }
        Assert.True(PhysicsWorld.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Equal(distance, hit.Distance, 2);
        Assert.True(hit.Normal.Z < -0.9f);
        // The convex mesh must report -1 as well, although it is built from indexed triangles.
        Assert.Equal(-1, hit.TriangleIndex);
    }

    [Fact]
    public void TheMeshTreeAgreesWithTestingEveryTriangle()
    {
        // A crumpled 20,000-triangle sheet, like a car body's paint mesh.
        var random = new Random(3);
        // 100 cells a side need 101 x 101 vertices and give 100 x 100 x 2 = 20,000 triangles. The
        // fixed seed above makes each run use the same sheet and the same rays.
        const int n = 100;
        var verts = new Vector3[(n + 1) * (n + 1)];
        // Spacing of 0.05 makes the sheet 5 x 5 units, with heights between -0.3 and 0.32, so it
        // stays below the ray origins at y = 2.
        for (var z = 0; z <= n; z++)
            for (var x = 0; x <= n; x++)
                verts[z * (n + 1) + x] = new Vector3(x * 0.05f, 0.3f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.2f) + random.NextSingle() * 0.02f, z * 0.05f);
        var tris = new List<int>();
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + n + 1;
                tris.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        var mesh = new Mesh("sheet") { Vertices = verts, Triangles = tris.ToArray() };
        Assert.Equal(20000, mesh.Triangles.Length / 3);
        var collider = new SceneObject("sheet").AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        // BruteForce accepts hits from either side, so the collider has to do the same for the two
        // to agree.
        PhysicsWorld.QueriesHitBackFaces = true;
        for (var i = 0; i < 300; i++)
        {
            // Origins lie above the sheet, but the slanted rays can leave over its edge. Those
            // cases check that both sides agree on a miss.
            var origin = new Vector3(random.NextSingle() * 5f, 2f, random.NextSingle() * 5f);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, -1f, random.NextSingle() - 0.5f));
            var expected = BruteForce(verts, mesh.Triangles, origin, dir);
            // BruteForce has no length limit, and 10 does not add one in practice: a ray drops at
            // most 2.3 units, which at the steepest slant is about 2.8 along the ray.
            var hit = collider.RayCast(origin, dir, out var h, 10f);
            Assert.Equal(expected.Triangle >= 0, hit);
            if (!hit) continue;
            Assert.Equal(expected.Distance, h.Distance, 3);
            Assert.Equal(expected.Triangle, h.TriangleIndex);
        }
    }

    /// <summary>
    /// Solves each triangle for the barycentric weights u and w and the distance along the ray,
    /// using cross products. The direction must have unit length for that distance to be in world
    /// units. A miss returns index -1 with float.MaxValue.
    /// </summary>
    private static (int Triangle, float Distance) BruteForce(Vector3[] v, int[] t, Vector3 o, Vector3 d)
    {
        var best = (-1, float.MaxValue);
        for (var i = 0; i < t.Length / 3; i++)
        {
            Vector3 a = v[t[3 * i]], b = v[t[3 * i + 1]], c = v[t[3 * i + 2]];
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, p);
            // A determinant near zero means that the ray runs parallel to the triangle or the
            // triangle has no area, and the divisions below would blow up. Taking the absolute
            // value keeps triangles seen from behind.
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = o - a;
            var u = Vector3.Dot(s, p) / det;
            var q = Vector3.Cross(s, e1);
            var w = Vector3.Dot(d, q) / det;
            var dist = Vector3.Dot(e2, q) / det;
            // Inside means both weights are at least 0 and their sum at most 1. A hit at an equal
            // distance is rejected too, so a tie on a shared edge keeps the lower index.
            if (u < 0 || w < 0 || u + w > 1 || dist < 0 || dist >= best.Item2) continue;
            best = (i, dist);
        }
        return best;
    }

    [Fact]
    public void AChangedMeshIsPickedUpByTheNextQuery()
    {
        var collider = new SceneObject("quad").AddComponent<MeshCollider>();
        var mesh = Quad();
        collider.Mesh = mesh;
        Assert.True(PhysicsWorld.RayCast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        // The same mesh object gets a new vertex array, and the collider's Mesh is not set again.
        // The surface rises to y = 1, so the ray from 5 now travels 4.
        mesh.Vertices = mesh.Vertices.Select(p => p + new Vector3(0, 1, 0)).ToArray();
        Steps(1);
        Assert.True(PhysicsWorld.RayCast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, out hit));
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void OverlapSphereFindsTouchingColliders()
    {
        StaticBox(new Vector3(2, 0, 0), Vector3.One, "box");
        Trigger(new Vector3(-2, 0, 0), Vector3.One, "zone");
        new SceneObject("quad").AddComponent<MeshCollider>().Mesh = Quad();
        StaticBox(new Vector3(0, 0, 9), Vector3.One, "far");
        // The box and the zone have their near faces 1.5 from the centre, inside the radius of
        // 1.6, and the quad is 0.5 below it. Names are sorted so that the test does not depend on
        // the order of results.
        var found = PhysicsWorld.OverlapSphere(new Vector3(0, 0.5f, 0), 1.6f).Select(c => c.Name).OrderBy(x => x);
        Assert.Equal(["box", "quad", "zone"], found);
        Assert.Equal(["box", "quad"], PhysicsWorld.OverlapSphere(new Vector3(0, 0.5f, 0), 1.6f, triggers: QueryTriggers.Ignore).Select(c => c.Name).OrderBy(x => x));
        // This sphere reaches down only to y = 2, while the boxes end at 0.5.
        Assert.Empty(PhysicsWorld.OverlapSphere(new Vector3(0, 3f, 0), 1f));
    }

    [Fact]
    public void QueriesSeeMovedStaticGeometryAfterASync()
    {
        var wall = StaticBox(new Vector3(0, 0, 5), Vector3.One);
        wall.Transform.Position = new Vector3(0, 0, 8);
        // No step runs here, so this call alone brings the move to the queries. The near face is
        // then at 8 - 0.5 = 7.5, for both the ray and the bounds.
        PhysicsWorld.SyncTransforms();
        Assert.True(PhysicsWorld.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.5f, hit.Distance, 3);
        Assert.Equal(7.5f, wall.GetComponent<BoxCollider>()!.Bounds.Min.Z, 3);
    }
}

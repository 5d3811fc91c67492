/*
 * Gives the physics tests a shared base: builders for boxes, triggers and grid meshes, fixed-size
 * time steps, and a component that logs callbacks. A test builds its objects, adds any Recorder
 * before the first step, advances the static Runtime with Steps or Seconds, and then asserts on
 * transforms, query results or the log. Recorder writes each callback as one word, a space and the
 * other collider's name, and tests compare those exact texts. Collision data is also copied into
 * Seen at the moment of the callback.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Physics;

/// <summary>A fresh runtime per test, plus builders for the small worlds the physics tests use.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected const float Dt = 0.02f;

    /// <summary>Runs frames of one fixed step each.</summary>
    protected static void Steps(int count)
    {
        for (var i = 0; i < count; i++) Runtime.Step(Dt);
    }

    /// <summary>
    /// Rounds to the nearest whole step, so a float quotient just under a whole number does not
    /// lose one: 0.8 / 0.02 gives 40 steps.
    /// </summary>
    protected static void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Dt));

    protected static SceneObject StaticBox(Vector3 position, Vector3 size, string name = "wall", int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    protected static (SceneObject Object, RigidBody Body) DynamicBox(Vector3 position, Vector3 size, float mass = 1f, string name = "box", int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return (o, rb);
    }

    protected static SceneObject Trigger(Vector3 position, Vector3 size, string name = "zone", int layer = 0)
    {
        var o = StaticBox(position, size, name, layer);
        o.GetComponent<BoxCollider>()!.IsTrigger = true;
        return o;
    }

    /// <summary>A flat square grid of cells x cells quads at height y, wound to face up, with uv over 0..1.</summary>
    protected static Mesh GridMesh(float size, int cells, float y = 0f)
    {
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
            {
                // Centres the grid on the origin: size 200 with 10 cells runs from -100 to 100 in
                // strides of 20. The float size is multiplied in first, so the division is not an
                // integer one.
                verts.Add(new Vector3(-size / 2 + size * x / cells, y, -size / 2 + size * z / cells));
                // The casts matter: x / cells on two ints would give 0 everywhere but the last
                // column.
                uv.Add(new Vector2((float)x / cells, (float)z / cells));
            }
        var tris = new List<int>();
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                // Vertices lie row by row, cells + 1 to a row. With 10 cells, x = 2 and z = 1 give
                // a = 13 and b = 24, the vertex one row further along z.
                int a = z * (cells + 1) + x, b = a + cells + 1;
                // Clockwise seen from above: a, b (one row forward), b + 1 (right of it).
                tris.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        var mesh = new Mesh("grid") { Vertices = verts.ToArray(), Uv = uv.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    protected static SceneObject MeshGround(float size = 200f, int cells = 10, float y = 0f, string name = "ground")
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshCollider>().Mesh = GridMesh(size, cells, y);
        return o;
    }

    protected sealed class Seen(Collision c)
    {
        public readonly Collider Collider = c.Collider;
        public readonly Collider ThisCollider = c.ThisCollider;
        public readonly RigidBody? RigidBody = c.RigidBody;
        public readonly SceneObject Object = c.Object;
        /// <summary>
        /// The array copy keeps the contacts as they were in this callback, while the collider and
        /// body fields still refer to live objects.
        /// </summary>
        public readonly ContactPoint[] Contacts = c.Contacts.ToArray();
        public readonly Vector3 RelativeVelocity = c.RelativeVelocity;
        public readonly Vector3 Impulse = c.Impulse;
        public int ContactCount => Contacts.Length;
    }

    /// <summary>Records every physics callback it gets, in order.</summary>
    protected sealed class Recorder : Component
    {
        public readonly List<string> Events = new();
        /// <summary>What each collision callback saw, copied (the engine refills its collision objects).</summary>
        public readonly List<Seen> Collisions = new();
        protected override void OnCollisionEnter(Collision c) { Events.Add("enter " + c.Collider.Name); Collisions.Add(new Seen(c)); }
        protected override void OnCollisionStay(Collision c) { Events.Add("stay " + c.Collider.Name); Collisions.Add(new Seen(c)); }
        protected override void OnCollisionExit(Collision c) { Events.Add("exit " + c.Collider.Name); Collisions.Add(new Seen(c)); }
        protected override void OnTriggerEnter(Collider other) => Events.Add("tenter " + other.Name);
        protected override void OnTriggerStay(Collider other) => Events.Add("tstay " + other.Name);
        protected override void OnTriggerExit(Collider other) => Events.Add("texit " + other.Name);

        public int Count(string e) => Events.Count(x => x == e);
        /// <summary>
        /// Matches from the first character, so the prefix "enter" does not count "tenter" events.
        /// </summary>
        public int CountPrefix(string prefix) => Events.Count(x => x.StartsWith(prefix, StringComparison.Ordinal));
    }
}

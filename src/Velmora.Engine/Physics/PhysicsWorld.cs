using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Settings, the layer collision matrix and the queries of the 3D physics. The world itself runs by itself:
/// the engine loop advances it one fixed step (<see cref="Time.FixedDelta"/>) at a time, after the
/// physics-step hooks of the components, and delivers contact and trigger callbacks right after.
/// Everything is reset by <see cref="Runtime.Reset"/>.
/// </summary>
public static class PhysicsWorld
{
    private static readonly int[] Matrix = new int[Layers.Count];
    private static Vector3 _gravity;
    private static int _solverSubsteps;

    static PhysicsWorld() => ResetSettings();

    /// <summary>Layers hit by queries when no mask is given: every layer but 2 ("Ignore Raycast").</summary>
    public const int DefaultQueryMask = ~(1 << 2);

    /// <summary>Friction of colliders without a material.</summary>
    public const float DefaultFriction = 0.6f;

    public static Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; Simulation.ApplySettings(); }
    }

    /// <summary>Whether ray casts hit the back of triangles (false: only faces whose corners run clockwise seen from the ray).</summary>
    public static bool QueriesHitBackFaces { get; set; }

    /// <summary>Whether queries report triggers when they do not say otherwise.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Queries first bring the world up to date with transforms moved since the last step (costs a pass over the colliders).</summary>
    public static bool AutoSyncTransforms { get; set; }

    /// <summary>Solver sub-steps of the rigid-body world per step (wheels have their own, see <see cref="WheelCollider.ConfigureVehicleSubsteps"/>).</summary>
    public static int SolverSubsteps
    {
        get => _solverSubsteps;
        set { _solverSubsteps = Math.Max(1, value); Simulation.ApplySettings(); }
    }

    /// <summary>Let the library spread its step over worker threads (off by default: results stay reproducible).</summary>
    public static bool MultiThreaded { get; set; }

    /// <summary>Milliseconds the last physics step took, callbacks not included.</summary>
    public static double LastStepMilliseconds => Simulation.LastStepMilliseconds;

    internal static void ResetSettings()
    {
        for (var i = 0; i < Matrix.Length; i++) Matrix[i] = ~0;
        _gravity = new Vector3(0f, -9.81f, 0f);
        _solverSubsteps = 1;
        QueriesHitBackFaces = false;
        QueriesHitTriggers = true;
        AutoSyncTransforms = false;
        MultiThreaded = false;
    }

    // ---- layer collision matrix ----

    /// <summary>Makes colliders on layers a and b pass through each other (or collide again). Triggers follow the same matrix.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        Layers.CheckRange(a);
        Layers.CheckRange(b);
        if (ignore)
        {
            Matrix[a] &= ~(1 << b);
            Matrix[b] &= ~(1 << a);
        }
        else
        {
            Matrix[a] |= 1 << b;
            Matrix[b] |= 1 << a;
        }
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);

    public static bool LayersCollide(int a, int b) => (Matrix[a] & (1 << b)) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/>.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        Layers.CheckRange(layer);
        return Matrix[layer];
    }

    // ---- queries ----

    /// <summary>
    /// The closest hit along the ray within <paramref name="maxDistance"/>. Rays starting inside a convex
    /// collider do not hit it; triangle meshes are hit from the front only (see <see cref="QueriesHitBackFaces"/>).
    /// </summary>
    public static bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Default)
    {
        hit = default;
        if (!Valid(direction, maxDistance)) return false;
        Simulation.SyncIfNeeded();
        return Queries.RayCast(origin, Vector3.Normalize(direction), maxDistance, layerMask, triggers, null, out hit);
    }

    public static bool RayCast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Default) =>
        RayCast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray hits (one hit each, its nearest), closest first.</summary>
    public static RayHit[] RayCastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultQueryMask, QueryTriggers triggers = QueryTriggers.Default)
    {
        if (!Valid(direction, maxDistance)) return [];
        Simulation.SyncIfNeeded();
        return Queries.RayCastAll(origin, Vector3.Normalize(direction), maxDistance, layerMask, triggers);
    }

    /// <summary>Colliders touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.Everything,
        QueryTriggers triggers = QueryTriggers.Default)
    {
        if (radius < 0f || !float.IsFinite(radius)) return [];
        Simulation.SyncIfNeeded();
        return Queries.OverlapSphere(center, radius, layerMask, triggers);
    }

    /// <summary>Moves static colliders and bodies to where game code put their transforms, before the next step does.</summary>
    public static void SyncTransforms()
    {
        if (Simulation.Exists && !Time.InPhysicsStep) Simulation.SyncTransforms(0f, stepping: false);
    }

    private static bool Valid(Vector3 direction, float maxDistance) =>
        direction.LengthSquared() > 1e-12f && direction.IsFinite() && maxDistance > 0f;
}

using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine.Physics;

/// <summary>
/// The physics world behind the components: created with the first collider, body or wheel; advanced by the
/// engine loop one fixed step at a time; dropped on <see cref="Runtime.Reset"/>. One step: colliders waiting
/// for a body are placed; poses moved by game code, forces and kinematic moves go into the bodies; wheels
/// run their sub-stepped suspension and tyre model; the library steps; body poses go back to the
/// transforms; contact and trigger callbacks are delivered.
/// </summary>
internal static class Simulation
{
    private static World? _world;
    private static readonly Action<float> StepAction = Step;
    internal static readonly List<BodyProxy> Moving = new();
    internal static readonly List<BodyProxy> Statics = new();
    internal static readonly Dictionary<ulong, Collider> ShapeOwners = new();
    private static readonly List<Collider> WaitingColliders = new();
    private static readonly List<WheelCollider> WaitingWheels = new();
    internal static readonly ContactTracker Contacts = new();

    static Simulation() => Runtime.Resetting += Reset;

    internal static World World
    {
        get
        {
            if (_world == null) Create();
            return _world!;
        }
    }

    internal static bool Exists => _world != null;

    /// <summary>Milliseconds the last step took (for tools and benchmarks).</summary>
    internal static double LastStepMilliseconds;

    private static void Create()
    {
        _world = new World
        {
            Gravity = PhysicsWorld.Gravity.ToJ(),
            BroadPhaseFilter = new LayerFilter(),
            NarrowPhaseFilter = new ContactFilter(),
            SubstepCount = PhysicsWorld.SolverSubsteps,
        };
        _world.DynamicTree.Filter = PairFilter;
        Runtime.PhysicsSimulation = StepAction;
    }

    private static void Reset()
    {
        Moving.Clear();
        Statics.Clear();
        ShapeOwners.Clear();
        WaitingColliders.Clear();
        WaitingWheels.Clear();
        Contacts.Clear();
        _world?.Dispose();
        _world = null;
        if (Runtime.PhysicsSimulation == StepAction) Runtime.PhysicsSimulation = null;
        PhysicsWorld.ResetSettings();
    }

    internal static void ApplySettings()
    {
        if (_world == null) return;
        _world.Gravity = PhysicsWorld.Gravity.ToJ();
        _world.SubstepCount = PhysicsWorld.SolverSubsteps;
    }

    // ---- membership ----

    /// <summary>The nearest live rigid body on the object or above it.</summary>
    private static RigidBody? NearestBody(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var rb = x.GetComponent<RigidBody>();
            if (rb != null && rb.IsAlive) return rb;
        }
        return null;
    }

    internal static void AddCollider(Collider c)
    {
        if (c.InWorld || !c.IsAlive) return;
        if (c is CharacterController cc)
        {
            Moving.Add(BodyProxy.ForController(cc));
            return;
        }
        var rb = NearestBody(c.Object);
        if (rb != null)
        {
            if (rb.Proxy == null) { if (!WaitingColliders.Contains(c)) WaitingColliders.Add(c); return; }
            rb.Proxy.Attach(c);
            return;
        }
        Statics.Add(BodyProxy.ForStatic(c));
    }

    internal static void RemoveCollider(Collider c)
    {
        WaitingColliders.Remove(c);
        if (!c.InWorld || c.Proxy == null) return;
        Contacts.ColliderRemoved(c);
        var proxy = c.Proxy;
        if (proxy.Kind == ProxyKind.Body)
        {
            proxy.Detach(c);
            return;
        }
        proxy.Destroy();
        if (proxy.IsStatic) Statics.Remove(proxy);
        else Moving.Remove(proxy);
    }

    internal static void AddBody(RigidBody rb)
    {
        if (rb.Proxy != null) return;
        var proxy = BodyProxy.ForBody(rb);
        rb.Proxy = proxy;
        Moving.Add(proxy);
        foreach (var c in rb.Object.GetComponentsInChildren<Collider>())
        {
            if (!c.IsActiveAndEnabled || c is CharacterController || NearestBody(c.Object) != rb) continue;
            if (c.InWorld) RemoveCollider(c);
            WaitingColliders.Remove(c);
            proxy.Attach(c);
        }
        foreach (var w in rb.Object.GetComponentsInChildren<WheelCollider>())
        {
            if (!w.IsActiveAndEnabled || NearestBody(w.Object) != rb) continue;
            w.Proxy?.Wheels.Remove(w);
            WaitingWheels.Remove(w);
            w.Proxy = proxy;
            proxy.Wheels.Add(w);
        }
        rb.ApplyStoredState();
    }

    internal static void RemoveBody(RigidBody rb)
    {
        var proxy = rb.Proxy;
        if (proxy == null) return;
        rb.StoreState();
        foreach (var c in proxy.Colliders.ToArray())
        {
            Contacts.ColliderRemoved(c);
            proxy.Detach(c);
            WaitingColliders.Add(c);
        }
        foreach (var w in proxy.Wheels)
        {
            w.Proxy = null;
            WaitingWheels.Add(w);
        }
        proxy.Wheels.Clear();
        proxy.Destroy();
        Moving.Remove(proxy);
        rb.Proxy = null;
    }

    internal static void AddWheel(WheelCollider w)
    {
        if (w.Proxy != null) return;
        var rb = NearestBody(w.Object);
        if (rb?.Proxy == null)
        {
            if (!WaitingWheels.Contains(w)) WaitingWheels.Add(w);
            return;
        }
        w.Proxy = rb.Proxy;
        rb.Proxy.Wheels.Add(w);
    }

    internal static void RemoveWheel(WheelCollider w)
    {
        WaitingWheels.Remove(w);
        w.Proxy?.Wheels.Remove(w);
        w.Proxy = null;
    }

    /// <summary>Colliders and wheels whose body was switched off or destroyed find their new home.</summary>
    private static void ResolveWaiting()
    {
        for (var i = WaitingColliders.Count - 1; i >= 0; i--)
        {
            var c = WaitingColliders[i];
            if (!c.IsAlive || !c.IsActiveAndEnabled) { WaitingColliders.RemoveAt(i); continue; }
            var rb = NearestBody(c.Object);
            if (rb != null && rb.Proxy == null) continue;
            WaitingColliders.RemoveAt(i);
            AddCollider(c);
        }
        for (var i = WaitingWheels.Count - 1; i >= 0; i--)
        {
            var w = WaitingWheels[i];
            if (!w.IsAlive || !w.IsActiveAndEnabled) { WaitingWheels.RemoveAt(i); continue; }
            if (NearestBody(w.Object)?.Proxy == null) continue;
            WaitingWheels.RemoveAt(i);
            AddWheel(w);
        }
    }

    // ---- the step ----

    private static void Step(float dt)
    {
        if (_world == null || dt <= 0f) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        ResolveWaiting();
        SyncTransforms(dt, stepping: true);
        ApplyForces(dt);
        foreach (var p in Moving)
            if (p.Wheels.Count > 0) VehicleSolver.Simulate(p, dt);
        foreach (var p in Moving)
        {
            p.PreVelocity = p.Velocity;
            p.PreAngularVelocity = p.AngularVelocity;
            p.PreCom = p.WorldCom;
        }
        _world.Step(dt, PhysicsWorld.MultiThreaded);
        WriteBack();
        LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Contacts.Dispatch();
    }

    /// <summary>Used by queries: brings the world up to date with transforms moved since the last step.</summary>
    internal static void SyncIfNeeded()
    {
        if (_world == null || Time.InPhysicsStep) return;
        if (PhysicsWorld.AutoSyncTransforms) SyncTransforms(0f, stepping: false);
    }

    internal static void SyncTransforms(float dt, bool stepping)
    {
        foreach (var p in Statics)
        {
            var version = p.Frame.Version;
            if (version != p.SyncedVersion)
            {
                p.SyncedVersion = version;
                p.SetFramePose(p.Frame.Position, p.Frame.Rotation);
                p.RefreshPlacements();
                p.RebuildShapes();
                foreach (var c in p.Colliders) c.PoseChanged();
            }
            else if (p.Colliders.Count > 0 && p.Colliders[0] is MeshCollider mc && mc.BuiltVersion != mc.MeshVersion)
            {
                p.MarkShapesDirty();
                p.RebuildShapes();
            }
        }
        foreach (var p in Moving) SyncMoving(p, dt, stepping);
    }

    private static void SyncMoving(BodyProxy p, float dt, bool stepping)
    {
        p.HasKinematicTarget = false;
        p.KinematicVelocity = Vector3.Zero;
        p.KinematicAngularVelocity = Vector3.Zero;
        var rb = p.Owner;
        var version = p.Frame.Version;
        var moved = version != p.SyncedVersion;
        if (rb != null && rb.TakeMoveRequest(out var movePos, out var moveRot))
        {
            var pos = movePos ?? p.FramePosition;
            var rot = moveRot ?? p.Rotation;
            if (p.IsKinematic && stepping) SetKinematicTarget(p, pos, rot, dt);
            else p.SetFramePose(pos, rot);
        }
        else if (moved)
        {
            if (p.IsKinematic && stepping && p.Kind == ProxyKind.Body) SetKinematicTarget(p, p.Frame.Position, p.Frame.Rotation, dt);
            else p.SetFramePose(p.Frame.Position, p.Frame.Rotation);
        }
        p.SyncedVersion = version;
        p.RefreshPlacements();
        p.RebuildShapes();
        if (moved) foreach (var c in p.Colliders) c.PoseChanged();
    }

    private static void SetKinematicTarget(BodyProxy p, Vector3 framePos, Quaternion rot, float dt)
    {
        p.HasKinematicTarget = true;
        p.KinematicTargetPosition = framePos;
        p.KinematicTargetRotation = rot;
        var com = framePos + Vector3.Transform(p.Com, rot);
        p.KinematicVelocity = (com - p.WorldCom) / dt;
        var delta = rot * Quaternion.Inverse(p.Rotation);
        if (delta.W < 0) delta = -delta;
        var sinHalf = new Vector3(delta.X, delta.Y, delta.Z);
        var s = sinHalf.Length();
        p.KinematicAngularVelocity = s > 1e-7f ? sinHalf / s * (2f * MathF.Atan2(s, delta.W) / dt) : Vector3.Zero;
        p.Body.Velocity = p.KinematicVelocity.ToJ();
        p.Body.AngularVelocity = p.KinematicAngularVelocity.ToJ();
    }

    private static void ApplyForces(float dt)
    {
        foreach (var p in Moving)
        {
            var rb = p.Owner;
            if (rb == null) continue;
            if (!p.IsDynamic)
            {
                rb.ClearForces();
                continue;
            }
            if (!p.Body.IsActive && !rb.HasForces) continue;
            var v = p.Body.Velocity.ToN();
            var w = p.Body.AngularVelocity.ToN();
            var v0 = v;
            var w0 = w;
            if (rb.HasForces)
            {
                rb.TakeForces(out var linImpulse, out var linDv, out var angImpulse, out var angDw);
                v += linImpulse * p.InverseMass + linDv;
                w += p.InverseInertiaWorld().Mul(angImpulse) + angDw;
            }
            if (rb.Drag > 0f) v /= 1f + rb.Drag * dt;
            if (rb.AngularDrag > 0f) w /= 1f + rb.AngularDrag * dt;
            var maxW = rb.MaxAngularVelocity;
            if (w.LengthSquared() > maxW * maxW) w = Vector3.Normalize(w) * maxW;
            // Written straight into the body's data: drag on a resting body must not keep it awake.
            ref var data = ref p.Body.Data;
            if (v != v0) data.Velocity = v.ToJ();
            if (w != w0) data.AngularVelocity = w.ToJ();
        }
    }

    private static void WriteBack()
    {
        foreach (var p in Moving)
        {
            if (p.Kind == ProxyKind.Controller) continue;
            if (p.HasKinematicTarget)
            {
                // The transform (or the move request) is the truth for a kinematic body: land on it exactly.
                p.SetFramePose(p.KinematicTargetPosition, p.KinematicTargetRotation);
                p.Body.Velocity = default;
                p.Body.AngularVelocity = default;
                p.Frame.SetPositionAndRotation(p.KinematicTargetPosition, p.KinematicTargetRotation);
            }
            else
            {
                if (!p.Body.IsActive)
                {
                    // Whatever was handed to the body just before it fell asleep is not motion.
                    ref var data = ref p.Body.Data;
                    data.Velocity = default;
                    data.AngularVelocity = default;
                    continue;
                }
                p.Frame.SetPositionAndRotation(p.FramePosition, p.Rotation);
            }
            p.SyncedVersion = p.Frame.Version;
            foreach (var c in p.Colliders)
            {
                c.SyncedVersion = c.Transform.Version;
                c.PoseChanged();
            }
        }
    }

    private static readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> PairFilter = MayPair;

    /// <summary>
    /// Decides which overlapping entries the broad phase keeps as potential pairs. Every kept pair is visited on
    /// every step until it is pruned, so only pairs that can ever touch are kept: never two shapes of one body,
    /// never two static shapes (a static world of triangle meshes and props overlaps itself everywhere), never
    /// the query-only entry of a triangle mesh (it overlaps each of its own triangles). Only facts that do not
    /// change while the shapes are in the tree are used here; layers and triggers, which do change, are
    /// checked per step by <see cref="LayerFilter"/>.
    /// </summary>
    private static bool MayPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (ReferenceEquals(bodyA, bodyB)) return false;
        return !(bodyA?.Tag is BodyProxy { IsStatic: true } && bodyB?.Tag is BodyProxy { IsStatic: true });
    }

    /// <summary>Rejects pairs that must not collide: triggers (handled by the trigger pass), switched-off or ignored layers, query-only entries.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return false;
            if (!ShapeOwners.TryGetValue(a.ShapeId, out var ca) || !ShapeOwners.TryGetValue(b.ShapeId, out var cb)) return false;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (ReferenceEquals(ca.Proxy, cb.Proxy)) return false;
            return PhysicsWorld.LayersCollide(ca.Object.Layer, cb.Object.Layer);
        }
    }

    /// <summary>
    /// Checks the layers again for every contact: pairs the broad phase let through before a layer changed
    /// stop touching at once. Triangle meshes keep the library's smoothing of internal edges.
    /// </summary>
    private sealed class ContactFilter : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (ShapeOwners.TryGetValue(shapeA.ShapeId, out var ca) && ShapeOwners.TryGetValue(shapeB.ShapeId, out var cb))
            {
                if (ca.IsTrigger || cb.IsTrigger || !PhysicsWorld.LayersCollide(ca.Object.Layer, cb.Object.Layer)) return false;
            }
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    internal static Collider? OwnerOf(IDynamicTreeProxy proxy) => proxy switch
    {
        RigidBodyShape s => ShapeOwners.GetValueOrDefault(s.ShapeId),
        MeshProxy m => m.Owner,
        _ => null,
    };

    internal static BodyProxy? ProxyOf(JBody body) => body.Tag as BodyProxy;
}

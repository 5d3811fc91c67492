using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Engine.Physics;

/// <summary>
/// Turns the library's live contacts and our own trigger overlap tests into enter, stay and exit callbacks per
/// collider pair. A pair that ends because a collider left the world (switched off, destroyed, its object
/// deactivated) gets its exit queued and delivered with the next batch, so every enter has exactly one exit.
/// </summary>
internal sealed class ContactTracker
{
    private enum Kind { Enter, Stay, Exit }

    private readonly struct PairKey(int a, int b) : IEquatable<PairKey>
    {
        private readonly long _value = ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);
        public bool Equals(PairKey other) => _value == other._value;
        public override bool Equals(object? obj) => obj is PairKey k && Equals(k);
        public override int GetHashCode() => _value.GetHashCode();
    }

    private struct RawContact
    {
        public Vector3 Point;
        public Vector3 NormalTowardsA;
        public float Separation;
        public float Impulse;
    }

    private sealed class Pair
    {
        public Collider A = null!; // the collider with the lower id
        public Collider B = null!;
        public int Stamp;
        public bool Awake;
        public readonly List<RawContact> Points = new();
    }

    // Pairs whose exit has been delivered, kept for the next touch so that contacts coming and going
    // allocate nothing.
    private readonly Stack<Pair> _sparePairs = new();

    private Pair NewPair(Collider x, Collider y)
    {
        var pair = _sparePairs.Count > 0 ? _sparePairs.Pop() : new Pair();
        var xFirst = x.Id < y.Id;
        pair.A = xFirst ? x : y;
        pair.B = xFirst ? y : x;
        pair.Stamp = 0;
        pair.Awake = false;
        pair.Points.Clear();
        return pair;
    }

    private void Retire(Pair pair)
    {
        pair.A = pair.B = null!;
        pair.Points.Clear();
        _sparePairs.Push(pair);
    }

    /// <summary>An event with its receivers fixed when it was decided.</summary>
    private readonly record struct Pending(bool Trigger, Kind Kind, Pair Pair);

    private readonly Dictionary<PairKey, Pair> _collisions = new();
    private readonly Dictionary<PairKey, Pair> _triggers = new();
    private List<Pending> _events = new();
    private List<Pending> _forced = new();
    // The lists being delivered, swapped with the ones being filled so that no step copies them.
    private List<Pending> _delivering = new(), _forcedBatch = new();
    // Snapshots of a receiver's components, reused (a callback may cause further callbacks).
    private static readonly Stack<List<Component>> SnapshotPool = new();
    // Collision objects handed to callbacks, filled again for each delivery.
    private static readonly Stack<Collision> CollisionPool = new();
    private readonly List<PairKey> _ended = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<ArbiterKey> _stale = new();
    private readonly List<Jitter2.Dynamics.RigidBody> _wakeNextStep = new();
    private int _stamp;

    public void Clear()
    {
        _collisions.Clear();
        _triggers.Clear();
        _events.Clear();
        _forced.Clear();
        _wakeNextStep.Clear();
    }

    /// <summary>A collider leaves the world: its pairs end now and their exits wait for the next delivery.</summary>
    public void ColliderRemoved(Collider c)
    {
        EndPairsOf(c, _collisions, trigger: false);
        EndPairsOf(c, _triggers, trigger: true);
    }

    private void EndPairsOf(Collider c, Dictionary<PairKey, Pair> pairs, bool trigger)
    {
        if (pairs.Count == 0) return;
        _ended.Clear();
        foreach (var (key, pair) in pairs)
            if (ReferenceEquals(pair.A, c) || ReferenceEquals(pair.B, c))
                _ended.Add(key);
        foreach (var key in _ended)
        {
            var pair = pairs[key];
            pairs.Remove(key);
            pair.Points.Clear();
            _forced.Add(new Pending(trigger, Kind.Exit, pair));
        }
    }

    public void Dispatch()
    {
        _stamp++;
        foreach (var b in _wakeNextStep)
            if (b.IsValid) b.SetActivationState(true);
        _wakeNextStep.Clear();
        DeliverForced();
        _events.Clear();
        ScanCollisions();
        ScanTriggers();
        // Decide everything first: callbacks may switch colliders off, which only queues further exits.
        (_events, _delivering) = (_delivering, _events);
        _events.Clear();
        for (var i = 0; i < _delivering.Count; i++) Deliver(_delivering[i]);
        _delivering.Clear();
        DeliverForced();
    }

    private void DeliverForced()
    {
        // Exits delivered here can switch off more colliders; keep going until none is left.
        while (_forced.Count > 0)
        {
            (_forced, _forcedBatch) = (_forcedBatch, _forced);
            _forced.Clear();
            for (var i = 0; i < _forcedBatch.Count; i++) Deliver(_forcedBatch[i]);
            _forcedBatch.Clear();
        }
    }

    // ---- collisions ----

    private void ScanCollisions()
    {
        var world = Simulation.World;
        var contacts = world.RawData.Contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            var valid = cd.UsageMask & 0xFu;
            if (valid == 0) continue;
            if (!Simulation.ShapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !Simulation.ShapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
            if (c1.Proxy == null || c2.Proxy == null) continue;
            if (!PhysicsWorld.LayersCollide(c1.Object.Layer, c2.Object.Layer) || c1.IsTrigger || c2.IsTrigger)
            {
                // A layer (or trigger flag) changed while touching: the pair is over, and the contact the library
                // keeps between steps has to go too (the contact filter only stops new ones).
                _stale.Add(cd.Key);
                continue;
            }
            // Body1 of the contact is normally the body of the first key's shape; check rather than trust.
            if (!cd.Body1.Equals(c1.Proxy.Body.Handle)) (c1, c2) = (c2, c1);
            var key = new PairKey(c1.Id, c2.Id);
            if (!_collisions.TryGetValue(key, out var pair))
            {
                pair = NewPair(c1, c2);
                _collisions[key] = pair;
            }
            if (pair.Stamp != _stamp)
            {
                pair.Points.Clear();
                pair.Awake = false;
                if (pair.Stamp == 0) _events.Add(new Pending(false, Kind.Enter, pair));
                else _events.Add(new Pending(false, Kind.Stay, pair));
                pair.Stamp = _stamp;
            }
            pair.Awake |= cd.Body1.Data.IsActive || cd.Body2.Data.IsActive;
            var b1 = cd.Body1.Data.Position;
            var b2 = cd.Body2.Data.Position;
            var towardsA = ReferenceEquals(pair.A, c1) ? -1f : 1f; // the normal points from body 1 to body 2
            for (var k = 0; k < 4; k++)
            {
                if ((valid & (1u << k)) == 0) continue;
                var ct = k switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
                var p1 = (b1 + ct.RelativePosition1).ToN();
                var p2 = (b2 + ct.RelativePosition2).ToN();
                var n = ct.Normal.ToN();
                pair.Points.Add(new RawContact
                {
                    Point = (p1 + p2) * 0.5f,
                    NormalTowardsA = n * towardsA,
                    Separation = Vector3.Dot(p2 - p1, n),
                    Impulse = ct.Impulse,
                });
            }
        }
        foreach (var key in _stale)
        {
            if (!world.GetArbiter(key.Key1, key.Key2, out var arbiter) || arbiter == null) continue;
            var b1 = arbiter.Body1;
            var b2 = arbiter.Body2;
            world.Remove(arbiter);
            // Whatever rested on the pair must start moving again. A body that has been still for long would be
            // put to sleep by the library before gravity moves it, and waking an awake body does not restart its
            // sleep clock: so a still body is sent to sleep now and woken (clock restarted) one step later.
            foreach (var b in (ReadOnlySpan<Jitter2.Dynamics.RigidBody>)[b1, b2])
            {
                if (b.MotionType != MotionType.Dynamic) continue;
                if (b.Velocity.LengthSquared() + b.AngularVelocity.LengthSquared() < 0.09f)
                {
                    b.SetActivationState(false);
                    _wakeNextStep.Add(b);
                }
                else b.SetActivationState(true);
            }
        }
        _stale.Clear();
        _ended.Clear();
        foreach (var (key, pair) in _collisions)
            if (pair.Stamp != _stamp) _ended.Add(key);
        foreach (var key in _ended)
        {
            var pair = _collisions[key];
            _collisions.Remove(key);
            pair.Points.Clear();
            _events.Add(new Pending(false, Kind.Exit, pair));
        }
        // Resting pairs of sleeping bodies stay touching but do not repeat stay callbacks.
        _events.RemoveAll(e => !e.Trigger && e.Kind == Kind.Stay && !e.Pair.Awake);
    }

    // ---- triggers ----

    private void ScanTriggers()
    {
        var tree = Simulation.World.DynamicTree;
        foreach (var p in Simulation.Moving)
        {
            foreach (var x in p.Colliders)
            {
                var xs = x.Shape;
                if (xs == null) continue;
                _candidates.Clear();
                var box = xs.WorldBoundingBox;
                tree.Query(_candidates, box);
                foreach (var cand in _candidates)
                {
                    if (cand is not RigidBodyShape ys || ReferenceEquals(ys, xs)) continue;
                    if (!Simulation.ShapeOwners.TryGetValue(ys.ShapeId, out var y) || y.Proxy == null || ReferenceEquals(y.Proxy, p)) continue;
                    if (!x.IsTrigger && !y.IsTrigger) continue;
                    if (!PhysicsWorld.LayersCollide(x.Object.Layer, y.Object.Layer)) continue;
                    var key = new PairKey(x.Id, y.Id);
                    _triggers.TryGetValue(key, out var pair);
                    if (pair != null && pair.Stamp == _stamp) continue;
                    if (!Overlaps(xs, p, ys, y.Proxy)) continue;
                    if (pair == null)
                    {
                        pair = NewPair(x, y);
                        _triggers[key] = pair;
                        _events.Add(new Pending(true, Kind.Enter, pair));
                    }
                    else _events.Add(new Pending(true, Kind.Stay, pair));
                    pair.Stamp = _stamp;
                }
            }
        }
        _ended.Clear();
        foreach (var (key, pair) in _triggers)
            if (pair.Stamp != _stamp) _ended.Add(key);
        foreach (var key in _ended)
        {
            var pair = _triggers[key];
            _triggers.Remove(key);
            _events.Add(new Pending(true, Kind.Exit, pair));
        }
    }

    private static bool Overlaps(RigidBodyShape a, BodyProxy pa, RigidBodyShape b, BodyProxy pb)
    {
        if (JBoundingBox.Disjoint(a.WorldBoundingBox, b.WorldBoundingBox)) return false;
        var oa = pa.Body.Orientation;
        var ob = pb.Body.Orientation;
        var posA = pa.Body.Position;
        var posB = pb.Body.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, posA, posB);
    }

    // ---- delivery ----

    private void Deliver(Pending e)
    {
        var pair = e.Pair;
        try
        {
            if (e.Trigger)
            {
                DeliverTrigger(pair.A, pair.B, e.Kind);
                DeliverTrigger(pair.B, pair.A, e.Kind);
                return;
            }
            DeliverCollision(pair, pair.A, pair.B, towardsReceiver: 1f, e.Kind);
            DeliverCollision(pair, pair.B, pair.A, towardsReceiver: -1f, e.Kind);
        }
        finally
        {
            // A pair's exit is its last event: every other event of it was delivered before.
            if (e.Kind == Kind.Exit) Retire(pair);
        }
    }

    private static void DeliverTrigger(Collider receiver, Collider other, Kind kind)
    {
        var hook = kind switch { Kind.Enter => PhysicsHooks.TriggerEnter, Kind.Stay => PhysicsHooks.TriggerStay, _ => PhysicsHooks.TriggerExit };
        var bodyObject = BodyObject(receiver);
        if (!PhysicsHooks.AnyReceiver(receiver.Object, bodyObject, hook)) return;
        Invoke(receiver.Object, hook, null, other);
        if (bodyObject != null) Invoke(bodyObject, hook, null, other);
    }

    private static void DeliverCollision(Pair pair, Collider receiver, Collider other, float towardsReceiver, Kind kind)
    {
        var hook = kind switch { Kind.Enter => PhysicsHooks.CollisionEnter, Kind.Stay => PhysicsHooks.CollisionStay, _ => PhysicsHooks.CollisionExit };
        var bodyObject = BodyObject(receiver);
        if (!PhysicsHooks.AnyReceiver(receiver.Object, bodyObject, hook)) return;
        // Reused: a callback never runs another delivery, but a pool keeps that safe should one ever do.
        var collision = CollisionPool.Count > 0 ? CollisionPool.Pop() : new Collision();
        try
        {
            var points = collision.PrepareContacts(pair.Points.Count);
            for (var i = 0; i < points.Length; i++)
            {
                var raw = pair.Points[i];
                points[i] = new ContactPoint(raw.Point, raw.NormalTowardsA * towardsReceiver, raw.Separation, raw.Impulse, receiver, other);
            }
            var relative = Vector3.Zero;
            if (points.Length > 0)
            {
                var at = points[0].Point;
                var mine = receiver.Proxy?.IsStatic == false ? receiver.Proxy.PrePointVelocity(at) : Vector3.Zero;
                var theirs = other.Proxy?.IsStatic == false ? other.Proxy.PrePointVelocity(at) : Vector3.Zero;
                relative = mine - theirs;
            }
            collision.Fill(receiver, other, other.BodyForEvents, relative);
            Invoke(receiver.Object, hook, collision, null);
            if (bodyObject != null) Invoke(bodyObject, hook, collision, null);
        }
        finally
        {
            collision.Clear();
            CollisionPool.Push(collision);
        }
    }

    /// <summary>The object of the receiver's rigid body when that is another object.</summary>
    private static SceneObject? BodyObject(Collider c)
    {
        var rb = c.BodyForEvents;
        if (rb == null || !rb.IsAlive) return null;
        var o = rb.Object;
        return ReferenceEquals(o, c.Object) ? null : o;
    }

    private static void Invoke(SceneObject target, int hook, Collision? collision, Collider? other)
    {
        if (!target.IsAlive) return;
        // A snapshot: a callback may add or remove components of its own object.
        var snapshot = SnapshotPool.Count > 0 ? SnapshotPool.Pop() : new List<Component>();
        var components = target.Components;
        for (var i = 0; i < components.Count; i++) snapshot.Add(components[i]);
        try
        {
            foreach (var c in snapshot) Call(c, hook, collision, other);
        }
        finally
        {
            snapshot.Clear();
            SnapshotPool.Push(snapshot);
        }
    }

    private static void Call(Component c, int hook, Collision? collision, Collider? other)
    {
        if (!c.IsAlive || (PhysicsHooks.MaskOf(c.GetType()) & hook) == 0) return;
        try
        {
            switch (hook)
            {
                case PhysicsHooks.CollisionEnter: c.InvokeCollisionEnter(collision!); break;
                case PhysicsHooks.CollisionStay: c.InvokeCollisionStay(collision!); break;
                case PhysicsHooks.CollisionExit: c.InvokeCollisionExit(collision!); break;
                case PhysicsHooks.TriggerEnter: c.InvokeTriggerEnter(other!); break;
                case PhysicsHooks.TriggerStay: c.InvokeTriggerStay(other!); break;
                default: c.InvokeTriggerExit(other!); break;
            }
        }
        catch (Exception ex) { Runtime.ReportHookFailure(c, PhysicsHooks.NameOf(hook), ex); }
    }
}

/// <summary>Which physics callbacks a component type overrides, looked up once per type.</summary>
internal static class PhysicsHooks
{
    public const int CollisionEnter = 1, CollisionStay = 2, CollisionExit = 4, TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32;
    private static readonly Dictionary<Type, int> Masks = new();

    public static int MaskOf(Type type)
    {
        if (Masks.TryGetValue(type, out var mask)) return mask;
        mask = 0;
        if (Overrides(type, "OnCollisionEnter", typeof(Collision))) mask |= CollisionEnter;
        if (Overrides(type, "OnCollisionStay", typeof(Collision))) mask |= CollisionStay;
        if (Overrides(type, "OnCollisionExit", typeof(Collision))) mask |= CollisionExit;
        if (Overrides(type, "OnTriggerEnter", typeof(Collider))) mask |= TriggerEnter;
        if (Overrides(type, "OnTriggerStay", typeof(Collider))) mask |= TriggerStay;
        if (Overrides(type, "OnTriggerExit", typeof(Collider))) mask |= TriggerExit;
        Masks[type] = mask;
        return mask;
    }

    private static bool Overrides(Type type, string name, Type parameter)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [parameter]);
        return m != null && m.DeclaringType != typeof(Component);
    }

    public static bool AnyReceiver(SceneObject own, SceneObject? body, int hook) =>
        Has(own, hook) || (body != null && Has(body, hook));

    private static bool Has(SceneObject o, int hook)
    {
        if (!o.IsAlive) return false;
        foreach (var c in o.Components)
            if (c.IsAlive && (MaskOf(c.GetType()) & hook) != 0) return true;
        return false;
    }

    public static string NameOf(int hook) => hook switch
    {
        CollisionEnter => "OnCollisionEnter",
        CollisionStay => "OnCollisionStay",
        CollisionExit => "OnCollisionExit",
        TriggerEnter => "OnTriggerEnter",
        TriggerStay => "OnTriggerStay",
        _ => "OnTriggerExit",
    };
}

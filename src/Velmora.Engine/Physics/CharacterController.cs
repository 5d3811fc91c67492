using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine.Physics;

/// <summary>Which sides touched something during the last <see cref="CharacterController.Move"/>.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by game code rather than by forces. <see cref="Move"/> sweeps it through the world:
/// it slides along walls, climbs ledges up to <see cref="StepOffset"/> high, walks up slopes up to
/// <see cref="SlopeLimit"/> degrees (steeper ones act as walls) and reports whether it stands on something.
/// It is also a collider: triggers see it and dynamic bodies bump into it (it is not pushed back). It keeps a
/// gap of <see cref="SkinWidth"/> to what it touches and frees itself when it starts inside something.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int SlideIterations = 4;
    private Vector3 _center = new(0f, 1f, 0f);
    private float _radius = 0.35f;
    private float _height = 1.8f;
    private static readonly List<IDynamicTreeProxy> Candidates = new();

    /// <summary>Capsule centre in the object's local space (the object's position is usually the feet).</summary>
    public Vector3 Center { get => _center; set { _center = value; GeometryChanged(); } }
    public float Radius { get => _radius; set { _radius = value; GeometryChanged(); } }
    /// <summary>Full height including both caps.</summary>
    public float Height { get => _height; set { _height = value; GeometryChanged(); } }

    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Highest ledge climbed without jumping, in metres.</summary>
    public float StepOffset { get; set; } = 0.3f;

    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Moves shorter than this are ignored.</summary>
    public float MinMoveDistance { get; set; } = 0.0005f;

    /// <summary>Whether the last move ended standing on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    public CollisionFlags Flags { get; private set; }

    /// <summary>Displacement of the last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The normal of the ground under the capsule after the last move (up when airborne).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    private float ScaledRadius => MathF.Max(Radius * MathF.Max(MathF.Abs(Transform.LossyScale.X), MathF.Abs(Transform.LossyScale.Z)), 0.01f);
    private float HalfLength => MathF.Max(0f, Height * MathF.Abs(Transform.LossyScale.Y) * 0.5f - ScaledRadius);

    internal override RigidBodyShape BuildShape(in ShapePlacement place)
    {
        var scale = place.Scale.Abs();
        var r = Positive(Radius * MathF.Max(scale.X, scale.Z));
        var length = MathF.Max(0f, Height * scale.Y - 2f * r);
        return Place(new CapsuleShape(r, length), place.Apply(Center), place.Rotation);
    }

    /// <summary>Moves by <paramref name="motion"/> (world metres) and returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!motion.IsFinite()) return Flags;
        if (!InWorld || Proxy == null)
        {
            Transform.Position += motion;
            return Flags = CollisionFlags.None;
        }
        var start = Transform.TransformPoint(Center);
        var begin = Depenetrate(start);
        var end = Solve(begin, motion, allowStep: true, out var flags, out var grounded, out var groundNormal, out var steepLanding);
        // Climbing onto something too steep to stand on is not a step: do the move again without climbing.
        if (steepLanding) end = Solve(begin, motion, allowStep: false, out flags, out grounded, out groundNormal, out _);

        var delta = end - start;
        Transform.Position += delta;
        Proxy.SetFramePose(Transform.Position, Transform.Rotation);
        Proxy.SyncedVersion = Transform.Version;
        SyncedVersion = Transform.Version;
        IsGrounded = grounded;
        GroundNormal = groundNormal;
        var dt = Time.Delta;
        Velocity = dt > 0f ? delta / dt : Vector3.Zero;
        return Flags = flags;
    }

    private Vector3 Solve(Vector3 pos, Vector3 motion, bool allowStep, out CollisionFlags flags, out bool grounded, out Vector3 groundNormal, out bool steepLanding)
    {
        flags = CollisionFlags.None;
        var up = Vector3.UnitY;
        var minWalkDot = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * Rotation.Deg2Rad);
        var vertical = Vector3.Dot(motion, up);
        var horizontal = motion - up * vertical;
        var moveUp = MathF.Max(0f, vertical);
        var moveDown = MathF.Max(0f, -vertical);
        var step = allowStep && horizontal.LengthSquared() > MinMoveDistance * MinMoveDistance ? MathF.Max(0f, StepOffset) : 0f;
        var feet = pos.Y - HalfLength - ScaledRadius;

        // Up: the requested rise plus room to climb a ledge.
        var rise = SweepMove(ref pos, up, moveUp + step, out var upHit, out _);
        if (upHit && rise < moveUp + step - 1e-5f) flags |= CollisionFlags.Above;
        var climbed = MathF.Max(0f, rise - moveUp);

        // Sideways: slide along what is hit; surfaces too steep to walk count as vertical walls.
        var remaining = horizontal;
        for (var i = 0; i < SlideIterations && remaining.LengthSquared() > MinMoveDistance * MinMoveDistance; i++)
        {
            var length = remaining.Length();
            var dir = remaining / length;
            var moved = SweepMove(ref pos, dir, length, out var hit, out var normal);
            if (!hit) break;
            var left = dir * (length - moved);
            if (Vector3.Dot(normal, up) >= minWalkDot) remaining = left - normal * Vector3.Dot(left, normal);
            else
            {
                flags |= CollisionFlags.Sides;
                var wall = (normal - up * Vector3.Dot(normal, up)).SafeNormalize(-dir);
                remaining = left - wall * Vector3.Dot(left, wall);
                remaining -= up * Vector3.Dot(remaining, up);
            }
        }

        // Down: give back the ledge climb, fall as asked, and probe a little further for the ground.
        var drop = moveDown + climbed;
        var probe = SkinWidth * 2f + 0.01f;
        var below = pos;
        SweepMove(ref below, -up, drop + probe, out var downHit, out var n, out var touch);
        steepLanding = false;
        if (downHit)
        {
            pos = below;
            flags |= CollisionFlags.Below;
            var face = SurfaceNormal(touch, below, n, out var faceHeight);
            // An edge counts as ground when the face behind it is walkable and no higher than a step: a capsule
            // only leaning on the edge of something taller must not ratchet itself up onto it.
            if (face != n && faceHeight - feet > MathF.Max(0f, StepOffset) + 0.01f) face = n;
            n = face;
            grounded = Vector3.Dot(n, up) >= minWalkDot - 1e-4f;
            steepLanding = !grounded && climbed > 1e-4f;
            groundNormal = n;
        }
        else
        {
            pos -= up * drop;
            grounded = false;
            groundNormal = up;
        }
        return pos;
    }

    /// <summary>
    /// The normal of the face under a touch point. A capsule resting on a ledge's edge gets a slanted normal from
    /// the sweep; a short ray just beyond the touch point (away from the capsule's axis) finds the face itself:
    /// flat on top of a step, slanted on a slope.
    /// </summary>
    private Vector3 SurfaceNormal(Vector3 touch, Vector3 capsuleCenter, Vector3 sweepNormal, out float height)
    {
        height = touch.Y;
        var outward = touch - capsuleCenter;
        outward.Y = 0f;
        outward = outward.SafeNormalize(Vector3.Zero);
        var origin = touch + outward * 0.02f + Vector3.UnitY * 0.05f;
        var mask = PhysicsWorld.GetLayerCollisionMask(Object.Layer);
        if (Queries.RayCast(origin, -Vector3.UnitY, 0.1f, mask, QueryTriggers.Ignore, Proxy?.Body, out var hit) && hit.Normal.Y > sweepNormal.Y)
        {
            height = hit.Point.Y;
            return hit.Normal;
        }
        return sweepNormal;
    }

    private float SweepMove(ref Vector3 pos, Vector3 dir, float distance, out bool hit, out Vector3 normal) =>
        SweepMove(ref pos, dir, distance, out hit, out normal, out _);

    /// <summary>Sweeps the capsule and moves it up to the hit minus the skin; returns the distance moved.</summary>
    private float SweepMove(ref Vector3 pos, Vector3 dir, float distance, out bool hit, out Vector3 normal, out Vector3 touch)
    {
        hit = false;
        normal = -dir;
        touch = pos;
        if (distance <= 0f) return 0f;
        var tree = Simulation.World.DynamicTree;
        var orientation = JQuaternion.Identity;
        var p = pos.ToJ();
        var d = dir.ToJ();
        SweepOwner = this;
        var found = tree.SweepCastCapsule(ScaledRadius, HalfLength, orientation, p, d, distance + SkinWidth, SweepPre, null,
            out _, out _, out var pointB, out var n, out var lambda);
        if (!found)
        {
            pos += dir * distance;
            return distance;
        }
        hit = true;
        touch = pointB.ToN(); // on the (resting) object hit
        // The library's sweep normal points from the capsule into what it hit.
        normal = n.LengthSquared() > 0.5f ? -n.ToN() : -dir;
        var moved = Math.Clamp(lambda - SkinWidth, 0f, distance);
        if (lambda > distance + SkinWidth - 1e-6f) hit = false;
        pos += dir * moved;
        return moved;
    }

    private static CharacterController? SweepOwner;
    private static readonly DynamicTree.SweepCastFilterPre SweepPre = proxy => Blocks(SweepOwner!, proxy);

    private static bool Blocks(CharacterController self, IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (!Simulation.ShapeOwners.TryGetValue(s.ShapeId, out var c)) return false;
        if (ReferenceEquals(c, self) || c.IsTrigger || !c.InWorld) return false;
        return PhysicsWorld.LayersCollide(self.Object.Layer, c.Object.Layer);
    }

    /// <summary>Pushes the capsule out of anything it overlaps (a few passes).</summary>
    private Vector3 Depenetrate(Vector3 pos)
    {
        var tree = Simulation.World.DynamicTree;
        var r = ScaledRadius;
        var half = HalfLength;
        var capsule = SupportPrimitives.CreateCapsule(r, half);
        var identity = JQuaternion.Identity;
        for (var pass = 0; pass < 3; pass++)
        {
            var extent = new Vector3(r, r + half, r) + new Vector3(SkinWidth);
            var box = new JBoundingBox((pos - extent).ToJ(), (pos + extent).ToJ());
            Candidates.Clear();
            tree.Query(Candidates, box);
            var pushed = false;
            foreach (var proxy in Candidates)
            {
                if (!Blocks(this, proxy)) continue;
                var shape = (RigidBodyShape)proxy;
                var body = shape.RigidBody!;
                var at = pos.ToJ();
                var orientation = body.Orientation;
                var position = body.Position;
                if (!NarrowPhase.Collision(capsule, shape, identity, orientation, at, position, out _, out _, out var n, out var depth)) continue;
                if (depth <= -SkinWidth * 0.5f) continue;
                // The normal points from the capsule into the other shape: back out against it.
                pos -= n.ToN() * (depth + SkinWidth * 0.5f);
                pushed = true;
            }
            if (!pushed) break;
        }
        return pos;
    }
}

/*
 * Ties engine objects to bodies of the physics library: static colliders, rigid bodies and
 * character controllers each get a proxy from a factory that sets the motion type and places the
 * body. Attaching a collider, or changing its geometry, sets a dirty flag, and RebuildShapes then
 * replaces the shapes in a fixed order: placements, centre of mass, shapes, mass, material, pose.
 * That order matters because shapes are offset by the centre of mass, and mass is summed from the
 * finished shapes. Poses go in and out as frame poses and are converted through Com.
 * Simulation.ShapeOwners is shared state that leads from a shape id back to its collider.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine.Physics;

/// <summary>
/// Tells which link is set: Body has an Owner, Controller has a Controller, Static has neither. A
/// kinematic rigid body is still Body; its motion type makes the difference.
/// </summary>
internal enum ProxyKind { Static, Body, Controller }

/// <summary>
/// One body of the physics library and the colliders it carries. The body sits at the centre of mass;
/// the "frame" is the pose of the owning object (its transform without scale), so frame = body pose minus the
/// rotated centre-of-mass offset.
/// </summary>
internal sealed class BodyProxy
{
    public readonly ProxyKind Kind;
    public readonly RigidBody? Owner;
    public readonly CharacterController? Controller;
    public readonly JBody Body;
    public readonly List<Collider> Colliders = new();
    public readonly List<WheelCollider> Wheels = new();
    public readonly Transform Frame;

    /// <summary>Centre of mass in the frame's coordinates.</summary>
    public Vector3 Com;
    public int SyncedVersion = int.MinValue;
    /// <summary>
    /// Scale the static shapes were built for. Scale is baked into the shapes, so RefreshPlacements
    /// compares against this to know when they are stale.
    /// </summary>
    public Vector3 StaticScale;
    private bool _shapesDirty = true;
    private readonly List<RigidBodyShape> _shapeBuffer = new();

    // Kinematic motion for the current step (from a move request or a transform moved by game code).
    public bool HasKinematicTarget;
    public Vector3 KinematicTargetPosition;
    public Quaternion KinematicTargetRotation;
    public Vector3 KinematicVelocity;
    public Vector3 KinematicAngularVelocity;

    // State before the library's step, for impact velocities of new contacts.
    public Vector3 PreVelocity;
    public Vector3 PreAngularVelocity;
    public Vector3 PreCom;

    private BodyProxy(ProxyKind kind, Transform frame, RigidBody? owner, CharacterController? controller)
    {
        Kind = kind;
        Frame = frame;
        Owner = owner;
        Controller = controller;
        Body = Simulation.World.CreateRigidBody();
        Body.Tag = this;
        Body.Damping = (0f, 0f);
        // Provisional values; RebuildShapes replaces them through UpdateMass once colliders are
        // known.
        Body.SetMassInertia(JSymmetricMatrix.Identity, 1f, false);
    }

    public static BodyProxy ForStatic(Collider c)
    {
        var p = new BodyProxy(ProxyKind.Static, c.Transform, null, null);
        p.Body.MotionType = MotionType.Static;
        // Placing before attaching lets the shapes enter the broad phase where they belong, and
        // records StaticScale so the next refresh does not see a change from zero.
        p.PlaceAtFrame();
        p.Attach(c);
        return p;
    }

    public static BodyProxy ForController(CharacterController c)
    {
        var p = new BodyProxy(ProxyKind.Controller, c.Transform, null, c);
        p.Body.MotionType = MotionType.Kinematic;
        p.Body.AffectedByGravity = false;
        p.PlaceAtFrame();
        p.Attach(c);
        return p;
    }

    public static BodyProxy ForBody(RigidBody rb)
    {
        var p = new BodyProxy(ProxyKind.Body, rb.Transform, rb, null);
        p.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        p.Body.AffectedByGravity = rb.UseGravity;
        p.Body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        p.PlaceAtFrame();
        return p;
    }

    public bool IsStatic => Kind == ProxyKind.Static;
    public bool IsDynamic => Kind == ProxyKind.Body && Body.MotionType == MotionType.Dynamic;
    public bool IsKinematic => Kind == ProxyKind.Controller || (Kind == ProxyKind.Body && Body.MotionType == MotionType.Kinematic);

    public Quaternion Rotation => Body.Orientation.ToN();
    public Vector3 WorldCom => Body.Position.ToN();
    /// <summary>
    /// Inverse of SetFramePose: with Com (0,1,0), no rotation and the body at (0,3,0), the frame is
    /// at (0,2,0).
    /// </summary>
    public Vector3 FramePosition => Body.Position.ToN() - Vector3.Transform(Com, Rotation);

    /// <summary>
    /// Uses the current Com, so a new Com must be stored before the call. Example: position
    /// (5,0,0), Com (0,1,0) and a quarter turn about Z rotate the offset to (-1,0,0) and put the
    /// body at (4,0,0).
    /// </summary>
    public void SetFramePose(Vector3 position, Quaternion rotation)
    {
        // Setting either moves every shape in the broad phase (thousands for a mesh): skip what does not change.
        var q = rotation.ToJ();
        var p = (position + Vector3.Transform(Com, rotation)).ToJ();
        var o = Body.Orientation;
        // The comparison is exact, so even the smallest real movement is passed on.
        if (o.X != q.X || o.Y != q.Y || o.Z != q.Z || o.W != q.W) Body.Orientation = q;
        var at = Body.Position;
        if (at.X != p.X || at.Y != p.Y || at.Z != p.Z) Body.Position = p;
    }

    public void PlaceAtFrame()
    {
        SetFramePose(Frame.Position, Frame.Rotation);
        if (IsStatic) StaticScale = Frame.LossyScale;
    }

    // ---- colliders ----

    public void Attach(Collider c)
    {
        c.Proxy = this;
        c.InWorld = true;
        Colliders.Add(c);
        c.SyncedVersion = int.MinValue;
        // One new collider rebuilds them all, because it can shift the automatic centre of mass
        // that every shape is placed against.
        MarkShapesDirty();
        RebuildShapes();
        c.AfterAttach();
    }

    public void Detach(Collider c)
    {
        // Runs first, while the collider still has its proxy and shape.
        c.BeforeDetach();
        Colliders.Remove(c);
        RemoveShapes(c);
        // Must be stored before or with the clearing of Proxy: BodyForEvents falls back to it once
        // Proxy is null, so exit callbacks can still name the body.
        c.LastBody = Owner;
        c.Proxy = null;
        c.InWorld = false;
        c.Shape = null;
        // For the other two kinds Com stays zero and UpdateMass ignores the colliders, so the
        // remaining shapes keep valid placements.
        if (!IsStatic && Kind != ProxyKind.Controller)
        {
            MarkShapesDirty();
            RebuildShapes();
        }
    }

    public void MarkShapesDirty() => _shapesDirty = true;

    /// <summary>
    /// The body has one friction and one bounce, so the largest value among its non-trigger
    /// colliders wins: frictions 0.2 and 0.9 give 0.9. A missing material counts as the default
    /// friction and no bounce; a body with only triggers gets the same defaults.
    /// </summary>
    public void MaterialChanged()
    {
        float friction = 0, bounce = 0;
        var any = false;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            friction = MathF.Max(friction, c.Material?.Friction ?? PhysicsWorld.DefaultFriction);
            bounce = MathF.Max(bounce, c.Material?.Bounciness ?? 0f);
            any = true;
        }
        Body.Friction = any ? friction : PhysicsWorld.DefaultFriction;
        Body.Restitution = Math.Clamp(bounce, 0f, 1f);
    }

    private void RemoveShapes(Collider c)
    {
        if (c.Shape != null)
        {
            Simulation.ShapeOwners.Remove(c.Shape.ShapeId);
            // Preserve keeps the library from deriving mass from its shapes; UpdateMass decides
            // the mass instead.
            if (c.Shape.RigidBody != null) Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            c.Shape = null;
        }
        if (c is MeshCollider mc)
        {
            foreach (var t in mc.Triangles)
            {
                Simulation.ShapeOwners.Remove(t.ShapeId);
                if (t.RigidBody != null) Body.RemoveShape(t, MassInertiaUpdateMode.Preserve);
            }
            mc.Triangles.Clear();
        }
    }

    /// <summary>Recomputes every collider's placement from the transforms; marks the shapes dirty when one moved.</summary>
    public void RefreshPlacements()
    {
        // A static frame is its collider's own transform, so movement cannot change the relative
        // placement; only scale or a new mesh version can. This method only marks, and
        // RebuildShapes does the work.
        if (IsStatic)
        {
            var scale = Frame.LossyScale;
            if (Vector3.DistanceSquared(scale, StaticScale) > 1e-12f)
            {
                StaticScale = scale;
                MarkShapesDirty();
            }
            foreach (var c in Colliders)
                if (c is MeshCollider mc && mc.BuiltVersion != mc.MeshVersion) MarkShapesDirty();
            return;
        }
        var inv = Quaternion.Inverse(Frame.Rotation);
        var framePos = Frame.Position;
        foreach (var c in Colliders)
        {
            if (c is MeshCollider mc && mc.BuiltVersion != mc.MeshVersion) MarkShapesDirty();
            var version = c.Transform.Version;
            if (version == c.SyncedVersion) continue;
            c.SyncedVersion = version;
            var place = Relative(c, inv, framePos);
            // The placement of the last rebuild, left untouched here so that slow drift adds up
            // until it passes a threshold (1e-10 squared is a distance of 1e-5). A collider that
            // moved along with its frame compares equal and costs no rebuild.
            var old = c.Placement;
            if (Vector3.DistanceSquared(place.Position, old.Position) > 1e-10f
                || Rotation2(place.Rotation, old.Rotation) > 1e-9f
                || Vector3.DistanceSquared(place.Scale, old.Scale) > 1e-10f)
                MarkShapesDirty();
        }
    }

    /// <summary>
    /// Gives 1 minus the cosine of half the angle between the rotations: 0 when equal, about 0.293
    /// at 90 degrees. Abs is needed because q and -q are the same rotation; Min absorbs rounding
    /// above 1.
    /// </summary>
    private static float Rotation2(Quaternion a, Quaternion b)
    {
        var d = MathF.Abs(Quaternion.Dot(a, b));
        return 1f - MathF.Min(d, 1f);
    }

    private ShapePlacement Relative(Collider c, Quaternion invFrame, Vector3 framePos)
    {
        var t = c.Transform;
        // Exact values for a collider on the frame's own object avoid rounding noise from the
        // inverse rotation.
        if (ReferenceEquals(t, Frame)) return new ShapePlacement(Vector3.Zero, Quaternion.Identity, t.LossyScale);
        return new ShapePlacement(Vector3.Transform(t.Position - framePos, invFrame), Quaternion.Normalize(invFrame * t.Rotation), t.LossyScale);
    }

    public void RebuildShapes()
    {
        if (!_shapesDirty) return;
        _shapesDirty = false;
        foreach (var c in Colliders) RemoveShapes(c);

        var inv = Quaternion.Inverse(Frame.Rotation);
        var framePos = Frame.Position;
        foreach (var c in Colliders)
        {
            c.Placement = Relative(c, inv, framePos);
            c.SyncedVersion = c.Transform.Version;
        }

        // Needs the placements above, which AutomaticCom reads, and must precede the shapes below,
        // which are offset by it.
        if (Kind == ProxyKind.Body) Com = Owner!.HasCustomCenterOfMass ? Owner.CustomCenterOfMassInFrame() : AutomaticCom();
        else Com = Vector3.Zero;

        _shapeBuffer.Clear();
        foreach (var c in Colliders)
        {
            var p = c.Placement;
            // Placement itself stays relative to the frame; only the shape is shifted. Placement
            // (0,1,0) with Com (0,0.4,0) builds the shape at (0,0.6,0).
            var place = new ShapePlacement(p.Position - Com, p.Rotation, p.Scale);
            if (c is MeshCollider mc)
            {
                mc.BuiltVersion = mc.MeshVersion;
                if (mc.IsTriangleGeometry)
                {
                    // Triangle meshes collide only as static geometry; on a moving body they answer queries only.
                    if (IsStatic)
                    {
                        // Scale is enough here: a static collider sits at its frame with no
                        // rotation or offset, and the body supplies the pose.
                        mc.BuildTriangles(p.Scale);
                        foreach (var t in mc.Triangles)
                        {
                            _shapeBuffer.Add(t);
                            Simulation.ShapeOwners[t.ShapeId] = c;
                        }
                    }
                    // Shape stays null, so this mesh adds nothing to the mass.
                    continue;
                }
            }
            var shape = c.BuildShape(place);
            c.Shape = shape;
            if (shape == null) continue;
            _shapeBuffer.Add(shape);
            Simulation.ShapeOwners[shape.ShapeId] = c;
        }
        var frameRot = Frame.Rotation;
        if (_shapeBuffer.Count > 0)
        {
            Body.AddShapes(_shapeBuffer, MassInertiaUpdateMode.Preserve);
            // The library enters new shapes as moving entries and lets a static body's shapes go quiet only when
            // it next puts the body to sleep; until then each one is re-boxed and re-scanned every step
            // (a whole town of triangles). Static shapes never move by themselves: mark them quiet at once.
            if (IsStatic)
            {
                var tree = Simulation.World.DynamicTree;
                foreach (var s in _shapeBuffer)
                    if (tree.IsActive(s)) tree.DeactivateProxy(s);
            }
        }
        _shapeBuffer.Clear();
        UpdateMass();
        MaterialChanged();
        // Keep the frame where it is: the body (centre of mass) may have moved relative to it.
        SetFramePose(framePos, frameRot);
        // Every collider is told, even if the body did not move, because its placement within the
        // frame may have changed.
        foreach (var c in Colliders) c.PoseChanged();
    }

    private Vector3 AutomaticCom()
    {
        var sum = Vector3.Zero;
        var mass = 0f;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            // A temporary shape that never joins the body. It is built without the Com offset, so
            // its centre comes out in frame coordinates. The library's mass is only a weight: 1 at
            // x=0 and 3 at x=4 give x=3.
            var shape = c.BuildShape(c.Placement);
            if (shape == null) continue;
            shape.CalculateMassInertia(out _, out var com, out var m);
            sum += com.ToN() * m;
            mass += m;
        }
        return mass > 0 ? sum / mass : Vector3.Zero;
    }

    /// <summary>
    /// Sums the shapes' inertias, then scales them so they match the owner's mass: shape masses
    /// totalling 2 with an owner mass of 10 multiply the inertia by 5. Relies on shapes already
    /// being placed around the centre of mass.
    /// </summary>
    public void UpdateMass()
    {
        var mass = Owner?.Mass ?? 1f;
        var inertia = new JSymmetricMatrix();
        var total = 0f;
        if (Kind == ProxyKind.Body)
        {
            foreach (var c in Colliders)
            {
                if (c.IsTrigger || c.Shape == null) continue;
                c.Shape.CalculateMassInertia(out var ci, out _, out var m);
                inertia = JSymmetricMatrix.Add(inertia, ci);
                total += m;
            }
        }
        // Without usable shape mass (no solid shapes, infinity or NaN) the ratio below is
        // meaningless, so the body gets equal inertia on all axes, 4 for a mass of 10.
        if (total <= 0f || !float.IsFinite(total)) inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * mass);
        else inertia = JSymmetricMatrix.Multiply(inertia, mass / total);
        // A nearly singular inertia, as from very thin or tiny shapes, has no usable inverse, so
        // it takes the same fallback.
        if (inertia.Determinant() <= 1e-20f) inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * mass);
        Body.SetMassInertia(inertia, mass, false);
    }

    // ---- inverse mass properties for the solvers ----

    public float InverseMass => IsDynamic ? 1f / Body.Mass : 0f;

    public Sym3 InverseInertiaWorld() => IsDynamic ? Sym3.Rotate(Body.InverseInertia, Rotation) : default;

    /// <summary>
    /// A kinematic body with a target reports the motion planned for this step instead of the
    /// library's velocity.
    /// </summary>
    public Vector3 Velocity => IsKinematic && HasKinematicTarget ? KinematicVelocity : Body.Velocity.ToN();
    public Vector3 AngularVelocity => IsKinematic && HasKinematicTarget ? KinematicAngularVelocity : Body.AngularVelocity.ToN();

    /// <summary>
    /// Linear velocity plus spin around the centre of mass: velocity (1,0,0), spin (0,0,2) and a
    /// point 3 above the centre give (-5,0,0).
    /// </summary>
    public Vector3 PointVelocity(Vector3 point) => Velocity + Vector3.Cross(AngularVelocity, point - WorldCom);

    /// <summary>
    /// Pairs the saved velocities with the saved centre, since the body may have moved during the
    /// step.
    /// </summary>
    public Vector3 PrePointVelocity(Vector3 point) => PreVelocity + Vector3.Cross(PreAngularVelocity, point - PreCom);

    public void Destroy()
    {
        // Iterates over a copy because Detach removes from Colliders. Detaching comes before the
        // body's removal, as it still takes shapes off the body.
        foreach (var c in Colliders.ToArray()) Detach(c);
        Wheels.Clear();
        if (Body.IsValid && !Simulation.World.IsDisposed) Simulation.World.Remove(Body);
    }
}

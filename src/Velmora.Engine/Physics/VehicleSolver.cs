using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// The wheels of one body, once per physics step: one ray per wheel, then sub-steps in which every wheel's
/// suspension, tyre and spin act on a local copy of the body's velocity (gravity included, so the suspension
/// sees the body settle); the change the wheels made is handed to the body, whose own step then adds gravity
/// and contacts. Kinematic or gravity-free bodies moved from outside (network copies) get contacts, slip from
/// their point velocity and a rolling spin, but no forces.
/// </summary>
internal static class VehicleSolver
{
    private const float MaxOmega = 2000f;
    /// <summary>Below this ground speed (m/s) the tyres grip like static friction.</summary>
    private const float StaticSpeed = 2f;

    private struct WheelState
    {
        public WheelCollider Wheel;
        public bool Grounded;
        public Vector3 Up, Forward, Side, Normal, Contact, Arm;
        public Vector3 GroundVelocity;
        public BodyProxy? Ground;
        public float Compression; // metres, 0 at full extension
        public float Preload;
        public float LoadSum;
        public float Inertia;
        public float MeffUp, MeffForward, MeffSide;
    }

    private static WheelState[] _states = new WheelState[8];
    private static int _parity;
    private static Vector3[] _groundImpulse = new Vector3[8];
    private static Vector3[] _groundAngular = new Vector3[8];

    public static void Simulate(BodyProxy body, float dt)
    {
        var wheels = body.Wheels;
        var count = wheels.Count;
        if (count == 0) return;
        var dynamic = body.IsDynamic;
        if (dynamic && !body.Body.IsActive)
        {
            // A resting car sleeps with its wheels; nothing moves, so the last contacts stay true.
            foreach (var w in wheels) w.Omega = 0f;
            return;
        }
        if (_states.Length < count)
        {
            _states = new WheelState[count * 2];
            _groundImpulse = new Vector3[count * 2];
            _groundAngular = new Vector3[count * 2];
        }

        // A kinematic body moved this step is already where its transforms (and so its wheels) are.
        var rot = body.HasKinematicTarget ? body.KinematicTargetRotation : body.Rotation;
        var com = body.HasKinematicTarget ? body.KinematicTargetPosition + Vector3.Transform(body.Com, rot) : body.WorldCom;
        var v = body.Velocity;
        var w0 = body.AngularVelocity;
        var wv = w0;
        var v0 = v;
        var invMass = body.InverseMass;
        var invI = body.InverseInertiaWorld();
        var gravity = PhysicsWorld.Gravity;
        var useGravity = body.Owner?.UseGravity ?? false;

        ComputeSprungMasses(body, rot, com);

        // ---- contacts (one ray per wheel) ----
        var mask = 0;
        var speed = v.Length();
        var substeps = 1;
        for (var i = 0; i < count; i++)
        {
            var wheel = wheels[i];
            ref var s = ref _states[i];
            s = default;
            s.Wheel = wheel;
            _groundImpulse[i] = Vector3.Zero;
            _groundAngular[i] = Vector3.Zero;
            substeps = Math.Max(substeps, speed < wheel.SpeedThreshold ? wheel.StepsBelow : wheel.StepsAbove);
            var r = MathF.Max(wheel.Radius, 0.01f);
            s.Inertia = MathF.Max(0.5f * MathF.Max(wheel.Mass, 0.1f) * r * r, 1e-3f);
            mask = PhysicsWorld.GetLayerCollisionMask(wheel.Object.Layer);
            Contact(ref s, body, mask);
            // A body moved from outside still stands for a car with weight: its wheels report that load.
            s.Preload = useGravity || !dynamic ? wheel.SprungMassValue * gravity.Length() : 0f;
            if (!s.Grounded) continue;
            s.Arm = s.Contact + s.Up * wheel.ForceAppPointDistance - com;
            if (dynamic)
            {
                s.MeffUp = EffectiveMass(invMass, invI, s.Arm, s.Up);
                s.MeffForward = EffectiveMass(invMass, invI, s.Arm, s.Forward);
                s.MeffSide = EffectiveMass(invMass, invI, s.Arm, s.Side);
            }
        }

        if (!dynamic)
        {
            Passive(body, count, dt);
            return;
        }

        // ---- sub-steps ----
        var h = dt / substeps;
        var gStep = useGravity ? gravity * h : Vector3.Zero;
        for (var step = 0; step < substeps; step++)
        {
            v += gStep;
            // Wheels act one after another on the body; running them forwards and backwards in turn keeps a
            // symmetric car from drifting to the side of whichever wheel always went first.
            var backwards = ((_parity + step) & 1) == 1;
            for (var k = 0; k < count; k++)
            {
                var i = backwards ? count - 1 - k : k;
                ref var s = ref _states[i];
                var wheel = s.Wheel;
                if (!s.Grounded)
                {
                    SpinFree(wheel, s.Inertia, h);
                    continue;
                }
                var spring = wheel.SuspensionSpring;
                var travel = MathF.Max(wheel.SuspensionDistance, 0f);

                // Suspension along the mount's up.
                var vp = v + Vector3.Cross(wv, s.Arm) - s.GroundVelocity;
                var compressionRate = -Vector3.Dot(vp, s.Up);
                var force = s.Preload + spring.Spring * (s.Compression - spring.TargetPosition * travel) + spring.Damper * compressionRate;
                if (force < 0f) force = 0f;
                var j = force * h;
                if (s.Compression > travel && compressionRate - j / s.MeffUp > 0f)
                {
                    // Beyond full compression: a hard stop takes whatever approach speed is left, and a little of the overlap.
                    j = compressionRate * s.MeffUp + (s.Compression - travel) * 0.2f / h * s.MeffUp;
                    force = j / h;
                }
                Apply(ref v, ref wv, invMass, invI, s.Arm, s.Up * j);
                _groundImpulse[i] -= s.Up * j;
                s.LoadSum += force * h;

                Tyre(ref s, ref v, ref wv, invMass, invI, force, h, i);

                vp = v + Vector3.Cross(wv, s.Arm) - s.GroundVelocity;
                s.Compression += -Vector3.Dot(vp, s.Up) * h;
            }
        }

        _parity++;

        // ---- hand the result to the bodies ----
        var wheelDv = v - v0 - (useGravity ? gravity * dt : Vector3.Zero);
        // Straight into the body's data so that a car resting on its wheels can fall asleep like any body.
        ref var data = ref body.Body.Data;
        data.Velocity = (v0 + wheelDv).ToJ();
        data.AngularVelocity = wv.ToJ();
        for (var i = 0; i < count; i++)
        {
            ref var s = ref _states[i];
            var wheel = s.Wheel;
            wheel.SpinAngle = WrapAngle(wheel.SpinAngle + wheel.Omega * dt);
            if (!s.Grounded)
            {
                wheel.Grounded = false;
                wheel.Extension = MathF.Max(wheel.SuspensionDistance, 0f);
                continue;
            }
            wheel.Grounded = true;
            wheel.Hit.Force = s.LoadSum / dt;
            wheel.Extension = MathF.Max(wheel.SuspensionDistance, 0f) - s.Compression;
            if (s.Ground is { IsDynamic: true } ground)
            {
                var gi = _groundImpulse[i];
                var at = s.Contact;
                var gv = ground.Body.Velocity.ToN() + gi * ground.InverseMass;
                var gw = ground.Body.AngularVelocity.ToN() + ground.InverseInertiaWorld().Mul(Vector3.Cross(at - ground.WorldCom, gi));
                ground.Body.Velocity = gv.ToJ();
                ground.Body.AngularVelocity = gw.ToJ();
            }
        }
    }

    /// <summary>Casts the wheel's ray and sets up its contact frame.</summary>
    private static void Contact(ref WheelState s, BodyProxy body, int mask)
    {
        var wheel = s.Wheel;
        var t = wheel.Transform;
        var mount = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, mount);
        var r = MathF.Max(wheel.Radius, 0.01f);
        var travel = MathF.Max(wheel.SuspensionDistance, 0f);
        s.Up = up;
        var origin = t.Position + up * r;
        if (!Queries.RayCast(origin, -up, 2f * r + travel, mask, QueryTriggers.Ignore, body.Body, out var hit) || Vector3.Dot(hit.Normal, up) < 0.05f)
        {
            s.Grounded = false;
            return;
        }
        s.Grounded = true;
        var fromMount = hit.Distance - r;        // mount to contact point
        s.Compression = travel - (fromMount - r); // wheel centre r above the contact
        s.Normal = hit.Normal;
        s.Contact = hit.Point;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.SteerAngle * Rotation.Deg2Rad);
        var forward = Vector3.Transform(Vector3.UnitZ, mount * steer);
        s.Forward = (forward - s.Normal * Vector3.Dot(forward, s.Normal)).SafeNormalize(Vector3.Transform(Vector3.UnitZ, mount));
        s.Side = Vector3.Cross(s.Normal, s.Forward);
        s.Ground = hit.Collider.Proxy is { IsStatic: false } g ? g : null;
        s.GroundVelocity = s.Ground?.PointVelocity(hit.Point) ?? Vector3.Zero;
        wheel.Hit = new WheelHit
        {
            Point = hit.Point,
            Normal = hit.Normal,
            ForwardDir = s.Forward,
            SidewaysDir = s.Side,
            Collider = hit.Collider,
        };
    }

    private static void Tyre(ref WheelState s, ref Vector3 v, ref Vector3 wv, float invMass, in Sym3 invI, float load, float h, int index)
    {
        var wheel = s.Wheel;
        var r = MathF.Max(wheel.Radius, 0.01f);
        var inertia = s.Inertia;

        // Drive and rolling losses, then the brake as a clamp that can stop the spin but never reverse it.
        var omega = wheel.Omega + (wheel.MotorTorque - wheel.WheelDampingRate * wheel.Omega) * h / inertia;
        var brake = wheel.BrakeTorque * h / inertia;
        bool held;
        if (MathF.Abs(omega) <= brake)
        {
            brake -= MathF.Abs(omega);
            omega = 0f;
            held = true;
        }
        else
        {
            omega -= MathF.Sign(omega) * brake;
            brake = 0f;
            held = false;
        }

        var vp = v + Vector3.Cross(wv, s.Arm) - s.GroundVelocity;
        var vLong = Vector3.Dot(vp, s.Forward);
        var vLat = Vector3.Dot(vp, s.Side);
        var slipF = (omega * r - vLong) / MathF.Max(MathF.Abs(vLong), WheelCollider.ForwardSlipFloor);
        var slipS = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), WheelCollider.SidewaysSlipFloor));
        wheel.Hit.ForwardSlip = slipF;
        wheel.Hit.SidewaysSlip = slipS;

        var ff = wheel.ForwardFriction;
        var sf = wheel.SidewaysFriction;
        float fx = 0f, fy = 0f;
        var nx = slipF / MathF.Max(ff.ExtremumSlip, 1e-4f);
        var ny = slipS / MathF.Max(sf.ExtremumSlip, 1e-4f);
        var rho = MathF.Sqrt(nx * nx + ny * ny);
        if (rho > 1e-9f && load > 0f)
        {
            fx = ff.Evaluate(rho * ff.ExtremumSlip) * (nx / rho) * ff.Stiffness * load;
            fy = -sf.Evaluate(rho * sf.ExtremumSlip) * (ny / rho) * sf.Stiffness * load;
        }
        var jx = fx * h;
        var jy = fy * h;

        // Near standstill the slip curve alone lets a parked car creep; blend in static friction, which takes
        // whatever stops the slide up to the tyre's peak grip.
        var still = Math.Clamp(1f - MathF.Abs(vLong) / StaticSpeed, 0f, 1f);

        // Never more than stops the sideways slide within this sub-step.
        var stickSide = -vLat * s.MeffSide;
        if (MathF.Abs(jy) > MathF.Abs(stickSide)) jy = stickSide;
        if (still > 0f)
        {
            var peak = sf.ExtremumValue * sf.Stiffness * load * h;
            jy += (Math.Clamp(stickSide, -peak, peak) - jy) * still;
        }

        var slipSpeed = omega * r - vLong;
        var peakForward = ff.ExtremumValue * ff.Stiffness * load * h;
        var holdable = brake * inertia / r;
        if (held && MathF.Min(MathF.Abs(jx), MathF.Abs(vLong) * s.MeffForward) <= holdable)
        {
            // A held wheel does not turn: the tyre at most stops the slide, as long as the brake can take the torque.
            var stick = -vLong * s.MeffForward;
            if (MathF.Abs(jx) > MathF.Abs(stick)) jx = stick;
            if (still > 0f) jx += (Math.Clamp(stick, -MathF.Min(peakForward, holdable), MathF.Min(peakForward, holdable)) - jx) * still;
        }
        else
        {
            // A turning wheel: the tyre at most brings the tread to the ground's speed, shared between the
            // wheel's spin and the body's motion; what the brake has left acts on the spin afterwards.
            var stick = slipSpeed / (1f / s.MeffForward + r * r / inertia);
            if (MathF.Abs(jx) > MathF.Abs(stick)) jx = stick;
            if (still > 0f) jx += (Math.Clamp(stick, -peakForward, peakForward) - jx) * still;
            omega -= jx * r / inertia;
            if (held || brake > 0f) omega = MathF.Abs(omega) <= brake ? 0f : omega - MathF.Sign(omega) * brake;
        }
        wheel.Omega = Math.Clamp(omega, -MaxOmega, MaxOmega);

        var impulse = s.Forward * jx + s.Side * jy;
        Apply(ref v, ref wv, invMass, invI, s.Arm, impulse);
        _groundImpulse[index] -= impulse;
    }

    private static void SpinFree(WheelCollider wheel, float inertia, float h)
    {
        var omega = wheel.Omega + (wheel.MotorTorque - wheel.WheelDampingRate * wheel.Omega) * h / inertia;
        var brake = wheel.BrakeTorque * h / inertia;
        omega = MathF.Abs(omega) <= brake ? 0f : omega - MathF.Sign(omega) * brake;
        wheel.Omega = Math.Clamp(omega, -MaxOmega, MaxOmega);
    }

    /// <summary>Wheels on a body moved from outside: contacts and slips from its motion, rolling spin, no forces.</summary>
    private static void Passive(BodyProxy body, int count, float dt)
    {
        for (var i = 0; i < count; i++)
        {
            ref var s = ref _states[i];
            var wheel = s.Wheel;
            var r = MathF.Max(wheel.Radius, 0.01f);
            if (!s.Grounded)
            {
                wheel.Grounded = false;
                wheel.Extension = MathF.Max(wheel.SuspensionDistance, 0f);
                SpinFree(wheel, s.Inertia, dt);
                wheel.SpinAngle = WrapAngle(wheel.SpinAngle + wheel.Omega * dt);
                continue;
            }
            var vp = body.PointVelocity(s.Contact) - s.GroundVelocity;
            var vLong = Vector3.Dot(vp, s.Forward);
            var vLat = Vector3.Dot(vp, s.Side);
            wheel.Omega = vLong / r;
            wheel.Hit.ForwardSlip = 0f;
            wheel.Hit.SidewaysSlip = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), WheelCollider.SidewaysSlipFloor));
            var travel = MathF.Max(wheel.SuspensionDistance, 0f);
            var spring = wheel.SuspensionSpring;
            wheel.Hit.Force = MathF.Max(0f, s.Preload + spring.Spring * (MathF.Min(s.Compression, travel) - spring.TargetPosition * travel));
            wheel.Grounded = true;
            wheel.Extension = travel - s.Compression;
            wheel.SpinAngle = WrapAngle(wheel.SpinAngle + wheel.Omega * dt);
        }
    }

    /// <summary>
    /// Each wheel's share of the body's mass, chosen so that the shares add up to the mass and balance about
    /// the centre of mass (the smallest such shares; negative ones are dropped). For two or more wheels in a row
    /// the balance is kept along that row only.
    /// </summary>
    private static void ComputeSprungMasses(BodyProxy body, Quaternion rot, Vector3 com)
    {
        var wheels = body.Wheels;
        var n = wheels.Count;
        var mass = body.Owner?.Mass ?? 1f;
        var inv = Quaternion.Inverse(rot);
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        Span<float> xs = n <= 32 ? stackalloc float[n] : new float[n];
        Span<float> zs = n <= 32 ? stackalloc float[n] : new float[n];
        for (var i = 0; i < n; i++)
        {
            var local = Vector3.Transform(wheels[i].Transform.Position - com, inv);
            xs[i] = local.X;
            zs[i] = local.Z;
            sx += local.X;
            sz += local.Z;
            sxx += local.X * local.X;
            szz += local.Z * local.Z;
            sxz += local.X * local.Z;
        }
        // Solve [n sx sz; sx sxx sxz; sz sxz szz] (a b c) = (M 0 0) for shares m_i = a + b x_i + c z_i.
        double a = mass / (double)n, b = 0, c = 0;
        var det = n * (sxx * szz - sxz * sxz) - sx * (sx * szz - sxz * sz) + sz * (sx * sxz - sxx * sz);
        var scale = Math.Max(1e-9, (sxx + szz) * (sxx + szz));
        if (Math.Abs(det) > 1e-9 * scale * n)
        {
            a = mass * (sxx * szz - sxz * sxz) / det;
            b = mass * -(sx * szz - sxz * sz) / det;
            c = mass * (sx * sxz - sxx * sz) / det;
        }
        else
        {
            // The wheels stand in a line: balance along the line's main direction.
            var alongX = sxx - sx * sx / n >= szz - sz * sz / n;
            double s1 = alongX ? sx : sz, s2 = alongX ? sxx : szz;
            var d2 = n * s2 - s1 * s1;
            if (Math.Abs(d2) > 1e-9)
            {
                a = mass * s2 / d2;
                var k = -mass * s1 / d2;
                if (alongX) b = k; else c = k;
            }
        }
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            var m = (float)Math.Max(0, a + b * xs[i] + c * zs[i]);
            wheels[i].SprungMassValue = m;
            total += m;
        }
        if (total <= 0f)
        {
            foreach (var w in wheels) w.SprungMassValue = mass / n;
            return;
        }
        var fix = mass / total;
        foreach (var w in wheels) w.SprungMassValue *= fix;
    }

    private static float EffectiveMass(float invMass, in Sym3 invI, Vector3 arm, Vector3 dir)
    {
        var rxd = Vector3.Cross(arm, dir);
        var k = invMass + Vector3.Dot(rxd, invI.Mul(rxd));
        return k > 1e-12f ? 1f / k : 0f;
    }

    private static void Apply(ref Vector3 v, ref Vector3 w, float invMass, in Sym3 invI, Vector3 arm, Vector3 impulse)
    {
        v += impulse * invMass;
        w += invI.Mul(Vector3.Cross(arm, impulse));
    }

    private static float WrapAngle(float a)
    {
        const float twoPi = 2f * MathF.PI;
        a %= twoPi;
        return a < 0 ? a + twoPi : a;
    }
}

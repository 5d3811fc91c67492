using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;

namespace Velmora.Game.Vehicle;

/// <summary>
/// Keeps the four brake calipers at their wheels: they turn with the front wheels' steering, lean with the
/// camber, move out with the track offset and ride up and down with the wheel. In the garage the set-up comes
/// from the turntable car; in the world from the tuned car's driver (or, on another player's copy, from the
/// camber its owner sent).
/// </summary>
public sealed class CaliperPosition : Component
{
    /// <summary>The share of the wheel's camber a caliper leans by.</summary>
    public const float CamberShare = 0.9f;

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public Transform?[] WheelMesh = new Transform?[4];
    public WheelCollider?[] Collider = new WheelCollider?[2];
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public Transform?[] Calipers = new Transform?[4];
    /// <summary>A caliper's height above its wheel's centre.</summary>
    public float trim;
    public bool setTime;
    public Vector3[] targetPositions = new Vector3[4];
    public float camber, camberRear;
    public float offset, offsetRear;
    /// <summary>The garage car, whose set-up the calipers follow in the menu.</summary>
    public CarScript? carScript;
    /// <summary>In the world: the tuned car's driver, or another player's wheel poser, whose camber the calipers follow.</summary>
    public CarDriver? carDriver;
    public CarDetectTireRo? tireRotation;

    // Each caliper's own turn inside the group (a left caliper faces out), kept under the steering and lean.
    private readonly Quaternion[] _restRotations = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };

    protected override void OnStart() => StartRoutine(DelayRoutine());

    private IEnumerator DelayRoutine()
    {
        yield return Wait.Seconds(0.02f);
        Delay();
    }

    /// <summary>Reads the saved track offsets in the world and records where the calipers stand.</summary>
    public void Delay()
    {
        if (!IsMenuOrNot.IsMenu)
        {
            var n = CarDriver.SelectedCarNumber().ToString(CultureInfo.InvariantCulture);
            offset = Prefs.GetFloat(n + Tuning.OffsetKey);
            offsetRear = Prefs.GetFloat(n + Tuning.OffsetRearKey);
        }
        for (var i = 0; i < Calipers.Length && i < targetPositions.Length; i++)
        {
            if (Calipers[i] is not { } c) continue;
            targetPositions[i] = c.LocalPosition;
            _restRotations[i] = c.LocalRotation;
        }
        setTime = true;
    }

    protected override void OnPhysicsStep() => SetCaliper();

    /// <summary>Puts every caliper at its wheel, unless the first one is already there.</summary>
    public void SetCaliper()
    {
        if (!setTime) return;
        if (IsMenuOrNot.IsMenu && carScript != null)
        {
            camber = carScript.camberAngle;
            camberRear = carScript.rearCamberAngle;
            offset = carScript.offset;
            offsetRear = carScript.offsetRear;
        }
        else if (carDriver != null && carDriver.IsAlive)
        {
            camber = carDriver.camberAngle;
            camberRear = carDriver.rearCamberAngle;
        }
        else if (tireRotation != null && tireRotation.IsAlive)
        {
            camber = tireRotation.camberAngle;
            camberRear = tireRotation.rearCamberAngle;
        }
        if (InPlace(0)) return;
        for (var i = 0; i < Calipers.Length && i < 4; i++) Place(i);
    }

    /// <summary>The local rotation caliper <paramref name="i"/> takes from the steering and camber.</summary>
    public Quaternion TargetRotation(int i)
    {
        var left = i % 2 == 0;
        var steer = i < 2 && i < Collider.Length && Collider[i] is { } w ? w.SteerAngle : 0f;
        var lean = CamberShare * (i < 2 ? camber : camberRear) * (left ? 1f : -1f);
        return Rotation.Euler(0f, steer, lean) * _restRotations[i];
    }

    /// <summary>The local position caliper <paramref name="i"/> takes from the track offset, before its height.</summary>
    public Vector3 TargetLocalPosition(int i, float currentHeight)
    {
        var d = i < 2 ? offset : offsetRear;
        var t = targetPositions[i];
        return new Vector3(t.X + (i % 2 == 0 ? d : -d), currentHeight, t.Z);
    }

    private bool InPlace(int i)
    {
        if (Calipers[i] is not { } c || WheelMesh[i] is not { } mesh) return true;
        var p = c.LocalPosition;
        var target = TargetLocalPosition(i, p.Y);
        var dot = MathF.Abs(Quaternion.Dot(c.LocalRotation, TargetRotation(i)));
        return dot > 0.999999f && p.X == target.X && p.Z == target.Z && MathF.Abs(c.Position.Y - (mesh.Position.Y + trim)) < 1e-5f;
    }

    private void Place(int i)
    {
        if (Calipers[i] is not { } c) return;
        c.LocalRotation = TargetRotation(i);
        c.LocalPosition = TargetLocalPosition(i, c.LocalPosition.Y);
        if (WheelMesh[i] is { } mesh)
        {
            var w = c.Position;
            c.Position = new Vector3(w.X, mesh.Position.Y + trim, w.Z);
        }
    }
}

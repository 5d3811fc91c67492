using System.Numerics;

namespace Velmora.Engine.Animation;

/// <summary>One goal of the full-body solver: where a part of the body should be.</summary>
public sealed class IKEffector
{
    /// <summary>The goal; none leaves the part where the pose puts it.</summary>
    public Transform? target;
    /// <summary>0 leaves the pose alone, 1 puts the part on the target.</summary>
    public float positionWeight = 1f;
}

/// <summary>The three joints of one limb: shoulder or hip, elbow or knee, wrist or ankle.</summary>
public readonly record struct LimbBones(Transform? Upper, Transform? Lower, Transform? End)
{
    public bool IsComplete => Upper != null && Lower != null && End != null;
}

/// <summary>
/// A five-goal body solver for a figure sitting in a seat: the body goal places the hips, then each arm and
/// leg is solved analytically onto its goal, the knees bending towards their bend goals and the elbows down
/// and outwards. Every solve starts again from the pose the limbs had when the solver first ran (or last
/// captured it), so nothing drifts from frame to frame. Runs after the frame's updates, once the goals have
/// moved.
/// </summary>
public sealed class FullBodyIK : Component
{
    public Transform? pelvis;
    public LimbBones leftArm, rightArm, leftLeg, rightLeg;
    public readonly IKEffector body = new(), leftHand = new(), rightHand = new(), leftFoot = new(), rightFoot = new();
    /// <summary>Bend goals of the knees; without one a knee bends forwards.</summary>
    public Transform? leftBend, rightBend;
    /// <summary>The solver's iteration count. The limbs are solved exactly, so one pass does; the value is kept for the figures' settings.</summary>
    public int iterations = 4;

    private readonly Quaternion[] _rest = new Quaternion[12];
    private bool _restCaptured;

    /// <summary>Takes the limbs' current pose as the one every solve starts from.</summary>
    public void CaptureRestPose()
    {
        for (var i = 0; i < 4; i++)
        {
            var limb = LimbAt(i);
            _rest[i * 3] = limb.Upper?.LocalRotation ?? Quaternion.Identity;
            _rest[i * 3 + 1] = limb.Lower?.LocalRotation ?? Quaternion.Identity;
        }
        _restCaptured = true;
    }

    protected override void OnLateFrame() => Solve();

    /// <summary>Places the hips and solves the four limbs now.</summary>
    public void Solve()
    {
        if (!_restCaptured) CaptureRestPose();
        RestoreRestPose();
        if (pelvis != null && body.target != null && body.positionWeight > 0f)
            pelvis.Position = Vector3.Lerp(pelvis.Position, body.target.Position, Math.Clamp(body.positionWeight, 0f, 1f));

        var up = Transform.Up;
        var right = Transform.Right;
        var forward = Transform.Forward;
        SolveLimb(leftArm, leftHand, ArmPole(leftArm, -1f, up, right, forward));
        SolveLimb(rightArm, rightHand, ArmPole(rightArm, 1f, up, right, forward));
        SolveLimb(leftLeg, leftFoot, LegPole(leftLeg, leftBend, forward));
        SolveLimb(rightLeg, rightFoot, LegPole(rightLeg, rightBend, forward));
    }

    private void RestoreRestPose()
    {
        for (var i = 0; i < 4; i++)
        {
            var limb = LimbAt(i);
            if (limb.Upper != null) limb.Upper.LocalRotation = _rest[i * 3];
            if (limb.Lower != null) limb.Lower.LocalRotation = _rest[i * 3 + 1];
        }
    }

    private LimbBones LimbAt(int i) => i switch { 0 => leftArm, 1 => rightArm, 2 => leftLeg, _ => rightLeg };

    private static void SolveLimb(LimbBones limb, IKEffector effector, Vector3 pole)
    {
        if (!limb.IsComplete || effector.target == null || effector.positionWeight <= 0f) return;
        var end = limb.End!.Position;
        var goal = Vector3.Lerp(end, effector.target.Position, Math.Clamp(effector.positionWeight, 0f, 1f));
        TwoBoneIK.Solve(limb.Upper!, limb.Lower!, limb.End!, goal, pole);
    }

    // Elbows hang down, a little out and back from the shoulder.
    private static Vector3 ArmPole(LimbBones arm, float side, Vector3 up, Vector3 right, Vector3 forward) =>
        arm.Upper == null ? Vector3.Zero : arm.Upper.Position - up * 0.6f + right * (side * 0.35f) - forward * 0.2f;

    private static Vector3 LegPole(LimbBones leg, Transform? bend, Vector3 forward) =>
        bend != null ? bend.Position : leg.Upper == null ? Vector3.Zero : leg.Upper.Position + forward;
}

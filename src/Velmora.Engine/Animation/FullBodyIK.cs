using System.Numerics;

namespace Velmora.Engine.Animation;

/// <summary>
/// A five-goal body solver for a figure sitting in a seat: the body goal places the hips, then each arm and
/// leg is solved analytically onto its goal, the knees bending towards their bend goals and the elbows down
/// and outwards. Every solve starts again from the pose the limbs had when the solver first ran (or last
/// captured it), so nothing drifts from frame to frame. Runs after the frame's updates, once the goals have
/// moved. Bones and goals are plain fields, so a copied figure's solver points at the copy's own parts.
/// </summary>
public sealed class FullBodyIK : Component
{
    public Transform? pelvis;
    public Transform? upperArmLeft, forearmLeft, handLeft, upperArmRight, forearmRight, handRight;
    public Transform? thighLeft, shinLeft, footLeft, thighRight, shinRight, footRight;

    /// <summary>The five goals; one left empty leaves that part where the pose puts it.</summary>
    public Transform? bodyTarget, leftHandTarget, rightHandTarget, leftFootTarget, rightFootTarget;
    /// <summary>0 leaves the pose alone, 1 puts every part on its goal.</summary>
    public float positionWeight = 1f;
    /// <summary>Bend goals of the knees; without one a knee bends forwards.</summary>
    public Transform? leftBend, rightBend;
    /// <summary>The solver's iteration count. The limbs are solved exactly, so one pass does; the value is kept for the figures' settings.</summary>
    public int iterations = 4;

    private Quaternion[] _rest = new Quaternion[8];
    private bool _restCaptured;

    /// <summary>Takes the limbs' current pose as the one every solve starts from.</summary>
    public void CaptureRestPose()
    {
        for (var i = 0; i < 4; i++)
        {
            var (upper, lower, _, _) = Limb(i);
            _rest[i * 2] = upper?.LocalRotation ?? Quaternion.Identity;
            _rest[i * 2 + 1] = lower?.LocalRotation ?? Quaternion.Identity;
        }
        _restCaptured = true;
    }

    protected override void OnLateFrame() => Solve();

    /// <summary>Places the hips and solves the four limbs now.</summary>
    public void Solve()
    {
        if (!_restCaptured) CaptureRestPose();
        var weight = Math.Clamp(positionWeight, 0f, 1f);
        for (var i = 0; i < 4; i++)
        {
            var (upper, lower, _, _) = Limb(i);
            if (upper != null) upper.LocalRotation = _rest[i * 2];
            if (lower != null) lower.LocalRotation = _rest[i * 2 + 1];
        }
        if (weight <= 0f) return;
        if (pelvis != null && bodyTarget != null) pelvis.Position = Vector3.Lerp(pelvis.Position, bodyTarget.Position, weight);

        var up = Transform.Up;
        var right = Transform.Right;
        var forward = Transform.Forward;
        for (var i = 0; i < 4; i++)
        {
            var (upper, lower, end, target) = Limb(i);
            if (upper == null || lower == null || end == null || target == null) continue;
            var pole = i switch
            {
                // Elbows hang down, a little out and back from the shoulder.
                0 => upper.Position - up * 0.6f - right * 0.35f - forward * 0.2f,
                1 => upper.Position - up * 0.6f + right * 0.35f - forward * 0.2f,
                2 => leftBend != null ? leftBend.Position : upper.Position + forward,
                _ => rightBend != null ? rightBend.Position : upper.Position + forward,
            };
            TwoBoneIK.Solve(upper, lower, end, Vector3.Lerp(end.Position, target.Position, weight), pole);
        }
    }

    private (Transform? Upper, Transform? Lower, Transform? End, Transform? Target) Limb(int i) => i switch
    {
        0 => (upperArmLeft, forearmLeft, handLeft, leftHandTarget),
        1 => (upperArmRight, forearmRight, handRight, rightHandTarget),
        2 => (thighLeft, shinLeft, footLeft, leftFootTarget),
        _ => (thighRight, shinRight, footRight, rightFootTarget),
    };

    protected override void OnCloned(Component original)
    {
        // The copy keeps its own rest pose.
        _rest = (Quaternion[])_rest.Clone();
    }
}

using System.Numerics;

namespace Velmora.Engine.Animation;

/// <summary>
/// Analytic solver for a limb of two bones (upper arm and forearm, thigh and shin): turns the upper and
/// lower joints so the end joint lands on a target, with the middle joint (elbow, knee) bent towards a
/// pole point. A target out of reach gets a straight limb pointing at it; one closer than the bones can fold
/// is pushed out to the nearest reachable distance. Only the two joints turn; their lengths stay.
/// </summary>
public static class TwoBoneIK
{
    // Keeps the limb from locking fully straight or folding flat, where the bend direction is undefined.
    private const float Slack = 1e-4f;

    /// <summary>Solves the limb in place; returns whether the target was within reach.</summary>
    public static bool Solve(Transform upper, Transform lower, Transform end, Vector3 target, Vector3 pole)
    {
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var upperLength = Vector3.Distance(a, b);
        var lowerLength = Vector3.Distance(b, c);
        if (upperLength < 1e-6f || lowerLength < 1e-6f) return false;

        var toTarget = target - a;
        var distance = toTarget.Length();
        var dir = distance > 1e-6f ? toTarget / distance : Normalize(c - a, Vector3.UnitY);
        var maxReach = upperLength + lowerLength;
        var minReach = MathF.Abs(upperLength - lowerLength);
        var reachable = distance <= maxReach && distance >= minReach;
        var d = Math.Clamp(distance, minReach + Slack, maxReach - Slack);

        // The bend direction: towards the pole, taken square to the shoulder-target line. A pole on that line
        // leaves the limb bent the way it already is.
        var bend = Perpendicular(pole - a, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(b - a, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(Vector3.UnitY, dir);
        if (bend.LengthSquared() < 1e-10f) bend = Perpendicular(Vector3.UnitZ, dir);
        bend = Vector3.Normalize(bend);

        // Law of cosines for the angle at the upper joint.
        var cos = Math.Clamp((upperLength * upperLength + d * d - lowerLength * lowerLength) / (2f * upperLength * d), -1f, 1f);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        if (!reachable && distance > maxReach) sin = 0f;
        var middle = a + upperLength * (cos * dir + sin * bend);

        upper.Rotation = Quaternion.Normalize(Rotation.FromTo(b - a, middle - a) * upper.Rotation);
        var goal = a + dir * MathF.Min(distance, maxReach);
        var newMiddle = lower.Position;
        lower.Rotation = Quaternion.Normalize(Rotation.FromTo(end.Position - newMiddle, goal - newMiddle) * lower.Rotation);
        return reachable;
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 axis) => v - Vector3.Dot(v, axis) * axis;

    private static Vector3 Normalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Velmora.Engine.Physics;

/// <summary>Conversions between the engine's System.Numerics types and the physics library's own.</summary>
internal static class JConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => new(v.X, v.Y, v.Z);

    // Both libraries store Hamilton quaternions as (x, y, z, w) and rotate vectors as q v q*.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}

/// <summary>A symmetric 3x3 matrix (inverse inertia), enough for the vehicle and character solvers.</summary>
internal struct Sym3
{
    public float XX, XY, XZ, YY, YZ, ZZ;

    public static Sym3 From(in JSymmetricMatrix m) => new()
    {
        XX = m.M11, XY = m.M12, XZ = m.M13, YY = m.M22, YZ = m.M23, ZZ = m.M33,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Mul(Vector3 v) => new(
        XX * v.X + XY * v.Y + XZ * v.Z,
        XY * v.X + YY * v.Y + YZ * v.Z,
        XZ * v.X + YZ * v.Y + ZZ * v.Z);

    /// <summary>R * diag-or-full local tensor * R^T, turning a body-space tensor into world space.</summary>
    public static Sym3 Rotate(in JSymmetricMatrix local, Quaternion rotation)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        // System.Numerics is row-vector: row i of r is the image of axis i, so R (column form) = r^T.
        float r00 = r.M11, r01 = r.M21, r02 = r.M31;
        float r10 = r.M12, r11 = r.M22, r12 = r.M32;
        float r20 = r.M13, r21 = r.M23, r22 = r.M33;
        float a00 = local.M11, a01 = local.M12, a02 = local.M13, a11 = local.M22, a12 = local.M23, a22 = local.M33;
        // T = R * A
        float t00 = r00 * a00 + r01 * a01 + r02 * a02, t01 = r00 * a01 + r01 * a11 + r02 * a12, t02 = r00 * a02 + r01 * a12 + r02 * a22;
        float t10 = r10 * a00 + r11 * a01 + r12 * a02, t11 = r10 * a01 + r11 * a11 + r12 * a12, t12 = r10 * a02 + r11 * a12 + r12 * a22;
        float t20 = r20 * a00 + r21 * a01 + r22 * a02, t21 = r20 * a01 + r21 * a11 + r22 * a12, t22 = r20 * a02 + r21 * a12 + r22 * a22;
        return new Sym3
        {
            XX = t00 * r00 + t01 * r01 + t02 * r02,
            XY = t00 * r10 + t01 * r11 + t02 * r12,
            XZ = t00 * r20 + t01 * r21 + t02 * r22,
            YY = t10 * r10 + t11 * r11 + t12 * r12,
            YZ = t10 * r20 + t11 * r21 + t12 * r22,
            ZZ = t20 * r20 + t21 * r21 + t22 * r22,
        };
    }
}

internal static class VectorExt
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 SafeNormalize(this Vector3 v, Vector3 fallback)
    {
        var l = v.LengthSquared();
        return l > 1e-12f ? v / MathF.Sqrt(l) : fallback;
    }

    public static Vector3 Abs(this Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float MaxComponent(this Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    public static bool IsFinite(this Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

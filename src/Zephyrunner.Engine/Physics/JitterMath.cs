using System.Numerics;
using Jitter2.LinearMath;

namespace Zephyrunner.Engine.Physics;

/// <summary>Conversions between the engine's System.Numerics values and the physics library's own.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Multiplies a world-space vector by a symmetric (inertia) matrix.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        (m.M11 * v.X) + (m.M12 * v.Y) + (m.M13 * v.Z),
        (m.M12 * v.X) + (m.M22 * v.Y) + (m.M23 * v.Z),
        (m.M13 * v.X) + (m.M23 * v.Y) + (m.M33 * v.Z));

    /// <summary>Zero for NaN, infinities and negatives: what a damping or mass setter may safely store.</summary>
    public static float NonNegative(float v) => float.IsFinite(v) && v > 0f ? v : 0f;
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Tumblewar.Engine;

/// <summary>Conversions between the engine's vectors and the physics library's (same axes, same handedness).</summary>
internal static class JX
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation vector (axis × angle in radians) of the shortest rotation equal to <paramref name="q"/>.</summary>
    public static Vector3 RotationVector(Quaternion q)
    {
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        var xyz = new Vector3(q.X, q.Y, q.Z);
        float s = xyz.Length();
        if (s < 1e-7f) return 2f * xyz;
        float angle = 2f * MathF.Atan2(s, q.W);
        return xyz * (angle / s);
    }
}

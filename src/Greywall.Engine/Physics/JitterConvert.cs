using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Greywall.Engine.Physics;

/// <summary>
/// Bit-for-bit conversions between System.Numerics and Jitter2 types. Both store X, Y, Z (and W last) as
/// single floats and use the same rotation math, so no axis flipping is needed.
/// </summary>
internal static class JitterConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => Unsafe.BitCast<Vector3, JVector>(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToN(this JVector v) => Unsafe.BitCast<JVector, Vector3>(v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => Unsafe.BitCast<Quaternion, JQuaternion>(q);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToN(this JQuaternion q) => Unsafe.BitCast<JQuaternion, Quaternion>(q);

    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}

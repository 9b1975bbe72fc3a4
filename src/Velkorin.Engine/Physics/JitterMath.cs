/*
 * Copies components one for one, with no change of axes or units, so a round trip returns the same
 * value.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Velkorin.Engine.Physics;

/// <summary>Conversions between our vector types and the body simulation's.</summary>
internal static class JitterMath
{
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToVector3(JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Nothing is normalised here: a quaternion that is not of unit length stays so.
    /// </summary>
    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

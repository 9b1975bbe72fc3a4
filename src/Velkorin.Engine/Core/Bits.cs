using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Velkorin.Engine.Core;

/// <summary>
/// Equality of floats by their bits, not their values: +0 and -0 differ, a NaN equals the same NaN. Placements
/// that are set to what they already hold, bit for bit, mark nothing, and a crowd asks this of thousands of
/// vectors a frame, so the vectors are compared whole rather than one component at a time.
/// </summary>
public static class Bits
{
    /// <summary>True when both floats have the same bits.</summary>
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>True when both vectors have the same bits in every component.</summary>
    public static bool Same(Vector2 a, Vector2 b) => Unsafe.BitCast<Vector2, long>(a) == Unsafe.BitCast<Vector2, long>(b);

    /// <summary>True when both vectors have the same bits in every component.</summary>
    public static bool Same(Vector3 a, Vector3 b) => Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());

    /// <summary>True when both quaternions have the same bits in every component.</summary>
    public static bool Same(Quaternion a, Quaternion b) => Vector128.EqualsAll(a.AsVector128().AsInt32(), b.AsVector128().AsInt32());
}

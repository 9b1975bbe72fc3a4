using System.Numerics;
using System.Runtime.Intrinsics;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// The rotation that turns an object's forward onto a facing on the ground plane: the same bits as
/// <see cref="Placement.LookRotation"/> with the world up, at less than half the cost. A walking crowd turns every
/// agent's object each frame (the facing follows the way, so its bits change), and replays hash the result.
/// </summary>
internal static class FlatFacing
{
    /// <summary>The rotation facing along (x, 0, z); any other facing, or one with a y, goes the general way.</summary>
    public static Quaternion Rotation(Vector3 facing)
    {
        if (BitConverter.SingleToInt32Bits(facing.Y) != 0)
        {
            return Placement.LookRotation(facing, Vector3.UnitY);
        }

        // The general path's steps, each on plain floats: its products with the up axis's ones and zeros are kept,
        // since they decide the signs of the zeros in the matrix, and those reach the quaternion's bits.
        var x = facing.X;
        var z = facing.Z;
        var lengthSquared = (x * x) + (z * z);
        if (lengthSquared < 1e-12f)
        {
            return Quaternion.Identity;
        }

        // Forward, normalised (its y stays zero).
        var length = MathF.Sqrt(lengthSquared);
        var fx = x / length;
        var fz = z / length;
        const float fy = 0f;

        // Right: up × forward, normalised.
        var rx = (1f * fz) - (0f * fy);
        var ry = (0f * fx) - (0f * fz);
        var rz = (0f * fy) - (1f * fx);
        var rightLength = MathF.Sqrt((rx * rx) + (ry * ry) + (rz * rz));
        rx /= rightLength;
        ry /= rightLength;
        rz /= rightLength;

        // Up: forward × right.
        var ux = (fy * rz) - (fz * ry);
        var uy = (fz * rx) - (fx * rz);
        var uz = (fx * ry) - (fy * rx);

        // The rotation of the matrix whose rows are right, up and forward.
        float qx;
        float qy;
        float qz;
        float qw;
        var trace = rx + uy + fz;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f);
            qw = s * 0.5f;
            s = 0.5f / s;
            qx = (uz - fy) * s;
            qy = (fx - rz) * s;
            qz = (ry - ux) * s;
        }
        else if (rx >= uy && rx >= fz)
        {
            var s = MathF.Sqrt(1f + rx - uy - fz);
            var inverse = 0.5f / s;
            qx = 0.5f * s;
            qy = (ry + ux) * inverse;
            qz = (rz + fx) * inverse;
            qw = (uz - fy) * inverse;
        }
        else if (uy > fz)
        {
            var s = MathF.Sqrt(1f + uy - rx - fz);
            var inverse = 0.5f / s;
            qx = (ux + ry) * inverse;
            qy = 0.5f * s;
            qz = (fy + uz) * inverse;
            qw = (fx - rz) * inverse;
        }
        else
        {
            var s = MathF.Sqrt(1f + fz - rx - uy);
            var inverse = 0.5f / s;
            qx = (fx + rz) * inverse;
            qy = (fy + uz) * inverse;
            qz = 0.5f * s;
            qw = (ry - ux) * inverse;
        }

        return Quaternion.Normalize(new Quaternion(qx, qy, qz, qw));
    }

    /// <summary>
    /// What a root object keeps when its rotation is set to <see cref="Rotation"/> of each flat facing (x[i], 0, z[i]):
    /// the rotation normalised once more, as the setter does, by components. Eight facings at a time are worked out
    /// in the lanes of a vector, step for step as above, so every lane has the bits of the one-at-a-time way; a facing
    /// that turns to the other ways of reading the matrix (or to none) is worked out alone. A walking crowd turns its
    /// agents every frame, and the roots and divisions cost far less a lane than one by one.
    /// </summary>
    public static void RootRotations(
        ReadOnlySpan<float> x, ReadOnlySpan<float> z, Span<float> qx, Span<float> qy, Span<float> qz, Span<float> qw)
    {
        var count = x.Length;
        if (z.Length != count || qx.Length < count || qy.Length < count || qz.Length < count || qw.Length < count)
        {
            throw new ArgumentException("Every facing needs both coordinates and room for its rotation.");
        }

        var lanes = Vector256<float>.Count;
        var done = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; done + lanes <= count; done += lanes)
            {
                Lanes(x.Slice(done, lanes), z.Slice(done, lanes), qx[done..], qy[done..], qz[done..], qw[done..]);
            }
        }

        for (; done < count; done++)
        {
            var q = Quaternion.Normalize(Rotation(new Vector3(x[done], 0f, z[done])));
            (qx[done], qy[done], qz[done], qw[done]) = (q.X, q.Y, q.Z, q.W);
        }
    }

    private static void Lanes(
        ReadOnlySpan<float> x, ReadOnlySpan<float> z, Span<float> qx, Span<float> qy, Span<float> qz, Span<float> qw)
    {
        var vx = Vector256.Create(x);
        var vz = Vector256.Create(z);
        var zero = Vector256<float>.Zero;
        var one = Vector256.Create(1f);
        var half = Vector256.Create(0.5f);
        var lengthSquared = (vx * vx) + (vz * vz);
        var length = Vector256.Sqrt(lengthSquared);
        var fx = vx / length;
        var fz = vz / length;
        var fy = zero;

        var rx = (one * fz) - (zero * fy);
        var ry = (zero * fx) - (zero * fz);
        var rz = (zero * fy) - (one * fx);
        var rightLength = Vector256.Sqrt((rx * rx) + (ry * ry) + (rz * rz));
        rx /= rightLength;
        ry /= rightLength;
        rz /= rightLength;

        var ux = (fy * rz) - (fz * ry);
        var uy = (fz * rx) - (fx * rz);
        var uz = (fx * ry) - (fy * rx);
        var trace = rx + uy + fz;

        var s1 = Vector256.Sqrt(trace + one);
        var w1 = s1 * half;
        s1 = half / s1;
        var x1 = (uz - fy) * s1;
        var y1 = (fx - rz) * s1;
        var z1 = (ry - ux) * s1;

        var s3 = Vector256.Sqrt(one + uy - rx - fz);
        var inverse3 = half / s3;
        var x3 = (ux + ry) * inverse3;
        var y3 = half * s3;
        var z3 = (fy + uz) * inverse3;
        var w3 = (fx - rz) * inverse3;

        // The first way where the trace is positive, the third where the up axis's entry leads; the rest alone.
        var first = Vector256.GreaterThan(trace, zero);
        var second = Vector256.GreaterThanOrEqual(rx, uy) & Vector256.GreaterThanOrEqual(rx, fz);
        var third = ~first & ~second & Vector256.GreaterThan(uy, fz);
        var laned = (first | third) & Vector256.GreaterThanOrEqual(lengthSquared, Vector256.Create(1e-12f));

        var rotationX = Vector256.ConditionalSelect(first, x1, x3);
        var rotationY = Vector256.ConditionalSelect(first, y1, y3);
        var rotationZ = Vector256.ConditionalSelect(first, z1, z3);
        var rotationW = Vector256.ConditionalSelect(first, w1, w3);
        Normalize(ref rotationX, ref rotationY, ref rotationZ, ref rotationW);
        Normalize(ref rotationX, ref rotationY, ref rotationZ, ref rotationW);
        rotationX.CopyTo(qx);
        rotationY.CopyTo(qy);
        rotationZ.CopyTo(qz);
        rotationW.CopyTo(qw);

        var alone = ~laned.ExtractMostSignificantBits() & 0xFFu;
        while (alone != 0)
        {
            var i = BitOperations.TrailingZeroCount(alone);
            alone &= alone - 1;
            var q = Quaternion.Normalize(Rotation(new Vector3(x[i], 0f, z[i])));
            (qx[i], qy[i], qz[i], qw[i]) = (q.X, q.Y, q.Z, q.W);
        }
    }

    // The lanes' quaternions divided by their length. Of a flat facing's rotation only y and w can be other than
    // zero, so the order in which the squares are summed leaves the length's bits as they are.
    private static void Normalize(ref Vector256<float> x, ref Vector256<float> y, ref Vector256<float> z, ref Vector256<float> w)
    {
        var length = Vector256.Sqrt((x * x) + (y * y) + ((z * z) + (w * w)));
        x /= length;
        y /= length;
        z /= length;
        w /= length;
    }
}

using System.Numerics;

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
}

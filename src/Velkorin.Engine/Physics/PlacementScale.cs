using System.Numerics;

namespace Velkorin.Engine.Physics;

/// <summary>The scale a placement matrix applies along each of its axes.</summary>
internal static class PlacementScale
{
    /// <summary>Lengths of the matrix's local x, y and z axes.</summary>
    public static Vector3 Of(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>The largest of the three.</summary>
    public static float Largest(in Matrix4x4 m)
    {
        var s = Of(m);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}

using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Physics;

/// <summary>A box collider that turns and scales with its object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size along the object's local axes (scene data).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <inheritdoc/>
    public override Bounds Bounds
    {
        get
        {
            var m = Object.LocalToWorld;
            var h = Size * 0.5f;
            // Each world extent is the sum of the box's scaled local axes projected on that world axis.
            var extents = new Vector3(
                (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
                (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
                (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
            return new Bounds(Vector3.Transform(Center, m), extents);
        }
    }

    internal override bool Touches(Vector3 center, float radius, out Vector3 worldCenter)
    {
        var m = Object.LocalToWorld;
        worldCenter = Vector3.Transform(Center, m);
        var d = center - worldCenter;
        var h = Size * 0.5f;
        var outside = Outside(d, new Vector3(m.M11, m.M12, m.M13), h.X)
            + Outside(d, new Vector3(m.M21, m.M22, m.M23), h.Y)
            + Outside(d, new Vector3(m.M31, m.M32, m.M33), h.Z);
        return outside <= radius * radius;
    }

    // Squared distance by which the offset lies beyond the box face along one scaled axis.
    private static float Outside(Vector3 offset, Vector3 axis, float halfSize)
    {
        var length = axis.Length();
        if (length < 1e-12f)
        {
            return 0f;
        }

        var along = MathF.Abs(Vector3.Dot(offset, axis)) / length;
        var beyond = along - (halfSize * length);
        return beyond > 0f ? beyond * beyond : 0f;
    }
}

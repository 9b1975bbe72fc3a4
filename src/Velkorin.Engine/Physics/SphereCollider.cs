using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Physics;

/// <summary>A sphere collider; its world radius is <see cref="Radius"/> times the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius in the object's space (scene data).</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>Radius in the world, at the object's current scale.</summary>
    public float WorldRadius
    {
        get
        {
            var m = Object.LocalToWorld;
            return Radius * PlacementScale.Largest(m);
        }
    }

    /// <inheritdoc/>
    public override Bounds Bounds
    {
        get
        {
            var m = Object.LocalToWorld;
            var r = Radius * PlacementScale.Largest(m);
            return new Bounds(Vector3.Transform(Center, m), new Vector3(r));
        }
    }

    internal override bool Touches(Vector3 center, float radius, out Vector3 worldCenter)
    {
        var m = Object.LocalToWorld;
        var reach = (Radius * PlacementScale.Largest(m)) + radius;
        worldCenter = Vector3.Transform(Center, m);
        return Vector3.DistanceSquared(worldCenter, center) <= reach * reach;
    }
}

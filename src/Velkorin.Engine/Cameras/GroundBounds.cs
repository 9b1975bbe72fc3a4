using System.Numerics;

namespace Velkorin.Engine.Cameras;

/// <summary>A rectangle of ground (x and z, at height 0) that a camera keeps its view on.</summary>
public readonly record struct GroundBounds(Vector2 Min, Vector2 Max)
{
    /// <summary>A rectangle of this width (x) and depth (z) centred at the origin.</summary>
    public static GroundBounds Centred(float width, float depth) => new(new Vector2(-width, -depth) * 0.5f, new Vector2(width, depth) * 0.5f);
}

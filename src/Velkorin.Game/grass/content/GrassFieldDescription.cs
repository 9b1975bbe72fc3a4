using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>The outline of a grass field on the ground.</summary>
public enum GrassFieldShape
{
    /// <summary>A rectangle of <see cref="GrassFieldDescription.Width"/> by <see cref="GrassFieldDescription.Depth"/>.</summary>
    Rectangle,

    /// <summary>A round patch of radius <see cref="GrassFieldDescription.Width"/> / 2 with a ragged edge.</summary>
    Circle,
}

/// <summary>
/// What a level file says about one grass field: where it lies, how dense it grows, the range of its colours and
/// blade sizes, and the seed its points are drawn from (the same description always gives the same points).
/// </summary>
public sealed record GrassFieldDescription(
    string Name,
    Vector3 Center,
    GrassFieldShape Shape,
    float Width,
    float Depth,
    float Density,
    ColorRgba ColorFrom,
    ColorRgba ColorTo,
    Vector2 WidthRange,
    Vector2 HeightRange,
    int Seed)
{
    /// <summary>Ground area the field covers.</summary>
    public float Area => Shape == GrassFieldShape.Circle ? MathF.PI * Width * Width * 0.25f : Width * Depth;

    /// <summary>About how many points the field gets (before holes).</summary>
    public int ExpectedPoints => (int)MathF.Round(Area * Density);
}

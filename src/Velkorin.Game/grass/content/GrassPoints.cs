using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>One grass area's points in the five lists a field keeps, made ahead of the field.</summary>
public sealed class GrassPoints
{
    /// <summary>Makes the area's points (any thread: the generator and the obstacle grid only read).</summary>
    public GrassPoints(GrassFieldDescription field, Func<Vector3, bool>? isBlocked)
        => GrassPointGenerator.Generate(field, Positions, Colors, Normals, SizeMultipliers, Indices, isBlocked);

    /// <summary>The points' positions.</summary>
    public List<Vector3> Positions { get; } = [];

    /// <summary>The points' colours.</summary>
    public List<ColorRgba> Colors { get; } = [];

    /// <summary>The points' normals.</summary>
    public List<Vector3> Normals { get; } = [];

    /// <summary>The points' width and height multipliers.</summary>
    public List<Vector2> SizeMultipliers { get; } = [];

    /// <summary>The points' indices (entry k holds k).</summary>
    public List<int> Indices { get; } = [];

    /// <summary>Appends the points to a field's lists.</summary>
    public void CopyTo(List<Vector3> positions, List<ColorRgba> colors, List<Vector3> normals, List<Vector2> sizeMultipliers, List<int> indices)
    {
        positions.AddRange(Positions);
        colors.AddRange(Colors);
        normals.AddRange(Normals);
        sizeMultipliers.AddRange(SizeMultipliers);
        indices.AddRange(Indices);
    }
}

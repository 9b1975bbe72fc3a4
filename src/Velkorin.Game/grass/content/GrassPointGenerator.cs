using System.Numerics;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Timing;

namespace Velkorin;

/// <summary>
/// Draws the points of a grass field from its description: one point at a random spot in each cell of a grid of
/// 1 / density square units (even cover without clumps), a colour between the two given, blade size multipliers in
/// the given ranges and an upward normal. Positions are relative to the field's centre. Deterministic per seed.
/// </summary>
public static class GrassPointGenerator
{
    /// <summary>Share of a round patch's radius over which its edge thins out.</summary>
    private const float RaggedEdge = 0.2f;

    /// <summary>
    /// Appends the field's points to the five lists (index k holds k). A point for which <paramref name="isBlocked"/>
    /// (given the point's world position) says true is left out, so grass does not grow inside obstacles.
    /// </summary>
    public static void Generate(
        GrassFieldDescription field,
        List<Vector3> positions,
        List<ColorRgba> colors,
        List<Vector3> normals,
        List<Vector2> sizeMultipliers,
        List<int> indices,
        Func<Vector3, bool>? isBlocked = null)
    {
        var random = new GameRandom(field.Seed);
        var cell = 1f / MathF.Sqrt(field.Density);
        var columns = Math.Max(1, (int)MathF.Round(field.Width / cell));
        var rows = Math.Max(1, (int)MathF.Round((field.Shape == GrassFieldShape.Circle ? field.Width : field.Depth) / cell));
        var cellX = field.Width / columns;
        var cellZ = (field.Shape == GrassFieldShape.Circle ? field.Width : field.Depth) / rows;
        var left = -columns * cellX * 0.5f;
        var back = -rows * cellZ * 0.5f;
        var radius = field.Width * 0.5f;
        var expected = field.ExpectedPoints;
        positions.Capacity = Math.Max(positions.Capacity, positions.Count + expected);
        colors.Capacity = Math.Max(colors.Capacity, colors.Count + expected);
        normals.Capacity = Math.Max(normals.Capacity, normals.Count + expected);
        sizeMultipliers.Capacity = Math.Max(sizeMultipliers.Capacity, sizeMultipliers.Count + expected);
        indices.Capacity = Math.Max(indices.Capacity, indices.Count + expected);

        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                // Draw every number of a cell before deciding, so a hole does not shift the rest of the field.
                var p = new Vector3(left + ((column + random.NextFloat()) * cellX), 0f, back + ((row + random.NextFloat()) * cellZ));
                var edge = random.NextFloat();
                var shade = random.NextFloat();
                var size = new Vector2(
                    field.WidthRange.X + ((field.WidthRange.Y - field.WidthRange.X) * random.NextFloat()),
                    field.HeightRange.X + ((field.HeightRange.Y - field.HeightRange.X) * random.NextFloat()));
                if (field.Shape == GrassFieldShape.Circle && new Vector2(p.X, p.Z).Length() > radius * (1f - (RaggedEdge * edge)))
                {
                    continue;
                }

                if (isBlocked is not null && isBlocked(field.Center + p))
                {
                    continue;
                }

                indices.Add(positions.Count);
                positions.Add(p);
                colors.Add(ColorRgba.Lerp(field.ColorFrom, field.ColorTo, shade));
                normals.Add(Vector3.UnitY);
                sizeMultipliers.Add(size);
            }
        }
    }
}

/*
 * Scatters grass points over a square centred on the origin, one to a grid cell, in the layout the
 * kernel's source buffer takes.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace GpuSmoke;

/// <summary>One grass point as the kernels read it (44 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct SourceVertex
{
    /// <summary>
    /// Field order and types set the byte layout: 12 + 12 + 8 + 12 = 44, the stride the buffer is
    /// created with.
    /// </summary>
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Size;
    public Vector3 Color;
}

/// <summary>A square field of jittered grass points, the same for the same seed.</summary>
internal static class GrassField
{
    public static SourceVertex[] Make(int count, float side, int seed)
    {
        var random = new Random(seed);
        var points = new SourceVertex[count];
        // Rounded up so the grid has a cell for every point: 100,000 points give 317 a row.
        var perRow = (int)MathF.Ceiling(MathF.Sqrt(count));
        var cell = side / perRow;
        for (var i = 0; i < count; i++)
        {
            // Keep the order of the random draws, or the same seed gives another field.
            var x = (i % perRow + random.NextSingle()) * cell - side / 2;
            var z = (i / perRow + random.NextSingle()) * cell - side / 2;
            var shade = 0.8f + 0.2f * random.NextSingle();
            points[i] = new SourceVertex
            {
                Position = new Vector3(x, 0, z),
                Normal = Vector3.UnitY,
                Size = new Vector2(0.8f + 0.4f * random.NextSingle(), 0.7f + 0.6f * random.NextSingle()),
                Color = new Vector3(shade, shade, shade),
            };
        }

        return points;
    }
}

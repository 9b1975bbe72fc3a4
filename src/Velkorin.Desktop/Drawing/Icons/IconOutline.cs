/*
 * Rims the painted pixels of one square image cell in place: Apply records which pixels are solid,
 * then recolours each other pixel that NearestSolidSquared finds close enough to a solid one.
 */
using Raylib_cs;

namespace Velkorin.Desktop.Drawing.Icons;

/// <summary>Puts a dark rim around everything painted in a cell, so an icon reads on light and dark ground alike.</summary>
internal static unsafe class IconOutline
{
    private const int SolidAlpha = 128;

    public static void Apply(Image* image, int cellX, int cellY, int cellSize, int radius, Color rim)
    {
        var pixels = (Color*)image->Data;
        var stride = image->Width;
        // Taken before any rim is written; read live, rim pixels would count as solid and the rim
        // would keep spreading.
        var solid = new bool[cellSize * cellSize];
        for (var y = 0; y < cellSize; y++)
        {
            for (var x = 0; x < cellSize; x++)
            {
                solid[(y * cellSize) + x] = pixels[((cellY + y) * stride) + cellX + x].A >= SolidAlpha;
            }
        }

        var r2 = radius * radius;
        for (var y = 0; y < cellSize; y++)
        {
            for (var x = 0; x < cellSize; x++)
            {
                if (solid[(y * cellSize) + x])
                {
                    continue;
                }

                var nearest = NearestSolidSquared(solid, cellSize, x, y, radius);
                // Also catches int.MaxValue, returned when the search square holds nothing solid,
                // and rounds off that square's corners.
                if (nearest > r2)
                {
                    continue;
                }

                // Full rim inside the radius, a one-pixel soft edge at its end.
                var fade = Math.Clamp(radius + 0.5f - MathF.Sqrt(nearest), 0f, 1f);
                // With radius 6, distance 5 keeps full alpha and distance 6 gives 0.5, so 127 of
                // 255. The pixel is replaced, not blended, faint paint included.
                ref var p = ref pixels[((cellY + y) * stride) + cellX + x];
                p = new Color(rim.R, rim.G, rim.B, (byte)(rim.A * fade));
            }
        }
    }

    private static int NearestSolidSquared(bool[] solid, int size, int x, int y, int radius)
    {
        var best = int.MaxValue;
        // Clamping to the cell keeps indexes inside the array at its edges.
        var y0 = Math.Max(0, y - radius);
        var y1 = Math.Min(size - 1, y + radius);
        var x0 = Math.Max(0, x - radius);
        var x1 = Math.Min(size - 1, x + radius);
        for (var j = y0; j <= y1; j++)
        {
            for (var i = x0; i <= x1; i++)
            {
                if (solid[(j * size) + i])
                {
                    var d = ((i - x) * (i - x)) + ((j - y) * (j - y));
                    if (d < best)
                    {
                        best = d;
                    }
                }
            }
        }

        return best;
    }
}

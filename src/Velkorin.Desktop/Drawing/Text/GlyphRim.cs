namespace Velkorin.Desktop.Drawing.Text;

/// <summary>
/// The dark rim drawn under outlined text: a glyph's coverage grown by a round brush of <see cref="Radius"/> pixels at
/// the atlas size, with a one-pixel soft edge, so the rim is a single picture instead of copies of the glyph.
/// </summary>
internal static class GlyphRim
{
    /// <summary>Rim width at the atlas size: about a thirteenth of the glyph size, dark enough to read on grass.</summary>
    public const float Radius = 5f;

    // Every brush offset that reaches a pixel, with how much of it: full inside the radius, fading over half a
    // pixel either side of it.
    private static readonly (int Dx, int Dy, float Weight)[] Brush = MakeBrush();

    /// <summary>Pixels the rim reaches beyond the glyph's picture on every side.</summary>
    public static int Reach => (int)MathF.Ceiling(Radius + 0.5f);

    /// <summary>
    /// Writes the rim of <paramref name="glyph"/> into <paramref name="rim"/>, a picture <paramref name="rimWidth"/>
    /// wide whose pixel (<paramref name="at"/>, <paramref name="at"/>) lies under the glyph's first pixel.
    /// </summary>
    public static void Paint(GlyphBitmap glyph, Span<byte> rim, int rimWidth, int at)
    {
        var rimHeight = rim.Length / rimWidth;
        var coverage = glyph.Coverage;
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                var c = coverage[(y * glyph.Width) + x];
                if (c == 0)
                {
                    continue;
                }

                for (var b = 0; b < Brush.Length; b++)
                {
                    var (dx, dy, weight) = Brush[b];
                    var rx = x + at + dx;
                    var ry = y + at + dy;
                    if ((uint)rx >= (uint)rimWidth || (uint)ry >= (uint)rimHeight)
                    {
                        continue;
                    }

                    var value = weight >= 1f ? c : (byte)((c * weight) + 0.5f);
                    ref var slot = ref rim[(ry * rimWidth) + rx];
                    if (value > slot)
                    {
                        slot = value;
                    }
                }
            }
        }
    }

    private static (int, int, float)[] MakeBrush()
    {
        var reach = (int)MathF.Ceiling(Radius + 0.5f);
        var list = new List<(int, int, float)>();
        for (var dy = -reach; dy <= reach; dy++)
        {
            for (var dx = -reach; dx <= reach; dx++)
            {
                var weight = Math.Clamp(Radius + 0.5f - MathF.Sqrt((dx * dx) + (dy * dy)), 0f, 1f);
                if (weight > 0f)
                {
                    list.Add((dx, dy, weight));
                }
            }
        }

        return [.. list];
    }
}

namespace Velkorin;

/// <summary>
/// Sine and cosine of the small angles a limb turns by, from their series on plain floats: a soldier's pose takes
/// two of these a frame, and the maths library's call costs several times the handful of multiplications. Within a
/// float step or two of <see cref="MathF.SinCos"/>; exactly odd and even, so opposite angles give opposite sines and
/// equal cosines bit for bit.
/// </summary>
internal static class SmallAngle
{
    // Up to an eighth of a turn the series' first dropped term is below a float step.
    private const float Reach = MathF.PI / 4f;

    public static (float Sin, float Cos) SinCos(float radians)
    {
        if (!(MathF.Abs(radians) <= Reach))
        {
            return MathF.SinCos(radians);
        }

        var x2 = radians * radians;
        if (x2 == 0f)
        {
            // Zero and the angles whose square is below the floats: the sine is the angle, its sign kept.
            return (radians, 1f);
        }

        var sin = radians + (radians * x2 * ((-1f / 6f) + (x2 * ((1f / 120f) + (x2 * ((-1f / 5040f) + (x2 * (1f / 362880f))))))));
        var cos = 1f + (x2 * (-0.5f + (x2 * ((1f / 24f) + (x2 * ((-1f / 720f) + (x2 * ((1f / 40320f) + (x2 * (-1f / 3628800f))))))))));
        return (sin, cos);
    }
}

/*
 * Holds SmallAngle.SinCos to the double-precision maths library for angles up to π/4, and to
 * exactly MathF.SinCos beyond that. The fixed seed makes a failing angle come up again on the next
 * run.
 */
namespace Velkorin.Game.Tests.Units;

public sealed class SmallAngleTests
{
    [Fact]
    public void Within_an_eighth_of_a_turn_sine_and_cosine_are_within_two_float_steps_and_exactly_odd_and_even()
    {
        var random = new Random(11);
        // The largest bit pattern among the first thousand is 999 × 997 = 996003, below the
        // 8388608 where normal floats begin, so these are zero and subnormals.
        for (var i = 0; i < 200_000; i++)
        {
            // Tiny and subnormal angles first, then the whole reach, its ends included.
            var x = i < 1000 ? BitConverter.Int32BitsToSingle(i * 997)
                : i == 1000 ? MathF.PI / 4f
                : (float)(random.NextDouble() * Math.PI / 4);
            var (sin, cos) = SmallAngle.SinCos(x);
            Assert.True(Steps(sin, Math.Sin(x)) <= 2, $"sin({x:R}) = {sin:R}");
            Assert.True(Steps(cos, Math.Cos(x)) <= 2, $"cos({x:R}) = {cos:R}");

            var (oppositeSin, oppositeCos) = SmallAngle.SinCos(-x);
            // Bits are compared because 0 and -0 are equal as floats; at x = 0 the sine of -x must
            // be -0.
            Assert.Equal(BitConverter.SingleToInt32Bits(-sin), BitConverter.SingleToInt32Bits(oppositeSin));
            Assert.Equal(BitConverter.SingleToInt32Bits(cos), BitConverter.SingleToInt32Bits(oppositeCos));
        }
    }

    /// <summary>
    /// π/4 is about 0.7854, so 0.79 lies just past the limit.
    /// </summary>
    [Theory]
    [InlineData(0.79f)]
    [InlineData(-2.5f)]
    [InlineData(40f)]
    public void Beyond_an_eighth_of_a_turn_the_maths_library_answers(float x)
        => Assert.Equal(MathF.SinCos(x), SmallAngle.SinCos(x));

    // Float steps between a float and the nearest float to an exact value.
    private static int Steps(float value, double exact)
        => Math.Abs(BitConverter.SingleToInt32Bits(value) - BitConverter.SingleToInt32Bits((float)exact));
}

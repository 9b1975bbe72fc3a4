namespace Velkorin.Engine.Tests.Mathematics;

public sealed class SmoothingTests
{
    [Fact]
    public void From_rest_it_follows_the_critically_damped_curve_at_any_frame_rate()
    {
        // Exact: x(t) = target + x0 (1 + wt) e^(-wt) with w = 2 / smoothTime.
        const float SmoothTime = 0.2f;
        foreach (var rate in (int[])[30, 60, 144])
        {
            var value = 1f;
            var velocity = 0f;
            for (var frame = 1; frame <= rate / 2; frame++)
            {
                value = Smoothing.CriticallyDamped(value, 0f, ref velocity, SmoothTime, 1f / rate);
                var wt = 2f / SmoothTime * frame / rate;
                Assert.Equal((1f + wt) * MathF.Exp(-wt), value, 0.002f);
            }
        }
    }

    [Theory]
    [InlineData(0f, 1f / 60f, 5f, 0f)]   // no smoothing: at once, and the carried velocity stops
    [InlineData(-1f, 0f, 5f, 0f)]        // no smoothing wins over a zero step
    [InlineData(0.1f, 0f, 0f, 2f)]       // a zero step: nothing moves, the velocity is kept
    public void Zero_times(float smoothTime, float deltaTime, float expectedValue, float expectedVelocity)
    {
        var velocity = 2f;

        var value = Smoothing.CriticallyDamped(0f, 5f, ref velocity, smoothTime, deltaTime);

        Assert.Equal((expectedValue, expectedVelocity), (value, velocity));
    }

    [Theory]
    [InlineData(0f, 200f)]   // racing toward the target
    [InlineData(5f, -50f)]   // at the target, moving off it
    public void A_carried_velocity_never_takes_the_value_past_the_target(float start, float startVelocity)
    {
        var value = start;
        var velocity = startVelocity;
        for (var frame = 0; frame < 60; frame++)
        {
            value = Smoothing.CriticallyDamped(value, 5f, ref velocity, 0.3f, 1f / 60f);
            Assert.InRange(value, start, 5f);
        }

        Assert.Equal(5f, value, 0.01f);
    }
}

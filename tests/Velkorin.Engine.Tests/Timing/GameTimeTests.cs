/*
 * Checks how GameTime turns the seconds handed to Advance into scaled and capped deltas, how a
 * headless host steps that clock, and how GameRandom replays from a seed. The clock cases call
 * Advance directly, while the RunFor case goes through a started test world.
 */
using Velkorin.Engine.Tests.Core;
using Velkorin.Engine.Timing;

namespace Velkorin.Engine.Tests.Timing;

public sealed class GameTimeTests
{
    [Theory]
    [InlineData(0.02f, 1f, 0.02f, 0.02f, false)]
    [InlineData(0.02f, 0.5f, 0.01f, 0.02f, false)]
    [InlineData(0.02f, 0f, 0f, 0.02f, false)]
    [InlineData(2f, 1f, 1f / 3f, 1f / 3f, true)]
    [InlineData(-1f, 1f, 0f, 0f, false)]
    [InlineData(float.NaN, 1f, 0f, 0f, false)]
    public void A_frame_advances_game_time_by_the_scaled_and_capped_real_time(float real, float scale, float delta, float realDelta, bool slow)
    {
        var time = new GameTime { TimeScale = scale };
        time.Advance(0.01f);
        // The totals are read after a first 0.01 s frame, so the sums below start from a value
        // other than zero. That frame is also why FrameCount ends at 2, even when the second frame
        // is negative or NaN and adds no time.
        var (elapsed, realElapsed) = (time.ElapsedPrecise, time.RealElapsed);

        time.Advance(real);

        Assert.Equal(delta, time.DeltaTime, 6);
        Assert.Equal(realDelta, time.RealDeltaTime, 6);
        Assert.Equal(elapsed + delta, time.ElapsedPrecise, 6);
        Assert.Equal(realElapsed + realDelta, time.RealElapsed, 6);
        Assert.Equal(slow, time.IsRunningSlowly);
        Assert.Equal(2, time.FrameCount);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_negative_or_missing_time_scale_is_refused(float scale)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new GameTime().TimeScale = scale);

    [Fact]
    public void RunFor_steps_until_the_game_seconds_have_passed_and_stops_after_one_frame_when_time_is_frozen()
    {
        var host = TestWorld.Start(scene => scene.CreateObject("empty"));

        host.RunFor(0.5f);
        // Half a second in 30 frames makes each step 1/60 s.
        Assert.Equal(30, host.World.Time.FrameCount);

        host.World.Time.TimeScale = 0f;
        host.RunFor(10f);
        Assert.Equal(31, host.World.Time.FrameCount);
    }

    [Fact]
    public void The_random_source_replays_from_its_seed_and_keeps_to_its_ranges()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(7);
        var first = Enumerable.Range(0, 8).Select(_ => a.NextUInt()).ToArray();
        b.Reseed(42);
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => b.NextUInt()));
        Assert.NotEqual(first, Enumerable.Range(0, 8).Select(_ => new GameRandom(43).NextUInt()));

        var seen = new bool[5];
        for (var i = 0; i < 10_000; i++)
        {
            var f = a.NextFloat();
            // 0.99999994 is the largest float below 1, so 1 itself must not be drawn.
            Assert.InRange(f, 0f, 0.99999994f);
            Assert.InRange(a.Range(-2f, 3f), -2f, 3f);
            // The integer upper bound is exclusive: a drawn 15 would index seen[5] and throw.
            seen[a.Range(10, 15) - 10] = true;
            Assert.True(a.InsideUnitCircle().LengthSquared() <= 1f);
        }

        Assert.All(seen, Assert.True);
        // Equal bounds return the bound.
        Assert.Equal(4, a.Range(4, 4));
    }
}

using Velkorin.Desktop.Window;

namespace Velkorin.Desktop.Tests.Window;

public sealed class FrameTimingsTests
{
    [Fact]
    public void Marked_frames_are_counted_and_ranked_apart_over_the_frames_the_ring_still_holds()
    {
        var timings = new FrameTimings(capacity: 6);

        // 8 frames into a ring of 6: the first two (a marked 100 ms one among them) fall out.
        double[] costs = [100, 5, 10, 40, 12, 30, 11, 50];
        bool[] marked = [true, false, false, true, false, true, false, true];
        for (var i = 0; i < costs.Length; i++)
        {
            timings.Add(new FrameSample(costs[i], 0, 0, 0, 0, 0, marked[i]));
        }

        Assert.Equal(3, timings.MarkedCount);
        Assert.Equal((30, 40, 50), (timings.MarkedPercentile(0), timings.MarkedPercentile(50), timings.MarkedPercentile(100)));
        Assert.Equal(12, timings.Percentile(50));

        var none = new FrameTimings();
        none.Add(7);
        Assert.Equal((0, 0.0), (none.MarkedCount, none.MarkedPercentile(50)));
    }
}

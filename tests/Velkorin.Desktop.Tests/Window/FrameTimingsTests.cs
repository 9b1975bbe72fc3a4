/*
 * Feeds hand-made frame samples into small timing rings and checks the counts and percentiles,
 * both overall and for marked or fight frames. The expected figures can be worked out by sorting
 * the samples that match: with an even number of them, the 50th percentile is the lower of the
 * middle two.
 */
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

        // Frames 3 to 8 remain, with marked costs 40, 30 and 50; the marked 100 would otherwise
        // make it four.
        Assert.Equal(3, timings.MarkedCount);
        Assert.Equal((30, 40, 50), (timings.MarkedPercentile(0), timings.MarkedPercentile(50), timings.MarkedPercentile(100)));
        // The six held costs sort to 10, 11, 12, 30, 40, 50, and the third is taken.
        Assert.Equal(12, timings.Percentile(50));

        var none = new FrameTimings();
        // A bare cost counts as an unmarked frame, so the marked percentile has nothing to rank
        // and gives 0.
        none.Add(7);
        Assert.Equal((0, 0.0), (none.MarkedCount, none.MarkedPercentile(50)));
    }

    [Fact]
    public void Fight_frames_and_the_cut_frames_among_them_give_each_part_of_the_frame_apart()
    {
        var timings = new FrameTimings(capacity: 8);

        // (whole, step, submit, swap, cut, fight)
        (double, double, double, double, bool, bool)[] frames =
        [
            (10, 2, 3, 5, false, false), (20, 8, 4, 8, false, true), (30, 15, 5, 10, true, true),
            (25, 12, 6, 7, true, false), (22, 9, 7, 6, false, true), (40, 20, 8, 12, true, true),
        ];
        foreach (var (whole, step, submit, swap, cut, fight) in frames)
        {
            // Grass triangles follow the step and mesh triangles the submit, so a swapped ring shows.
            timings.Add(new FrameSample(whole, 0, step, submit, swap, (long)step * 100, cut, fight, (long)submit * 1000));
        }

        // Combined flags narrow the choice: only the third and sixth frames are both cut and
        // fight.
        Assert.Equal((6, 4, 3, 2), (timings.CountOf(FrameKind.All), timings.CountOf(FrameKind.Fight), timings.CountOf(FrameKind.Marked), timings.CountOf(FrameKind.Marked | FrameKind.Fight)));
        // The fight frames cost 20, 22, 30 and 40 in order.
        Assert.Equal((22, 40), (timings.PercentileOf(FrameKind.Fight, FramePart.Whole, 50), timings.PercentileOf(FrameKind.Fight, FramePart.Whole, 100)));
        Assert.Equal((15, 5, 10), (
            timings.PercentileOf(FrameKind.Marked | FrameKind.Fight, FramePart.Step, 50),
            timings.PercentileOf(FrameKind.Marked | FrameKind.Fight, FramePart.Submit, 50),
            timings.PercentileOf(FrameKind.Marked | FrameKind.Fight, FramePart.Swap, 50)));
        // Fight steps sort to 8, 9, 15, 20, so 9 × 100 grass triangles; submits sort to 4, 5, 7,
        // 8, so 5 × 1000 mesh triangles.
        Assert.Equal((900, 5000), (
            timings.PercentileOf(FrameKind.Fight, FramePart.GrassTriangles, 50),
            timings.PercentileOf(FrameKind.Fight, FramePart.MeshTriangles, 50)));
        Assert.Equal(0, new FrameTimings().PercentileOf(FrameKind.Fight, FramePart.Step, 95));
    }
}

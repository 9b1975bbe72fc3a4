using Velkorin.Desktop.Window;

namespace Velkorin.Desktop.Tests.Window;

public sealed class FrameOverlapTests
{
    private const double Period = 1000.0 / 60;

    // Each case: frames of (waited, step) at 60 frames a second, from the plain order, and whether the steps run
    // ahead after each frame.
    public static TheoryData<string, (double Waited, double Step)[], bool[]> Cases => new()
    {
        { "frames that keep up stay in order", Repeat((4, 6), 8), Flags(8, aheadFrom: 9) },
        { "a miss or two is not enough", [(0, 6), (0, 6), (2, 6), (0, 6), (0, 6), (1, 6)], Flags(6, aheadFrom: 9) },
        { "three misses in a row go ahead", [(0, 6), (0, 6), (0, 6), (0, 6)], Flags(4, aheadFrom: 2) },
        {
            // Once ahead, a wait shorter than the step (plus a margin) says the plain order would miss again.
            "waits within the step keep it ahead", [(0, 6), (0, 6), (0, 6), .. Repeat((6.9, 6), 40)], Flags(43, aheadFrom: 2)
        },
        {
            "spare time for the step for long enough goes back", [(0, 6), (0, 6), (0, 6), .. Repeat((7.5, 6), FrameOverlap.SparesToSerial)],
            [false, false, true, .. Flags(FrameOverlap.SparesToSerial - 1, aheadFrom: 0), false]
        },
        {
            "a frame without spare time restarts the count", [(0, 6), (0, 6), (0, 6), .. Repeat((7.5, 6), FrameOverlap.SparesToSerial - 1), (2, 6), (7.5, 6)],
            Flags(3 + FrameOverlap.SparesToSerial + 1, aheadFrom: 2)
        },
        {
            // Ahead and missing for long, the plain order is tried again: kept when it keeps up, left when it misses.
            "a trial of the plain order that keeps up stays", [(0, 6), (0, 6), (0, 6), .. Repeat((0, 9), FrameOverlap.FramesBetweenTrials), .. Repeat((1, 6), 5)],
            [false, false, .. Flags(FrameOverlap.FramesBetweenTrials, aheadFrom: 0), .. Flags(6, aheadFrom: 6)]
        },
        {
            "a trial of the plain order that misses goes ahead again", [(0, 6), (0, 6), (0, 6), .. Repeat((0, 9), FrameOverlap.FramesBetweenTrials), .. Repeat((0, 6), 4)],
            [false, false, .. Flags(FrameOverlap.FramesBetweenTrials, aheadFrom: 0), false, false, false, true, true]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Steps_go_ahead_only_while_the_frames_miss_the_limiter(string story, (double Waited, double Step)[] frames, bool[] expected)
    {
        var overlap = new FrameOverlap();
        var seen = new bool[frames.Length];
        for (var i = 0; i < frames.Length; i++)
        {
            overlap.Update(Period, frames[i].Waited, frames[i].Step);
            seen[i] = overlap.SteppingAhead;
        }

        Assert.True(expected.SequenceEqual(seen), $"{story}: {string.Join("", seen.Select(b => b ? 'A' : '.'))}");
    }

    [Fact]
    public void Without_a_frame_limit_the_steps_always_go_ahead()
    {
        var overlap = new FrameOverlap();
        overlap.Update(0, 0, 5);
        Assert.True(overlap.SteppingAhead);
        overlap.Update(0, 0, 0);
        Assert.True(overlap.SteppingAhead);
    }

    private static (double, double)[] Repeat((double, double) frame, int count) => Enumerable.Repeat(frame, count).ToArray();

    private static bool[] Flags(int count, int aheadFrom) => Enumerable.Range(0, count).Select(i => i >= aheadFrom).ToArray();
}

/*
 * Checks that components which skip late ticks leave the pass and return to their old place
 * without allocating. FiveRecorders starts a world whose recorders share one journal, and
 * LateTicksOfNextFrame clears that journal, steps a frame and keeps the late entries in order. Two
 * tests change the skip flags between frames or inside a pass and compare those entries. The last
 * one uses a component that only counts, which keeps journal writes out of the measured stretch.
 */
namespace Velkorin.Engine.Tests.Core;

public sealed class SkippedLateTickTests
{
    private static (Hosting.HeadlessHost Host, HookRecorder[] Recorders, List<string> Journal) FiveRecorders()
    {
        var journal = new List<string>();
        var recorders = new HookRecorder[5];
        var host = TestWorld.Start(scene =>
        {
            for (var i = 0; i < recorders.Length; i++)
            {
                // Index and label go together: 0 gives "a" and 4 gives "e", so r[1] in the tests
                // is the one that writes "b.late".
                var label = ((char)('a' + i)).ToString();
                recorders[i] = scene.CreateObject(label).Add(new HookRecorder { journal = journal, label = label });
            }
        });
        host.Step();
        return (host, recorders, journal);
    }

    private static List<string> LateTicksOfNextFrame(Hosting.HeadlessHost host, List<string> journal)
    {
        // Must come before the step, or entries of earlier frames would be counted as well.
        journal.Clear();
        host.Step();
        return journal.Where(e => e.EndsWith(".late", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void Skipped_late_ticks_stop_and_come_back_in_their_old_order_across_compaction_and_repeated_toggles()
    {
        var (host, r, journal) = FiveRecorders();
        r[1].SkipLate(true);
        r[3].SkipLate(true);
        Assert.Equal(["a.late", "c.late", "e.late"], LateTicksOfNextFrame(host, journal));

        // Destroying one compacts the list while two are out; they come back in the reverse order, one toggled twice.
        r[0].Object.Destroy();
        // Runs a frame without the destroyed "a" while "b" and "d" are still out, so both have to
        // find their place in a list that has changed.
        host.Step();
        r[3].SkipLate(false);
        r[2].SkipLate(true);
        r[1].SkipLate(false);
        r[2].SkipLate(false);
        r[1].SkipLate(true);
        r[1].SkipLate(false);
        Assert.Equal(["b.late", "c.late", "d.late", "e.late"], LateTicksOfNextFrame(host, journal));

        // A component switched off and on while skipping stays out until it asks to come back.
        r[4].SkipLate(true);
        r[4].Enabled = false;
        r[4].Enabled = true;
        Assert.Equal(["b.late", "c.late", "d.late"], LateTicksOfNextFrame(host, journal));
        r[4].SkipLate(false);
        Assert.Equal(["b.late", "c.late", "d.late", "e.late"], LateTicksOfNextFrame(host, journal));
    }

    [Fact]
    public void Coming_back_during_a_late_pass_ticks_in_it_only_when_its_place_is_still_ahead()
    {
        var (host, r, journal) = FiveRecorders();
        r[1].SkipLate(true);
        r[3].SkipLate(true);
        host.Step();

        // Runs inside the late tick of "c". The place of "b" has passed, so it waits for the next
        // frame; "d" is still ahead and ticks now; "e" goes out before its turn.
        r[2].whenLateTicked = _ =>
        {
            r[1].SkipLate(false);
            r[3].SkipLate(false);
            r[4].SkipLate(true);
        };
        Assert.Equal(["a.late", "c.late", "d.late"], LateTicksOfNextFrame(host, journal));

        // Without this, the next pass would put "e" out again.
        r[2].whenLateTicked = null;
        r[4].SkipLate(false);
        Assert.Equal(["a.late", "b.late", "c.late", "d.late", "e.late"], LateTicksOfNextFrame(host, journal));
    }

    [Fact]
    public void Coming_back_to_the_late_ticks_allocates_nothing()
    {
        var recorders = new QuietLateTicker[3];
        var host = TestWorld.Start(scene =>
        {
            for (var i = 0; i < recorders.Length; i++)
            {
                recorders[i] = scene.CreateObject("r" + i).Add(new QuietLateTicker());
            }
        });
        host.Step(2);
        for (var round = 0; round < 2; round++)
        {
            // The second round is measured: by then every list has its size.
            recorders[0].SkipLate(true);
            recorders[2].SkipLate(true);
            host.Step();
            // The window spans both returns and the frame after them, and counts allocations of
            // this thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            recorders[2].SkipLate(false);
            recorders[0].SkipLate(false);
            host.Step();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round == 1)
            {
                Assert.Equal(0, allocated);
                // Two frames at the start and two in each round make 2 + 4 = 6 for the middle one;
                // the outer two miss one a round, 6 - 2 = 4.
                Assert.Equal([4, 6, 4], recorders.Select(r => r.LateTicks)); // out for one frame a round, back in the next
            }
        }
    }

    private sealed class QuietLateTicker : Velkorin.Engine.Core.SceneComponent
    {
        public int LateTicks { get; private set; }

        public void SkipLate(bool skip) => SkipLateTicks = skip;

        protected internal override void OnLateTick() => LateTicks++;
    }
}

/*
 * Checks that the frame profile measures the time of ticks and routines, and that it records only
 * while started, keeping the latest frames. BusyComponent burns a known least amount of time in
 * its tick and its routine; a test starts the profile, steps the host and compares the recorded
 * times with those amounts. Times are tested against lower limits only, since a loaded machine can
 * stretch a frame.
 */
using System.Collections;
using System.Diagnostics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Diagnostics;

namespace Velkorin.Engine.Tests.Core;

public sealed class FrameProfileTests
{
    /// <summary>Spends real time in its tick and in a routine, so the profile has something to charge to each.</summary>
    private sealed class BusyComponent : SceneComponent
    {
        public const double TickMilliseconds = 2.0;
        public const double RoutineMilliseconds = 1.0;

        protected internal override void OnStarted() => StartRoutine(Spin());

        protected internal override void OnTick() => SpinFor(TickMilliseconds);

        private static void SpinFor(double milliseconds)
        {
            // Waits by reading the clock, so it can't return before the asked time has passed; the
            // lower limits in the tests rest on that.
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalMilliseconds < milliseconds)
            {
            }
        }

        private IEnumerator Spin()
        {
            while (true)
            {
                SpinFor(RoutineMilliseconds);
                yield return null;
            }
        }
    }

    [Fact]
    public void Each_section_is_charged_with_the_time_spent_in_it_and_the_frame_holds_them_all()
    {
        var host = TestWorld.Start(scene => scene.CreateObject("busy").Add(new BusyComponent()));
        var profile = host.World.Profile;
        profile.Start();

        host.Step(5);

        Assert.Equal(5, profile.FrameCount);
        var ticks = profile.Times(FrameSection.Ticks);
        var routines = profile.Times(FrameSection.Routines);
        Assert.InRange(ticks.Median, BusyComponent.TickMilliseconds, double.MaxValue);
        Assert.InRange(routines.Median, BusyComponent.RoutineMilliseconds, double.MaxValue);
        // Means are used here because they add up across sections, which medians need not do.
        Assert.InRange(profile.Times(FrameSection.Frame).Mean, ticks.Mean + routines.Mean, double.MaxValue);
        Assert.Contains("routines", profile.Report(), StringComparison.Ordinal);
    }

    [Fact]
    public void Off_it_records_nothing_and_on_it_keeps_the_last_frames_up_to_its_capacity()
    {
        var host = TestWorld.Start(static _ => { });
        var profile = host.World.Profile;

        host.Step(3);
        Assert.Equal((false, 0), (profile.Enabled, profile.FrameCount));

        // Six idle frames, then four busy ones: only the busy ones are kept.
        profile.Start(capacity: 4);
        host.Step(6);
        host.World.CreateObject("busy").Add(new BusyComponent());
        host.Step(4);
        profile.Stop();
        host.Step(3);

        // Six idle and four busy frames were timed, which makes 10; the three before Start and the
        // three after Stop are left out. Capacity limits only how many are kept.
        Assert.Equal((4, 10L), (profile.FrameCount, profile.FramesTimed));
        var ticks = new double[8];
        // The buffer is larger than needed, so the returned count tells how much of it was filled.
        Assert.Equal(4, profile.CopyMilliseconds(FrameSection.Ticks, ticks));
        Assert.All(ticks[..4], ms => Assert.InRange(ms, BusyComponent.TickMilliseconds, double.MaxValue));
    }
}

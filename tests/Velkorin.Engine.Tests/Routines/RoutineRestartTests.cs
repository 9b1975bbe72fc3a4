/*
 * Checks that a routine handle can be used again through RestartRoutine, after a stop or after
 * PrepareRoutine. Each test owns its routines through a HookRecorder, runs one frame first so that
 * FrameCount is 1, and reads the frame numbers that Endless notes to see when the routine ran.
 */
using System.Collections;
using Velkorin.Engine.Tests.Core;

namespace Velkorin.Engine.Tests.Routines;

public sealed class RoutineRestartTests
{
    [Fact]
    public void A_stopped_routine_restarts_with_its_handle_at_once_and_runs_once_a_frame_whether_or_not_its_slot_was_freed()
    {
        HookRecorder owner = null!;
        var host = TestWorld.Start(scene => owner = scene.CreateObject("owner").Add(new HookRecorder()));
        host.Step();
        var steps = new List<long>();
        var routine = owner.StartRoutine(Endless(owner, steps));

        owner.StopRoutine(routine);
        var again = owner.RestartRoutine(routine); // stopped in this frame: still in the scheduler's list
        host.Step(2);
        // By now frames 1, 1, 2 and 3 are noted: the start and the restart each ran a step at once
        // in frame 1. The single 2 shows that restarting a routine still in the list did not make
        // it run twice a frame.
        owner.StopRoutine(routine);
        host.Step(2); // the stopped routine leaves the list
        owner.RestartRoutine(routine);
        host.Step();

        Assert.Same(routine, again);
        Assert.Equal([1L, 1, 2, 3, 5, 6], steps);
        Assert.Equal(1, owner.World.Routines.ActiveCount);
        // The routine is running, and a running one cannot be restarted.
        Assert.Throws<InvalidOperationException>(() => owner.RestartRoutine(routine));
    }

    [Fact]
    public void An_inactive_owner_cannot_restart_a_routine()
    {
        HookRecorder owner = null!;
        var host = TestWorld.Start(scene => owner = scene.CreateObject("owner").Add(new HookRecorder()));
        host.Step();
        var routine = owner.StartRoutine(Endless(owner, []));
        owner.Object.SetActive(false);

        // Deactivation has already ended the routine, so the refusal comes from the inactive
        // owner; a finished routine of an active owner does restart.
        Assert.True(routine.IsFinished);
        Assert.Throws<InvalidOperationException>(() => owner.RestartRoutine(routine));
    }

    [Fact]
    public void A_prepared_routine_runs_nothing_until_it_is_restarted_and_then_runs_as_a_started_one()
    {
        HookRecorder owner = null!;
        var host = TestWorld.Start(scene => owner = scene.CreateObject("owner").Add(new HookRecorder()));
        host.Step();
        var steps = new List<long>();
        var routine = owner.PrepareRoutine(Endless(owner, steps));
        host.Step(2);

        // A routine that is prepared but not yet run reports itself as finished, which is the
        // state RestartRoutine accepts.
        Assert.True(routine.IsFinished);
        Assert.Empty(steps);
        Assert.Equal(0, owner.World.Routines.ActiveCount);

        Assert.Same(routine, owner.RestartRoutine(routine));
        host.Step(2);

        Assert.Equal([3L, 4, 5], steps); // its first step at once, as a started routine's
        Assert.Equal(1, owner.World.Routines.ActiveCount);
    }

    private static IEnumerator Endless(HookRecorder owner, List<long> steps)
    {
        // Never ends by itself, so whether it runs depends only on the calls made by the test.
        while (true)
        {
            steps.Add(owner.World.Time.FrameCount);
            yield return null;
        }
    }
}

/*
 * Checks when routines run, wait and end. Started gives each test a world that has run one frame,
 * and NoteFrames records the frame number of each resume, so timing is compared as exact lists of
 * frames. Some tests act from the recorder's whenTicked callback, which places the action inside a
 * chosen frame, before the routines resume in it. The remaining tests cover stopping, wrong yields
 * and inactive owners.
 */
using System.Collections;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Routines;
using Velkorin.Engine.Tests.Core;

namespace Velkorin.Engine.Tests.Routines;

public sealed class RoutineTests
{
    /// <summary>A scene with a parent and a child object; the child's recorder owns the routines. One frame has run.</summary>
    private static (HeadlessHost Host, HookRecorder Owner) Started(Action<HookRecorder>? whenTicked = null)
    {
        HookRecorder owner = null!;
        var host = TestWorld.Start(scene =>
            owner = scene.CreateObject("owner", scene.CreateObject("parent")).Add(new HookRecorder { whenTicked = whenTicked }));
        host.Step();
        return (host, owner);
    }

    /// <summary>Notes the frame of each resume, waiting with <paramref name="wait"/> (null: one frame) between them.</summary>
    private static IEnumerator NoteFrames(World world, List<long> frames, object? wait, int resumes = int.MaxValue)
    {
        for (var i = 0; i < resumes; i++)
        {
            // Noted before the wait, so the first entry is the frame in which the routine started.
            // The same wait object is yielded each time and must wait its full length again.
            frames.Add(world.Time.FrameCount);
            yield return wait;
        }
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_each_null_waits_exactly_one_frame()
    {
        var frames = new List<long>();
        var (host, owner) = Started();

        var routine = owner.StartRoutine(NoteFrames(owner.World, frames, null, resumes: 3));
        Assert.Equal([1L], frames);

        // Frames 2 and 3 give the last two notes, and the resume in frame 4 leaves the loop and
        // finishes the routine.
        host.Step(4);
        Assert.Equal([1L, 2, 3], frames);
        Assert.True(routine.IsFinished);
        Assert.Equal(0, owner.World.Routines.ActiveCount);
    }

    [Theory]
    [InlineData(0.5f, 1f, false, 30)]
    [InlineData(0.5f, 0.5f, false, 60)]
    [InlineData(0.5f, 2f, false, 15)]
    [InlineData(0.5f, 0.5f, true, 30)]
    [InlineData(0.5f, 0f, true, 30)]
    [InlineData(0f, 1f, false, 1)]
    public void A_delay_waits_its_seconds_of_game_time_or_of_real_time_at_one_sixtieth_steps(float seconds, float timeScale, bool realTime, int frames)
    {
        var noted = new List<long>();
        var delay = new Delay(seconds, realTime);
        var (host, owner) = Started(r =>
        {
            // Starts the routine from within frame 2, whose own time does not count towards the
            // delay: 30 frames of waiting end in frame 32.
            if (r.Ticks == 2)
            {
                r.StartRoutine(NoteFrames(r.World, noted, delay));
            }
        });
        host.World.Time.TimeScale = timeScale;

        // One frame has already run, so this ends exactly in frame 2 + 3 × frames, the last one
        // expected. At half speed a frame brings 1/120 s of game time, so 0.5 s takes 60 frames; a
        // delay of 0 still waits one.
        host.Step(3 * frames + 1);

        Assert.Equal([2L, 2 + frames, 2 + (2 * frames), 2 + (3 * frames)], noted.Take(4));
    }

    [Fact]
    public void Time_scale_zero_holds_a_scaled_wait_until_time_runs_again()
    {
        var noted = new List<long>();
        var (host, owner) = Started();
        owner.StartRoutine(NoteFrames(owner.World, noted, new Delay(0.5f)));
        host.Step(10);
        host.World.Time.TimeScale = 0f;

        host.Step(600);
        Assert.Single(noted);

        host.World.Time.TimeScale = 1f;
        // Ten frames of the wait passed before the halt, so 19 more make 29 and the 30th, in frame
        // 1 + 10 + 600 + 20 = 631, resumes the routine.
        host.Step(19);
        Assert.Single(noted);
        host.Step();
        Assert.Equal([1L, 631], noted);
    }

    [Theory]
    [InlineData("deactivate the object", 1)]
    [InlineData("deactivate the parent", 1)]
    [InlineData("disable, then deactivate the object", 1)]
    [InlineData("destroy the object", 2)]
    [InlineData("destroy the parent", 2)]
    [InlineData("disable the component", 8)]
    public void Routines_end_when_their_object_is_deactivated_or_destroyed_but_not_when_the_component_is_disabled(string action, int resumes)
    {
        var noted = new List<long>();
        var (host, owner) = Started(r =>
        {
            if (r.Ticks != 2)
            {
                return;
            }

            var obj = r.Object;
            switch (action)
            {
                // Deactivation ends the routine at once, before its resume in this frame, which
                // leaves the single note from the start. Destruction waits for the end of the
                // frame, so frame 2 is still noted.
                case "deactivate the object": obj.SetActive(false); break;
                case "deactivate the parent": obj.Parent!.SetActive(false); break;
                case "disable, then deactivate the object": r.Enabled = false; obj.SetActive(false); break;
                case "destroy the object": obj.Destroy(); break;
                case "destroy the parent": obj.Parent!.Destroy(); break;
                default: r.Enabled = false; break;
            }
        });
        var routine = owner.StartRoutine(NoteFrames(owner.World, noted, null));

        host.Step(6);
        // Switching everything on again must not revive an ended routine. The one that merely had
        // its component disabled has run through all of it: once at the start and in frames 2 to
        // 8.
        owner.Object.Parent?.SetActive(true);
        owner.Object.SetActive(true);
        owner.Enabled = true;
        host.Step();

        Assert.Equal(resumes, noted.Count);
        Assert.Equal(resumes < 8, routine.IsFinished);
    }

    [Fact]
    public void StopRoutine_ends_one_routine_and_StopAllRoutines_ends_the_rest_also_from_inside_a_routine()
    {
        var first = new List<long>();
        var second = new List<long>();
        var (host, owner) = Started();
        var a = owner.StartRoutine(NoteFrames(owner.World, first, null));
        var b = owner.StartRoutine(NoteFrames(owner.World, second, null));
        host.Step();

        owner.StopRoutine(a);
        // Stopping a routine twice, or stopping null, does nothing and leaves the other routine
        // running.
        owner.StopRoutine(a);
        owner.StopRoutine(null);
        host.Step(2);
        Assert.Equal(2, first.Count);
        Assert.Equal(4, second.Count);
        Assert.True(a.IsFinished);
        Assert.False(b.IsFinished);

        IEnumerator StopsEverything()
        {
            yield return null;
            owner.StopAllRoutines();
            // Stopping all routines includes this one, but its code runs on to the next yield: -1
            // is added and -2 never is.
            first.Add(-1);
            yield return null;
            first.Add(-2);
        }

        var c = owner.StartRoutine(StopsEverything());
        host.Step(3);
        Assert.Equal(-1, first[^1]);
        // The second routine started earlier and so resumes first in frame 5, gaining its fifth
        // note before everything is stopped.
        Assert.Equal(5, second.Count);
        Assert.True(b.IsFinished && c.IsFinished);
    }

    [Fact]
    public void Yielding_anything_but_null_or_a_delay_throws_a_clear_error_and_ends_that_routine_only()
    {
        var noted = new List<long>();
        var (host, owner) = Started();

        // The first step runs inside StartRoutine, so the error reaches the caller directly. The
        // message must name the owner's type, the type yielded and what is allowed.
        var atStart = Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(NoteFrames(owner.World, noted, 0.5f)));
        Assert.Contains("HookRecorder", atStart.Message);
        Assert.Contains("Single", atStart.Message);
        Assert.Contains("yield null or a Delay", atStart.Message);

        IEnumerator LaterWrong()
        {
            // Gets past the start, so that the wrong value is yielded during a frame and the error
            // comes out of host.Step.
            yield return null;
            yield return TimeSpan.FromSeconds(1);
        }

        var healthy = owner.StartRoutine(NoteFrames(owner.World, noted, null));
        var wrong = owner.StartRoutine(LaterWrong());
        var later = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Contains("TimeSpan", later.Message);
        Assert.True(wrong.IsFinished);

        // The world can still be stepped after the error, and only the healthy routine is left.
        host.Step(2);
        Assert.False(healthy.IsFinished);
        Assert.Equal(1, host.World.Routines.ActiveCount);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (_, owner) = Started();
        owner.Object.SetActive(false);

        var error = Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(NoteFrames(owner.World, [], null)));

        Assert.Contains("\"owner\"", error.Message);
    }
}

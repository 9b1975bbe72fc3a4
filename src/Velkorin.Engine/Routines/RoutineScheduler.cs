/*
 * Steps enumerator bodies by frame number and clock. Start and Restart put a routine in one shared
 * list and run it at once through Advance, which turns the yielded value into a frame and a time
 * to wait for; ResumeAll compares both with GameTime and advances the routines that are due.
 * Stopping only sets a flag, so a finished routine stays listed until the end of a ResumeAll pass,
 * where entries are removed.
 */
using System.Collections;
using Velkorin.Engine.Core;
using Velkorin.Engine.Timing;

namespace Velkorin.Engine.Routines;

/// <summary>
/// Runs the timed routines of a world. A routine runs up to its first wait when it is started; afterwards it is
/// resumed once per frame, after the frame ticks and before the late frame ticks, when its wait is over. A wait
/// never ends in the frame in which it began. Routines end when their owner's object is deactivated or destroyed.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly GameTime _time;
    private readonly List<Routine> _routines = [];

    internal RoutineScheduler(GameTime time) => _time = time;

    /// <summary>Number of routines that have not finished.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _routines.Count; i++)
            {
                if (!_routines[i].IsFinished)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal Routine Start(SceneComponent owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            throw new InvalidOperationException(
                $"Cannot start a routine on {owner.GetType().Name} of \"{owner.Object.Name}\": its object is inactive or destroyed.");
        }

        var routine = new Routine(owner, body);
        routine.Listed = true;
        // Listed before its first step, so that a StopAll made by the body during that step
        // reaches it too.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void Restart(Routine routine)
    {
        var owner = routine.Owner;
        if (!routine.IsFinished)
        {
            throw new InvalidOperationException($"A routine of {owner.GetType().Name} is restarted while it still runs; stop it first.");
        }

        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            throw new InvalidOperationException(
                $"Cannot start a routine on {owner.GetType().Name} of \"{owner.Object.Name}\": its object is inactive or destroyed.");
        }

        routine.IsFinished = false;
        // A routine stopped since the last pass is still listed; a second entry would make
        // ActiveCount count it twice.
        if (!routine.Listed)
        {
            routine.Listed = true;
            _routines.Add(routine);
        }

        // The same enumerator goes on from where it stands, so a C# iterator that already ran out
        // finishes again here.
        Advance(routine);
    }

    internal void StopAll(SceneComponent owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            if (ReferenceEquals(_routines[i].Owner, owner))
            {
                _routines[i].Stop();
            }
        }
    }

    internal void ResumeAll()
    {
        // Taken before the loop because a body may start routines, which append to the list after
        // their first step.
        var count = _routines.Count;
        var frame = _time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || frame < r.ReadyFrame)
            {
                continue;
            }

            var now = r.WaitsRealTime ? _time.RealElapsed : _time.ElapsedPrecise;
            // The tolerance absorbs rounding in the summed time: a wake time of 10.5 is met at
            // 10.4999999995.
            if (now + 1e-9 < r.WakeTime)
            {
                continue;
            }

            Advance(r);
        }

        // Closes the gaps in place and in order: A, finished B, C becomes A, C with keep at 2, and
        // the tail is cut.
        var keep = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            if (!_routines[i].IsFinished)
            {
                _routines[keep++] = _routines[i];
            }
            else
            {
                _routines[i].Listed = false;
            }
        }

        _routines.RemoveRange(keep, _routines.Count - keep);
    }

    private void Advance(Routine r)
    {
        if (!r.Body.MoveNext())
        {
            r.Stop();
            return;
        }

        // The body may have stopped its own routine during MoveNext; what it yielded then no
        // longer counts.
        if (r.IsFinished)
        {
            return;
        }

        // Even a Delay of 0 yielded in frame 10 resumes in frame 11 at the earliest.
        r.ReadyFrame = _time.FrameCount + 1;
        switch (r.Body.Current)
        {
            case null:
                r.WaitsRealTime = false;
                r.WakeTime = 0;
                break;
            case Delay d:
                r.WaitsRealTime = d.RealTime;
                // Seconds is read once here, so changing a shared Delay later leaves this wait as
                // it is.
                r.WakeTime = (d.RealTime ? _time.RealElapsed : _time.ElapsedPrecise) + d.Seconds;
                break;
            default:
                r.Stop();
                throw new InvalidOperationException(
                    $"A routine of {r.Owner.GetType().Name} yielded {r.Body.Current.GetType().Name}; yield null or a Delay.");
        }
    }
}

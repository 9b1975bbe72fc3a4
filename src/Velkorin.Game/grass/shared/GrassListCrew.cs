using Velkorin.Engine.Timing;

namespace Velkorin;

/// <summary>
/// One part of following a cut: closing up one of the field's lists, or the renderer's cells. Run by whichever thread
/// of the crew takes it.
/// </summary>
internal abstract class ListMove
{
    /// <summary>Does the move; it touches nothing another part of the same cut touches.</summary>
    public abstract void Run();
}

/// <summary>
/// The moves of one cut handed to the <see cref="GrassListCrew"/>: pending until the last of them has run. Whoever
/// reads what they move waits for it with <see cref="Wait"/>.
/// </summary>
internal sealed class ListMoveRound
{
    private int _pending;
    private Exception? _failure;

    /// <summary>True from the hand-over until every move has run.</summary>
    public bool IsPending => Volatile.Read(ref _pending) != 0;

    /// <summary>
    /// Returns once every move has run: takes the moves no helper has taken yet itself, then waits for those a helper
    /// is running. A move's exception is thrown here, once, to the first waiter after the round.
    /// </summary>
    public void Wait()
    {
        if (Volatile.Read(ref _pending) == 0 && Volatile.Read(ref _failure) is null)
        {
            return;
        }

        if (IsPending)
        {
            GrassListCrew.Join();
            var spin = default(SpinWait);
            while (IsPending)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }

        var failure = Interlocked.Exchange(ref _failure, null);
        if (failure is not null)
        {
            throw new InvalidOperationException("Moving a grass field's lists failed.", failure);
        }
    }

    internal void Posted() => Volatile.Write(ref _pending, 1);

    internal void Done(Exception? failure)
    {
        if (failure is not null)
        {
            Volatile.Write(ref _failure, failure);
        }

        Volatile.Write(ref _pending, 0);
    }
}

/// <summary>
/// A few threads, started once for the process, that close up a cut field's lists after the cut has returned: a large
/// field's cut moves megabytes that nothing in the cut's own frame needs, so the frame goes on while they move. Each
/// move is run whole by one thread, exactly as alone, so the lists come out as if the cutting thread had moved them.
/// One cut's moves at a time: a cut that finds the crew busy with another (or a machine with one core) moves its lists
/// itself. Every reader of the moved lists first waits for the round (<see cref="ListMoveRound.Wait"/>), which runs
/// any move still untaken on the waiting thread.
/// </summary>
internal static class GrassListCrew
{
    private static readonly object StartGate = new();
    private static Thread[] _helpers = [];
    private static ManualResetEventSlim[] _wake = [];
    private static int _busy;
    private static ListMove[] _moves = [];
    private static ListMoveRound? _round;
    private static int _count;
    private static int _done;
    private static Exception? _failure;
    private static long _helperMoves;
    private static bool _polling;

    /// <summary>How often the first helper looks for a round while it polls.</summary>
    private static readonly TimeSpan PollPeriod = TimeSpan.FromMilliseconds(1);

    /// <summary>How long after a round the first helper keeps polling.</summary>
    private static readonly TimeSpan PollFor = TimeSpan.FromSeconds(2);

    [ThreadStatic]
    private static bool _isHelper;

    // The round (high half) and the next move to take (low half), taken by compare-and-swap: a take that saw an
    // earlier round fails, so a helper that woke late can never take a move twice or one of a later round. While a
    // round is set up its low half is closed (int.MaxValue).
    private static long _ticket = int.MaxValue;

    /// <summary>Helper threads: none on a single core, at most three (more lists than that are rarely big).</summary>
    public static int HelperCount { get; } = Math.Clamp(Environment.ProcessorCount - 1, 0, 3);

    /// <summary>Moves the helpers have run since the process started (the cutting thread's own are not counted).</summary>
    public static long HelperMoves => Interlocked.Read(ref _helperMoves);

    /// <summary>True while a round is handed over and not yet done.</summary>
    public static bool IsBusy => Volatile.Read(ref _busy) != 0;

    /// <summary>Starts the helpers, once for the process (at a field's load, not in a fight).</summary>
    public static void Start()
    {
        if (Volatile.Read(ref _helpers).Length == HelperCount)
        {
            return;
        }

        lock (StartGate)
        {
            if (_helpers.Length == HelperCount)
            {
                return;
            }

            // Room for every move of a cut, made here rather than in a fight.
            _moves = new ListMove[8];
            var wake = new ManualResetEventSlim[HelperCount];
            var helpers = new Thread[HelperCount];
            for (var i = 0; i < helpers.Length; i++)
            {
                // No spinning before sleeping: a helper is woken once a cut, and the cut does not wait for it.
                wake[i] = new ManualResetEventSlim(false, 0);
            }

            _wake = wake;
            for (var i = 0; i < helpers.Length; i++)
            {
                var index = i;
                helpers[i] = new Thread(() => Help(index)) { IsBackground = true, Name = "Grass list mover" };
                helpers[i].Start();
            }

            Volatile.Write(ref _helpers, helpers);
        }
    }

    /// <summary>
    /// Hands <paramref name="moves"/> (at most eight) to the helpers and returns at once, <paramref name="round"/>
    /// pending until they have all run; false, with nothing handed over, when the crew is busy with another round or
    /// has no helpers; then the caller runs the moves itself. Wakes the first helper (each wakes the next while moves
    /// are left, so the cut pays for one wake) unless it is polling; <paramref name="wakeNow"/> wakes it anyway, for
    /// moves that are read again within the frame.
    /// </summary>
    public static bool TryPost(ReadOnlySpan<ListMove> moves, ListMoveRound round, bool wakeNow = false)
    {
        if (moves.IsEmpty || moves.Length > _moves.Length || Volatile.Read(ref _helpers).Length == 0
            || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            return false;
        }

        var next = (Volatile.Read(ref _ticket) >> 32) + 1;
        Volatile.Write(ref _ticket, (next << 32) | int.MaxValue);
        moves.CopyTo(_moves);
        _round = round;
        _failure = null;
        _done = 0;
        round.Posted();
        Volatile.Write(ref _count, moves.Length);
        Volatile.Write(ref _ticket, next << 32);
        // A thread's wake costs the waker tens of microseconds here (more than many moves): while the first helper
        // looks for rounds by itself, it is not woken.
        Interlocked.MemoryBarrier();
        if (wakeNow || !Volatile.Read(ref _polling))
        {
            _wake[0].Set();
        }

        return true;
    }

    /// <summary>
    /// For a thread that needs the current round done now: wakes the helpers when more than one move is still
    /// untaken (so the rest run side by side), then runs moves itself until none is left to take.
    /// </summary>
    public static void Join()
    {
        if (Untaken() > 1 && _wake.Length > 0)
        {
            _wake[0].Set();
        }

        Help();
    }

    /// <summary>Runs moves of the current round on the calling thread until none is left to take.</summary>
    public static void Help()
    {
        while (true)
        {
            var ticket = Volatile.Read(ref _ticket);
            var k = (int)(ticket & int.MaxValue);
            var count = Volatile.Read(ref _count);
            if (k >= count)
            {
                return;
            }

            if (Interlocked.CompareExchange(ref _ticket, ticket + 1, ticket) != ticket)
            {
                continue;
            }

            try
            {
                _moves[k].Run();
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }

            if (_isHelper)
            {
                Interlocked.Increment(ref _helperMoves);
            }

            if (Interlocked.Increment(ref _done) == count)
            {
                EndRound(count);
            }
        }
    }

    // The last move of the round has run (on this thread): the crew lets go of the round's references and is free
    // before the round's owner hears that it is done.
    private static void EndRound(int count)
    {
        var round = _round!;
        var failure = _failure;
        Array.Clear(_moves, 0, count);
        _round = null;
        _failure = null;
        Volatile.Write(ref _busy, 0);
        round.Done(failure);
    }

    // Moves of the round not yet taken.
    private static int Untaken()
    {
        var k = (int)(Volatile.Read(ref _ticket) & int.MaxValue);
        return Math.Max(0, Volatile.Read(ref _count) - k);
    }

    private static void Help(int index)
    {
        _isHelper = true;
        var wake = _wake[index];
        var next = index + 1 < _wake.Length ? _wake[index + 1] : null;
        var lastRound = 0L;
        while (true)
        {
            if (index == 0 && Volatile.Read(ref _polling))
            {
                // Between the cuts of a fight the first helper looks for a round every millisecond, so a cut hands its
                // moves over without waking anyone; a while after the last round it sleeps until woken again.
                wake.Wait(PollPeriod);
                wake.Reset();
                if (Untaken() == 0)
                {
                    if (RealClock.Since(lastRound) < PollFor)
                    {
                        continue;
                    }

                    Volatile.Write(ref _polling, false);
                    Interlocked.MemoryBarrier();
                    if (Untaken() == 0)
                    {
                        continue;
                    }
                }
            }
            else
            {
                wake.Wait();
                wake.Reset();
                if (index == 0)
                {
                    Volatile.Write(ref _polling, true);
                }
            }

            lastRound = RealClock.Timestamp;
            // A move for this helper and at least one more: the next helper comes too.
            if (next is not null && Untaken() > 1)
            {
                next.Set();
            }

            Help();
        }
    }
}

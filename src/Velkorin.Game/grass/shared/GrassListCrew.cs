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
/// A few threads, started once for the process, that move a cut field's lists side by side: a large field's cut moves
/// megabytes, one list at a time on one thread. Each list is still moved whole by one thread, exactly as alone, so the
/// lists come out as if one thread had moved them all. The caller wakes the crew before it starts the cut (a thread
/// takes tens of microseconds to wake), works on the moves itself too, and waits only for moves already taken; a
/// caller that finds the crew busy with another field, or a machine with one core, moves everything itself.
/// </summary>
internal static class GrassListCrew
{
    /// <summary>How long a woken helper waits for its moves before it sleeps again.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(2);

    private static readonly object StartGate = new();
    private static readonly SemaphoreSlim Wakeup = new(0);
    private static Thread[] _helpers = [];
    private static int _busy;
    private static ListMove[] _moves = [];
    private static int _count;
    private static int _done;
    private static Exception? _failure;
    private static long _helperMoves;

    [ThreadStatic]
    private static bool _isHelper;

    // The round (high half) and the next move to take (low half), taken by compare-and-swap: a take that saw an
    // earlier round fails, so a helper that woke late can never take a move twice or one of a later round. While a
    // round is set up its low half is closed (int.MaxValue).
    private static long _ticket;

    /// <summary>Helper threads: none on a single core, at most three (more lists than that are rarely big).</summary>
    public static int HelperCount { get; } = Math.Clamp(Environment.ProcessorCount - 1, 0, 3);

    /// <summary>Moves the helpers have run since the process started (the caller's own are not counted).</summary>
    public static long HelperMoves => Interlocked.Read(ref _helperMoves);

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

            var helpers = new Thread[HelperCount];
            for (var i = 0; i < helpers.Length; i++)
            {
                helpers[i] = new Thread(Help) { IsBackground = true, Name = "Grass list mover" };
                helpers[i].Start();
            }

            Volatile.Write(ref _helpers, helpers);
        }
    }

    /// <summary>
    /// Takes the crew for one cut and wakes its helpers; false (nothing woken) when it is busy with another cut or
    /// has no helpers. A true must be followed by <see cref="Run"/> on the same thread.
    /// </summary>
    public static bool TryWake()
    {
        var helpers = Volatile.Read(ref _helpers).Length;
        if (helpers == 0 || Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
        {
            return false;
        }

        Wakeup.Release(helpers);
        return true;
    }

    /// <summary>
    /// Runs the moves with the woken helpers (an empty span only lets them go back to sleep), waits until all are done
    /// and gives the crew back; an exception a move threw is thrown here, after every move has run.
    /// </summary>
    public static void Run(ReadOnlySpan<ListMove> moves)
    {
        var round = (Volatile.Read(ref _ticket) >> 32) + 1;
        Volatile.Write(ref _ticket, (round << 32) | int.MaxValue);
        if (_moves.Length < moves.Length)
        {
            _moves = new ListMove[Math.Max(8, moves.Length)];
        }

        moves.CopyTo(_moves);
        _failure = null;
        _done = 0;
        Volatile.Write(ref _count, moves.Length);
        Volatile.Write(ref _ticket, round << 32);
        Work();
        var spin = default(SpinWait);
        while (Volatile.Read(ref _done) < moves.Length)
        {
            spin.SpinOnce(sleep1Threshold: -1);
        }

        var failure = _failure;
        Array.Clear(_moves, 0, moves.Length);
        Volatile.Write(ref _busy, 0);
        if (failure is not null)
        {
            throw new InvalidOperationException("Moving a grass field's lists failed.", failure);
        }
    }

    // Takes moves of the current round until none is left; the caller and every helper do this.
    private static void Work()
    {
        while (true)
        {
            var ticket = Volatile.Read(ref _ticket);
            var k = (int)(ticket & int.MaxValue);
            if (k >= Volatile.Read(ref _count))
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

            Interlocked.Increment(ref _done);
        }
    }

    private static void Help()
    {
        _isHelper = true;
        while (true)
        {
            Wakeup.Wait();

            // Wait a little for the cut's round to open (or the next one to start, if this helper woke late).
            var woke = Volatile.Read(ref _ticket) >> 32;
            var start = RealClock.Timestamp;
            var spin = default(SpinWait);
            while (RealClock.Since(start) < Patience)
            {
                var ticket = Volatile.Read(ref _ticket);
                var next = (int)(ticket & int.MaxValue);
                if (next < Volatile.Read(ref _count))
                {
                    Work();
                    break;
                }

                if ((ticket >> 32) > woke && next != int.MaxValue)
                {
                    // A later round came and went without this helper.
                    break;
                }

                spin.SpinOnce(sleep1Threshold: -1);
            }
        }
    }
}

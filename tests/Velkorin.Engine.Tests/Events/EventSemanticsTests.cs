/*
 * Pins down how C# events behave on subscribing, removing and raising, including from several
 * threads. Announcer declares one event without and one with a value, and its raise methods let
 * the tests fire them. The first two tests record calls in a list and compare their order; the
 * threaded one only counts calls.
 */
namespace Velkorin.Engine.Tests.Events;

/// <summary>
/// The event rules the game relies on, held on events declared the way the engine and the game declare theirs
/// (field-like <c>event Action</c> and <c>event Action&lt;T&gt;</c>, raised through <c>?.Invoke</c>).
/// </summary>
public sealed class EventSemanticsTests
{
    private sealed class Announcer
    {
        public event Action? OnPlain;

        public event Action<int>? OnValue;

        /// <summary>
        /// With no subscribers the event is null, and the conditional call makes the raise do
        /// nothing.
        /// </summary>
        public void RaisePlain() => OnPlain?.Invoke();

        public void RaiseValue(int value) => OnValue?.Invoke(value);
    }

    [Fact]
    public void A_raise_calls_in_subscription_order_and_removing_takes_off_the_last_subscription()
    {
        var calls = new List<string>();
        var events = new Announcer();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");

        events.RaisePlain();
        // Removing a handler that was never added is allowed and changes nothing.
        events.OnPlain -= a;
        events.OnPlain += a;
        events.OnPlain += b;
        events.OnPlain += a;
        events.RaisePlain();
        // The list a, b, a loses its last "a", so the next raise adds "a", "b" to the three calls
        // before it.
        events.OnPlain -= a;
        events.RaisePlain();

        Assert.Equal(["a", "b", "a", "a", "b"], calls);
    }

    [Fact]
    public void Handlers_removed_during_a_raise_are_still_called_that_time_and_handlers_added_wait_for_the_next()
    {
        var calls = new List<string>();
        var events = new Announcer();
        Action<int> second = v => calls.Add($"second {v}");
        Action<int> late = v => calls.Add($"late {v}");
        // Declared before it is assigned because the lambda refers to itself to unsubscribe.
        Action<int> first = null!;
        first = v =>
        {
            calls.Add($"first {v}");
            // Delegates are immutable: these lines put a new list into the event, while the
            // running raise goes on through the old one and still calls second.
            events.OnValue -= first;
            events.OnValue -= second;
            events.OnValue += late;
        };
        events.OnValue += first;
        events.OnValue += second;

        events.RaiseValue(1);
        events.RaiseValue(2);

        Assert.Equal(["first 1", "second 1", "late 2"], calls);
    }

    [Fact]
    public void Subscriptions_from_many_threads_at_once_are_never_lost()
    {
        const int Threads = 8;
        const int PerThread = 500;
        var events = new Announcer();
        var handlers = new Action[Threads * PerThread];
        var calls = 0;
        for (var i = 0; i < handlers.Length; i++)
        {
            // A plain increment is enough, since the handlers run only in RaisePlain on the test's
            // own thread.
            handlers[i] = () => calls++;
        }

        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                // Each t owns its own slice, so t = 2 covers 1000 to 1499. The threads meet only
                // at the event, whose generated accessors swap in the new list atomically and
                // retry if another thread got there first.
                events.OnPlain += handlers[(t * PerThread) + i];
            }
        });
        events.RaisePlain();
        Assert.Equal(handlers.Length, calls);

        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                events.OnPlain -= handlers[(t * PerThread) + i];
            }
        });
        // Starts from zero again, so any handler left behind after the removals would show.
        calls = 0;
        events.RaisePlain();
        Assert.Equal(0, calls);
    }
}

/*
 * Checks that GameEvent and its generic form follow the rules of C# events: handlers run in
 * subscription order, a removal takes off the last matching one, and a raise calls those
 * subscribed when it began. The handlers write to a list that is compared after the raises. Some
 * of them change the subscriptions from inside a raise, which is where the order matters most.
 */
using Velkorin.Engine.Events;

namespace Velkorin.Engine.Tests.Events;

public sealed class GameEventTests
{
    [Fact]
    public void Raise_calls_handlers_in_subscription_order_and_a_double_subscription_twice_until_one_is_removed()
    {
        var calls = new List<string>();
        var raised = new GameEvent();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");

        // Raising and unsubscribing with no subscribers must both pass without an exception.
        raised.Raise();
        raised.Unsubscribe(a);
        raised.Subscribe(a);
        raised.Subscribe(b);
        raised.Subscribe(a);
        raised.Raise();
        Assert.Equal(["a", "b", "a"], calls);
        Assert.Equal(3, raised.SubscriberCount);

        calls.Clear();
        // Turns a, b, a into a, b; taking off the first "a" instead would give b, a.
        raised.Unsubscribe(a);
        raised.Raise();
        Assert.Equal(["a", "b"], calls);
        Assert.Throws<ArgumentNullException>(() => raised.Subscribe(null!));

        var listener = new Listener();
        raised.Subscribe(listener.Heard);
        // Each mention of listener.Heard makes a new delegate, so removal has to match by target
        // and method, not by reference.
        raised.Unsubscribe(listener.Heard);
        raised.Raise();
        Assert.Equal(0, listener.Count);
    }

    private sealed class Listener
    {
        public int Count { get; private set; }

        public void Heard() => Count++;
    }

    [Fact]
    public void Handlers_removed_during_a_raise_are_still_called_that_time_and_handlers_added_wait_for_the_next()
    {
        var calls = new List<string>();
        var raised = new GameEvent();
        Action second = () => calls.Add("second");
        Action late = () => calls.Add("late");
        // Assigned in a second step so the lambda can name itself when it unsubscribes.
        Action first = null!;
        first = () =>
        {
            calls.Add("first");
            raised.Unsubscribe(first);
            raised.Unsubscribe(second);
            raised.Subscribe(late);
        };
        raised.Subscribe(first);
        raised.Subscribe(second);

        // The first raise still reaches second although first has just removed it; late, added in
        // that same raise, is heard only in the next.
        raised.Raise();
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        raised.Raise();
        Assert.Equal(["late"], calls);
    }

    [Fact]
    public void The_generic_event_passes_its_value_with_the_same_order_and_removal_rules()
    {
        var calls = new List<string>();
        var raised = new GameEvent<int>();
        Action<int> b = v => calls.Add($"b{v}");
        Action<int> a = null!;
        a = v =>
        {
            calls.Add($"a{v}");
            raised.Unsubscribe(a);
            raised.Unsubscribe(b);
        };
        raised.Raise(0);
        raised.Subscribe(a);
        raised.Subscribe(b);
        raised.Subscribe(b);

        // Starts with a, b, b. The handler a removes itself and one b, yet both still hear 7, and
        // the one b left hears 8.
        raised.Raise(7);
        raised.Raise(8);

        Assert.Equal(["a7", "b7", "b7", "b8"], calls);
    }
}

namespace Velkorin.Engine.Events;

/// <summary>
/// A list of callbacks without arguments. Subscribing and unsubscribing swap the whole list in one
/// compare-and-swap; a raise calls the list of its moment in subscription order, so handlers that
/// unsubscribe themselves or others during a raise are still called this time.
/// </summary>
public sealed class GameEvent
{
    private Action[] _handlers = [];

    /// <summary>Number of subscribed callbacks (a callback subscribed twice counts twice).</summary>
    public int SubscriberCount => Volatile.Read(ref _handlers).Length;

    /// <summary>Adds a callback at the end of the list.</summary>
    public void Subscribe(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        HandlerList.Add(ref _handlers, handler);
    }

    /// <summary>Removes the last subscription of the callback; does nothing when it is not subscribed.</summary>
    public void Unsubscribe(Action handler) => HandlerList.Remove(ref _handlers, handler);

    /// <summary>Calls every callback subscribed at this moment, in subscription order.</summary>
    public void Raise()
    {
        var snapshot = Volatile.Read(ref _handlers);
        for (var i = 0; i < snapshot.Length; i++)
        {
            snapshot[i]();
        }
    }
}

/// <summary>A list of callbacks with one argument; same semantics as <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T>
{
    private Action<T>[] _handlers = [];

    /// <summary>Number of subscribed callbacks.</summary>
    public int SubscriberCount => Volatile.Read(ref _handlers).Length;

    /// <summary>Adds a callback at the end of the list.</summary>
    public void Subscribe(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        HandlerList.Add(ref _handlers, handler);
    }

    /// <summary>Removes the last subscription of the callback; does nothing when it is not subscribed.</summary>
    public void Unsubscribe(Action<T> handler) => HandlerList.Remove(ref _handlers, handler);

    /// <summary>Calls every callback subscribed at this moment, in subscription order.</summary>
    public void Raise(T value)
    {
        var snapshot = Volatile.Read(ref _handlers);
        for (var i = 0; i < snapshot.Length; i++)
        {
            snapshot[i](value);
        }
    }
}

internal static class HandlerList
{
    public static void Add<TDelegate>(ref TDelegate[] list, TDelegate handler)
        where TDelegate : Delegate
    {
        while (true)
        {
            var current = Volatile.Read(ref list);
            var next = new TDelegate[current.Length + 1];
            Array.Copy(current, next, current.Length);
            next[^1] = handler;
            if (ReferenceEquals(Interlocked.CompareExchange(ref list, next, current), current))
            {
                return;
            }
        }
    }

    public static void Remove<TDelegate>(ref TDelegate[] list, TDelegate handler)
        where TDelegate : Delegate
    {
        while (true)
        {
            var current = Volatile.Read(ref list);
            var index = Array.LastIndexOf(current, handler);
            if (index < 0)
            {
                return;
            }

            var next = new TDelegate[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            if (ReferenceEquals(Interlocked.CompareExchange(ref list, next, current), current))
            {
                return;
            }
        }
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Velkorin.Engine.Core;

/// <summary>
/// Runs the hooks of every component of a world in the documented order, and keeps the tick lists. Lists are
/// journaled: components attached during a pass are ticked from the next frame, destroyed ones are removed at
/// the end of the frame, so a pass never sees its list change under it.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, HookFlags> HookCache = new();

    private readonly World _world;
    private readonly List<SceneComponent> _all = [];
    private readonly List<SceneComponent?> _tickers = [];
    private readonly List<SceneComponent?> _lateTickers = [];

    // Registration order of each late-tick slot (kept for holes too, so the list stays sorted by it): a component
    // that stops skipping its late ticks goes back where it stood, and the late ticks keep their order.
    private readonly List<long> _lateOrders = [];
    private readonly List<SceneComponent> _lateResumed = [];
    private long _nextLateOrder;
    private int _lateIndex = -1;
    private int _lateCount;
    private long _lateOrderAtPass;
    private readonly List<SceneComponent> _toStart = [];
    private readonly List<SceneComponent> _buildQueue = [];
    private readonly Stack<List<SceneComponent>> _spareBuildLists = new();
    private readonly List<SceneObject> _toDestroy = [];
    private readonly List<SceneObject> _destroying = [];
    private int _buildDepth;
    private int _holes;
    private int _destroyedSinceCompact;

    public Lifecycle(World world) => _world = world;

    [Flags]
    private enum HookFlags
    {
        None = 0,
        Tick = 1,
        LateTick = 2,
    }

    public IReadOnlyList<SceneComponent> All => _all;

    public int LiveComponentCount => _all.Count;

    public bool IsBuilding => _buildDepth > 0;

    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0)
        {
            throw new InvalidOperationException("EndBuild without BeginBuild.");
        }

        if (--_buildDepth > 0)
        {
            return;
        }

        // The hooks below may build copies of their own (an army making its soldiers in its creation hook): take
        // this build's components out of the queue first, so a nested build runs only its own hooks, at once.
        var built = _spareBuildLists.Count > 0 ? _spareBuildLists.Pop() : [];
        built.AddRange(_buildQueue);
        _buildQueue.Clear();

        // Creation hooks of the whole build first, then enable hooks, as a scene or copy arrives complete.
        for (var i = 0; i < built.Count; i++)
        {
            var c = built[i];
            if (c.State == ComponentState.Attached && c.Object.ActiveInHierarchy && !c.Object.IsDestroyed)
            {
                Create(c);
            }
        }

        for (var i = 0; i < built.Count; i++)
        {
            OnActivityChanged(built[i]);
        }

        built.Clear();
        _spareBuildLists.Push(built);
    }

    public void OnAttached(SceneComponent component)
    {
        _all.Add(component);
        if (_buildDepth > 0)
        {
            _buildQueue.Add(component);
            return;
        }

        if (component.Object.ActiveInHierarchy)
        {
            Create(component);
            OnActivityChanged(component);
        }
    }

    public void OnActivityChanged(SceneComponent c)
    {
        if (c.State is ComponentState.Destroyed or ComponentState.Detached)
        {
            return;
        }

        // Routines end with their object's activity, also those of a component that was already disabled.
        if (!c.Object.ActiveInHierarchy || c.Object.IsDestroyed)
        {
            _world.Routines.StopAll(c);
        }

        if (_buildDepth > 0 && c.State == ComponentState.Attached)
        {
            return;
        }

        if (c.State == ComponentState.Attached && c.Object.ActiveInHierarchy)
        {
            Create(c);
        }

        var shouldBeLive = c.IsActiveAndEnabled && c.State != ComponentState.Attached;
        if (shouldBeLive == c.IsLive)
        {
            return;
        }

        if (shouldBeLive)
        {
            c.IsLive = true;
            Register(c);
            c.OnEnabled();
        }
        else
        {
            c.IsLive = false;
            Unregister(c);
            c.OnDisabled();
        }
    }

    private void Create(SceneComponent c)
    {
        c.State = ComponentState.Created;
        c.OnCreated();
    }

    private void Register(SceneComponent c)
    {
        if (c.State == ComponentState.Created && !c.PendingStart)
        {
            c.PendingStart = true;
            _toStart.Add(c);
        }

        var flags = HookCache.GetOrAdd(c.GetType(), DetectHooks);
        if ((flags & HookFlags.Tick) != 0 && c.TickSlot < 0)
        {
            c.TickSlot = _tickers.Count;
            _tickers.Add(c);
        }

        if ((flags & HookFlags.LateTick) != 0 && c.LateTickSlot < 0)
        {
            c.LateTickOrder = _nextLateOrder++;
            if (!c.SkipsLateTicks)
            {
                c.LateTickSlot = _lateTickers.Count;
                _lateTickers.Add(c);
                _lateOrders.Add(c.LateTickOrder);
            }
        }
    }

    /// <summary>
    /// Takes a component out of the late-tick list while it has nothing to do there, or puts it back in the place its
    /// registration gave it. Taken out, it costs a frame nothing; put back during a late-tick pass, it ticks in that
    /// pass exactly when its place comes after the running one.
    /// </summary>
    public void SetSkipsLateTicks(SceneComponent c, bool skip)
    {
        if (c.SkipsLateTicks == skip)
        {
            return;
        }

        c.SkipsLateTicks = skip;
        if (skip)
        {
            if (c.LateTickSlot >= 0)
            {
                _lateTickers[c.LateTickSlot] = null;
                c.LateTickSlot = -1;
                _holes++;
            }

            return;
        }

        if (!c.IsLive || c.LateTickSlot >= 0 || (HookCache.GetOrAdd(c.GetType(), DetectHooks) & HookFlags.LateTick) == 0)
        {
            return;
        }

        if (_lateIndex < 0)
        {
            // Outside a pass many come back at once (a whole army shown): merged in one sweep before the next pass.
            _lateResumed.Add(c);
            return;
        }

        var at = LateInsertionPoint(c.LateTickOrder);
        InsertLate(at, c);
        if (at <= _lateIndex)
        {
            _lateIndex++;
            _lateCount++;
        }
        else if (at < _lateCount || (at == _lateCount && c.LateTickOrder < _lateOrderAtPass))
        {
            _lateCount++;
        }
    }

    private int LateInsertionPoint(long order)
    {
        var lo = 0;
        var hi = _lateOrders.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_lateOrders[mid] < order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private void InsertLate(int at, SceneComponent c)
    {
        _lateTickers.Insert(at, c);
        _lateOrders.Insert(at, c.LateTickOrder);
        for (var i = at; i < _lateTickers.Count; i++)
        {
            var shifted = _lateTickers[i];
            if (shifted is not null)
            {
                shifted.LateTickSlot = i;
            }
        }
    }

    // Merges the components that came back since the last pass into the sorted list, in one sweep from the back.
    private void MergeResumedLateTickers()
    {
        var keep = 0;
        for (var i = 0; i < _lateResumed.Count; i++)
        {
            var c = _lateResumed[i];
            if (c.IsLive && !c.SkipsLateTicks && c.LateTickSlot < 0 && !ContainsBefore(_lateResumed, keep, c))
            {
                _lateResumed[keep++] = c;
            }
        }

        _lateResumed.RemoveRange(keep, _lateResumed.Count - keep);
        if (keep == 0)
        {
            return;
        }

        SortByLateOrder(_lateResumed);
        var old = _lateTickers.Count;
        for (var i = 0; i < keep; i++)
        {
            _lateTickers.Add(null);
            _lateOrders.Add(0);
        }

        var src = old - 1;
        var dst = _lateTickers.Count - 1;
        for (var r = keep - 1; r >= 0; r--)
        {
            var c = _lateResumed[r];
            while (src >= 0 && _lateOrders[src] > c.LateTickOrder)
            {
                MoveLate(src--, dst--);
            }

            _lateTickers[dst] = c;
            _lateOrders[dst] = c.LateTickOrder;
            c.LateTickSlot = dst--;
        }

        _lateResumed.Clear();
    }

    private void MoveLate(int from, int to)
    {
        var c = _lateTickers[from];
        _lateTickers[to] = c;
        _lateOrders[to] = _lateOrders[from];
        if (c is not null)
        {
            c.LateTickSlot = to;
        }
    }

    private static bool ContainsBefore(List<SceneComponent> list, int count, SceneComponent c)
    {
        // Shown, hidden and shown again between two passes lists one twice; the slot test keeps it to one place.
        for (var i = 0; i < count; i++)
        {
            if (ReferenceEquals(list[i], c))
            {
                return true;
            }
        }

        return false;
    }

    // An insertion sort: the list holds the few components that came back this frame, and List.Sort with a comparer
    // makes a delegate at every call, which a display shown again mid-play would allocate.
    private static void SortByLateOrder(List<SceneComponent> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].LateTickOrder > c.LateTickOrder)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = c;
        }
    }

    private void Unregister(SceneComponent c)
    {
        // Leave a hole; the lists are compacted at the end of the frame so running passes keep their indices.
        if (c.TickSlot >= 0)
        {
            _tickers[c.TickSlot] = null;
            c.TickSlot = -1;
            _holes++;
        }

        if (c.LateTickSlot >= 0)
        {
            _lateTickers[c.LateTickSlot] = null;
            c.LateTickSlot = -1;
            _holes++;
        }
    }

    private static HookFlags DetectHooks(Type type)
    {
        var flags = HookFlags.None;
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        if (type.GetMethod(nameof(SceneComponent.OnTick), Any)?.DeclaringType != typeof(SceneComponent))
        {
            flags |= HookFlags.Tick;
        }

        if (type.GetMethod(nameof(SceneComponent.OnLateTick), Any)?.DeclaringType != typeof(SceneComponent))
        {
            flags |= HookFlags.LateTick;
        }

        return flags;
    }

    /// <summary>Start hooks of every live component that has not started; those started meanwhile start too.</summary>
    public void RunStarts()
    {
        for (var i = 0; i < _toStart.Count; i++)
        {
            var c = _toStart[i];
            if (c.State == ComponentState.Created && c.IsLive)
            {
                c.State = ComponentState.Started;
                c.OnStarted();
            }
        }

        // Live ones not started yet (enabled during this pass) wait for the next frame. Ones disabled before their
        // start leave the list, so a crowd of switched-off parts costs nothing per frame; enabling one puts it back.
        var keep = 0;
        for (var i = 0; i < _toStart.Count; i++)
        {
            if (_toStart[i].State == ComponentState.Created && _toStart[i].IsLive)
            {
                _toStart[keep++] = _toStart[i];
            }
            else
            {
                _toStart[i].PendingStart = false;
            }
        }

        _toStart.RemoveRange(keep, _toStart.Count - keep);
    }

    public void RunTicks()
    {
        var count = _tickers.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _tickers[i];
            if (c is not null && c.State == ComponentState.Started)
            {
                c.OnTick();
            }
        }
    }

    public void RunPausedTicks()
    {
        var count = _tickers.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _tickers[i];
            if (c is not null && c.State == ComponentState.Started && c.TicksWhilePaused)
            {
                c.OnTick();
            }
        }
    }

    public void RunLateTicks()
    {
        if (_lateResumed.Count > 0)
        {
            MergeResumedLateTickers();
        }

        // Index and end live in fields: a component coming back during the pass shifts them (see SetSkipsLateTicks).
        _lateCount = _lateTickers.Count;
        _lateOrderAtPass = _nextLateOrder;
        try
        {
            for (_lateIndex = 0; _lateIndex < _lateCount; _lateIndex++)
            {
                var c = _lateTickers[_lateIndex];
                if (c is not null && c.State == ComponentState.Started)
                {
                    c.OnLateTick();
                }
            }
        }
        finally
        {
            _lateIndex = -1;
        }
    }

    public void MarkForDestruction(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.IsDestroyed = true;
        _toDestroy.Add(obj);
    }

    /// <summary>Destroys everything marked this frame: disable hooks, then destroy hooks, then the objects leave.</summary>
    public void FlushDestruction()
    {
        while (_toDestroy.Count > 0)
        {
            _destroying.AddRange(_toDestroy);
            _toDestroy.Clear();
            for (var i = 0; i < _destroying.Count; i++)
            {
                DestroyNow(_destroying[i]);
            }

            _destroying.Clear();
        }

        Compact();
    }

    /// <summary>Destroys an object tree at once (used when a scene is unloaded).</summary>
    public void DestroyNow(SceneObject obj)
    {
        obj.IsDestroyed = true;
        for (var i = obj.Children.Count - 1; i >= 0; i--)
        {
            DestroyNow(obj.Children[i]);
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsLive)
            {
                OnActivityChanged(c);
            }

            _world.Routines.StopAll(c);
            var wasCreated = c.State is ComponentState.Created or ComponentState.Started;
            c.State = ComponentState.Destroyed;
            _destroyedSinceCompact++;
            if (wasCreated)
            {
                c.OnDestroyed();
            }
        }

        if (obj.Parent is null || !obj.Parent.IsDestroyed)
        {
            obj.DetachFromHierarchy();
        }
    }

    private void Compact()
    {
        // Counted rather than searched for: a frame that destroyed nothing does not walk every component.
        if (_destroyedSinceCompact > 0)
        {
            _all.RemoveAll(static c => c.State == ComponentState.Destroyed);
            _destroyedSinceCompact = 0;
        }

        if (_holes == 0)
        {
            return;
        }

        CompactSlots(_tickers, static (c, slot) => c.TickSlot = slot);
        CompactSlots(_lateTickers, static (c, slot) => c.LateTickSlot = slot, _lateOrders);
        _holes = 0;
    }

    private static void CompactSlots(List<SceneComponent?> list, Action<SceneComponent, int> setSlot, List<long>? orders = null)
    {
        var keep = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is null)
            {
                continue;
            }

            list[keep] = c;
            if (orders is not null)
            {
                orders[keep] = orders[i];
            }

            setSlot(c, keep);
            keep++;
        }

        list.RemoveRange(keep, list.Count - keep);
        orders?.RemoveRange(keep, orders.Count - keep);
    }
}

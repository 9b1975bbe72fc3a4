using System.Collections;
using Velkorin.Engine.Routines;

namespace Velkorin.Engine.Core;

/// <summary>Where a component is in its life.</summary>
public enum ComponentState
{
    /// <summary>Constructed, not yet attached to an object.</summary>
    Detached,

    /// <summary>Attached; its creation hook waits for the object to become active (or for the build to finish).</summary>
    Attached,

    /// <summary>Its creation hook has run; its start hook has not.</summary>
    Created,

    /// <summary>Its start hook has run; it receives frame ticks while active and enabled.</summary>
    Started,

    /// <summary>Destroyed; it receives nothing more.</summary>
    Destroyed,
}

/// <summary>
/// Base of every component on a scene object. Hook order for one component: <see cref="OnCreated"/> once (when its
/// object is first active), <see cref="OnEnabled"/> each time it becomes active and enabled, <see cref="OnStarted"/>
/// once before its first frame tick, then per frame <see cref="OnTick"/> and, after every tick of the frame,
/// <see cref="OnLateTick"/>; <see cref="OnDisabled"/> each time it stops being active and enabled, and
/// <see cref="OnDestroyed"/> once at the end of the frame in which it was destroyed.
/// </summary>
public abstract class SceneComponent
{
    private SceneObject? _object;
    private bool _enabled = true;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The world that runs the component.</summary>
    public World World => Object.World;

    /// <summary>The component's life stage.</summary>
    public ComponentState State { get; internal set; }

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed => State == ComponentState.Destroyed;

    /// <summary>True while its enable hook has run and its disable hook has not.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>
    /// The frame tick runs also while the world is paused (the controls of a pause menu); every other hook waits.
    /// </summary>
    public bool TicksWhilePaused { get; set; }

    /// <summary>The component's own switch; a disabled component gets no ticks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_object is not null)
            {
                World.Lifecycle.OnActivityChanged(this);
            }
        }
    }

    /// <summary>True when enabled, its object active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled =>
        _object is not null && _enabled && State != ComponentState.Destroyed && _object.ActiveInHierarchy && !_object.IsDestroyed;

    internal int TickSlot { get; set; } = -1;

    internal bool PendingStart { get; set; }

    internal int LateTickSlot { get; set; } = -1;

    internal long LateTickOrder { get; set; }

    internal bool SkipsLateTicks { get; set; }

    /// <summary>
    /// While true, the late tick of this component is not called (it has nothing to do, a hidden display): it leaves
    /// the per-frame list and costs nothing. Set back to false, it ticks again in the same order among the others.
    /// </summary>
    protected bool SkipLateTicks
    {
        get => SkipsLateTicks;
        set
        {
            if (_object is null)
            {
                SkipsLateTicks = value;
                return;
            }

            World.Lifecycle.SetSkipsLateTicks(this, value);
        }
    }

    /// <summary>Starts a timed routine owned by this component; it runs up to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Makes a handle for a routine of this component without running it: it reads as finished until
    /// <see cref="RestartRoutine"/> runs it, so a component can make its handles while it sets up and never allocate
    /// when it first starts one in play.
    /// </summary>
    public Routine PrepareRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return new Routine(this, routine) { IsFinished = true };
    }

    /// <summary>
    /// Runs a routine of this component that ended or was stopped once more with the same handle and body, from where
    /// its body stands (an endless body starts its next round); it runs up to its first wait at once. Allocates nothing.
    /// </summary>
    public Routine RestartRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!ReferenceEquals(routine.Owner, this))
        {
            throw new ArgumentException($"The routine belongs to {routine.Owner.GetType().Name}, not to this {GetType().Name}.", nameof(routine));
        }

        World.Routines.Restart(routine);
        return routine;
    }

    /// <summary>Stops one routine of this component (no effect when it already ended).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    internal void Attach(SceneObject owner)
    {
        if (_object is not null || State != ComponentState.Detached)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to \"{_object?.Name}\".");
        }

        _object = owner;
        State = ComponentState.Attached;
    }

    /// <summary>Creation hook: runs once, when the object is first active (for a new scene, before any start hook).</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Runs each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Start hook: runs once, at the beginning of the first frame in which the component is active and enabled.</summary>
    protected internal virtual void OnStarted()
    {
    }

    /// <summary>Frame tick.</summary>
    protected internal virtual void OnTick()
    {
    }

    /// <summary>Late frame tick: after all frame ticks and routines of the frame.</summary>
    protected internal virtual void OnLateTick()
    {
    }

    /// <summary>Runs each time the component stops being active and enabled (also before destruction).</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Runs once when the component is destroyed, at the end of the frame.</summary>
    protected internal virtual void OnDestroyed()
    {
    }
}

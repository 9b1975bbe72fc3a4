using Velkorin.Engine.Core;

namespace Velkorin.Engine.Tests.Core;

/// <summary>A component that writes each hook it receives into a shared journal as "label.hook", then runs an optional action.</summary>
internal sealed class HookRecorder : SceneComponent
{
    public List<string> journal = [];
    public string label = "?";
    public Action<HookRecorder>? whenCreated;
    public Action<HookRecorder>? whenStarted;
    public Action<HookRecorder>? whenTicked;
    public Action<HookRecorder>? whenLateTicked;
    public Action<HookRecorder>? whenDisabled;

    public int Ticks { get; private set; }

    /// <summary>Takes this recorder out of the late ticks (true) or puts it back (false).</summary>
    public void SkipLate(bool skip) => SkipLateTicks = skip;

    public int Count(string hook) => journal.Count(entry => entry == $"{label}.{hook}");

    protected internal override void OnCreated() => Record("created", whenCreated);

    protected internal override void OnEnabled() => Record("enabled", null);

    protected internal override void OnStarted() => Record("started", whenStarted);

    protected internal override void OnTick()
    {
        Ticks++;
        Record("tick", whenTicked);
    }

    protected internal override void OnLateTick() => Record("late", whenLateTicked);

    protected internal override void OnDisabled() => Record("disabled", whenDisabled);

    protected internal override void OnDestroyed() => Record("destroyed", null);

    private void Record(string hook, Action<HookRecorder>? then)
    {
        journal.Add($"{label}.{hook}");
        then?.Invoke(this);
    }
}

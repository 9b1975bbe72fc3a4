/*
 * Measures a two-state machine whose states do nothing but adjust a counter, so the time and bytes
 * reported belong to the machine itself rather than to any state's work.
 */
using BenchmarkDotNet.Attributes;
using Velkorin.Core;

namespace Velkorin.Benchmarks.Game;

/// <summary>The state machine's per-frame forward and a state change; both must allocate nothing.</summary>
[MemoryDiagnoser]
public class StateMachineBenchmarks
{
    private StateMachine _machine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _machine = new StateMachine([new Entry("Gathering", new TickingState()), new Entry("Fighting", new TickingState())]);
        // Gives ProcessUpdate a current state to forward to before it is measured.
        _machine.ChangeState("Gathering");
    }

    [Benchmark]
    public void ProcessUpdate() => _machine.ProcessUpdate();

    [Benchmark]
    public void ChangeStateBackAndForth()
    {
        _machine.ChangeState("Fighting");
        // Going back to the starting state makes each invocation two real changes and leaves the
        // machine ready for the next one.
        _machine.ChangeState("Gathering");
    }

    private sealed class Entry(string id, IState state) : IStateConstructor
    {
        public string StateId { get; } = id;

        public IState State { get; } = state;
    }

    private sealed class TickingState : ICyclicState
    {
        public int Ticks;

        public StateMachine StateMachine { get; private set; } = null!;

        public void Init(StateMachine stateMachine) => StateMachine = stateMachine;

        public void Enter() => Ticks++;

        public void Exit() => Ticks--;

        public void HandleUpdate() => Ticks++;

        public void HandleFixedTick() => Ticks++;
    }
}

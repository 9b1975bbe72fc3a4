namespace Velkorin.Core;

/// <summary>
/// The string-keyed state machine of the level, the player and every enemy. It does not tick by itself: the owner
/// forwards its ticks, which reach the current state only when that state is cyclic.
/// </summary>
public sealed class StateMachine
{
    private readonly Dictionary<string, IState> _states = new(StringComparer.Ordinal);
    private IState? _currentState;
    private ICyclicState? _cyclicState;

    /// <summary>Builds the machine; every entry's state is initialised in list order before this returns.</summary>
    public StateMachine(IReadOnlyList<IStateConstructor> states)
    {
        ArgumentNullException.ThrowIfNull(states);
        InitStates(states);
    }

    /// <summary>Identifier of the current state; null until the first successful change.</summary>
    public string? CurrentStateId { get; private set; }

    /// <summary>Switches to the state registered under the identifier; an unknown identifier is ignored.</summary>
    public void ChangeState(string stateId)
    {
        if (stateId is null || !_states.TryGetValue(stateId, out var next))
        {
            return;
        }

        // The identifier changes before the outgoing state exits: its exit handlers already see the new one.
        CurrentStateId = stateId;
        _currentState?.Exit();
        _currentState = next;
        _cyclicState = next as ICyclicState;
        next.Enter();
    }

    /// <summary>Forwards one frame tick to the current state when it is cyclic.</summary>
    public void ProcessUpdate() => _cyclicState?.HandleUpdate();

    /// <summary>Forwards one physics tick to the current state when it is cyclic.</summary>
    public void ProcessFixedTick() => _cyclicState?.HandleFixedTick();

    private void InitStates(IReadOnlyList<IStateConstructor> states)
    {
        for (var i = 0; i < states.Count; i++)
        {
            var entry = states[i] ?? throw new InvalidOperationException($"State list entry {i} is missing.");
            var state = entry.State
                ?? throw new InvalidOperationException($"State list entry {i} (\"{entry.StateId}\") names no state.");
            state.Init(this);
            if (!_states.TryAdd(entry.StateId, state))
            {
                throw new InvalidOperationException(
                    $"State list entry {i} repeats the identifier \"{entry.StateId}\"; identifiers must be distinct.");
            }
        }
    }
}

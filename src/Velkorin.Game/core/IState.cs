namespace Velkorin.Core;

/// <summary>A state of a <see cref="StateMachine"/>.</summary>
public interface IState
{
    /// <summary>The machine that owns the state (set by <see cref="Init"/>).</summary>
    StateMachine StateMachine { get; }

    /// <summary>Called once, while the machine is being built.</summary>
    void Init(StateMachine stateMachine);

    /// <summary>Called when the state becomes current.</summary>
    void Enter();

    /// <summary>Called when the state stops being current.</summary>
    void Exit();
}

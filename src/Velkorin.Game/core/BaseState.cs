using Velkorin.Engine.Core;

namespace Velkorin.Core;

/// <summary>Base scene component of every state. Not cyclic by itself.</summary>
public class BaseState : SceneComponent, IState
{
    /// <summary>The machine that owns the state; written only by <see cref="Init"/>.</summary>
    public StateMachine StateMachine { get; private set; } = null!;

    /// <summary>Stores the machine, then calls <see cref="OnInit"/>.</summary>
    public virtual void Init(StateMachine stateMachine)
    {
        StateMachine = stateMachine;
        OnInit();
    }

    /// <summary>Set-up of a derived state, run by <see cref="Init"/>.</summary>
    public virtual void OnInit()
    {
    }

    /// <summary>Called when the state becomes current.</summary>
    public virtual void Enter()
    {
    }

    /// <summary>Called when the state stops being current.</summary>
    public virtual void Exit()
    {
    }
}

namespace Velkorin.Core;

/// <summary>A state that wants the owner's ticks while it is current.</summary>
public interface ICyclicState : IState
{
    /// <summary>One call per frame tick of the owner, while current.</summary>
    void HandleUpdate();

    /// <summary>One call per physics tick of the owner, while current.</summary>
    void HandleFixedTick();
}

using Velkorin.Core;

namespace Velkorin.Player;

/// <summary>One entry of the player's state list: a <see cref="PlayerState"/> and the state component it names.</summary>
public sealed record PlayerStateConstructor : IStateConstructor
{
    /// <summary>Which state this entry defines (scene data).</summary>
    public PlayerState stateId;

    /// <summary>The state component on the player's army object (scene data).</summary>
    public BasePlayerState state = null!;

    /// <inheritdoc/>
    public string StateId => stateId.ToString();

    /// <inheritdoc/>
    public IState State => state;
}

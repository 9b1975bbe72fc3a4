using Velkorin.Core;

namespace Velkorin.Player;

/// <summary>Base of the player's states: cyclic, with empty tick handlers.</summary>
public class BasePlayerState : BaseState, IPlayerState
{
    /// <inheritdoc/>
    public PlayerController Controller { get; set; } = null!;

    /// <inheritdoc/>
    public virtual void HandleUpdate()
    {
    }

    /// <inheritdoc/>
    public virtual void HandleFixedTick()
    {
    }
}

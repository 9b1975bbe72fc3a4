using Velkorin.Core;

namespace Velkorin.Player;

/// <summary>A state of the player's army, driven by its <see cref="PlayerController"/>.</summary>
public interface IPlayerState : ICyclicState
{
    /// <summary>The controller that owns the state's machine.</summary>
    PlayerController Controller { get; set; }
}

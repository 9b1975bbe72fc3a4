using Velkorin.Core;

namespace Velkorin.Enemy;

/// <summary>Base of the four enemy states: the controller they serve and the state ids they switch to.</summary>
public class BaseEnemyState : BaseState, IEnemyState
{
    /// <summary>Id of the wandering state.</summary>
    public const string WanderingState = "Wandering";

    /// <summary>Id of the escaping state.</summary>
    public const string EscapingState = "Escaping";

    /// <summary>Id of the chasing state.</summary>
    public const string ChasingState = "Chasing";

    /// <summary>Id of the fighting state.</summary>
    public const string FightingState = "Fighting";

    /// <inheritdoc/>
    public EnemyController Controller { get; set; } = null!;

    /// <inheritdoc/>
    public virtual void HandleUpdate()
    {
    }

    /// <summary>Never driven for enemy states; there for the cyclic contract.</summary>
    public virtual void HandleFixedTick()
    {
    }
}

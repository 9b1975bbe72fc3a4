using Velkorin.Core;

namespace Velkorin.Enemy;

/// <summary>One entry of an enemy's state list: the state's id and the state component on the enemy's object.</summary>
public sealed class EnemyStateConstructor : IStateConstructor
{
    /// <summary>The state's id (scene data).</summary>
    public EnemyState stateId;

    /// <summary>The state component (scene data).</summary>
    public BaseEnemyState state = null!;

    /// <inheritdoc/>
    public string StateId => stateId switch
    {
        EnemyState.Wandering => BaseEnemyState.WanderingState,
        EnemyState.Escaping => BaseEnemyState.EscapingState,
        EnemyState.Chasing => BaseEnemyState.ChasingState,
        EnemyState.Fighting => BaseEnemyState.FightingState,
        _ => stateId.ToString(),
    };

    /// <inheritdoc/>
    public IState State => state;
}

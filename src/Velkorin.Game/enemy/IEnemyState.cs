using Velkorin.Core;

namespace Velkorin.Enemy;

/// <summary>A state of an enemy army: cyclic, and bound to the enemy's controller.</summary>
public interface IEnemyState : ICyclicState
{
    /// <summary>The enemy's controller; set by the controller in its creation hook.</summary>
    EnemyController Controller { get; set; }
}

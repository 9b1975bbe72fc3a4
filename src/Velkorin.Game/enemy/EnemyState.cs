namespace Velkorin.Enemy;

/// <summary>The states of an enemy army; a value's name is its state id.</summary>
public enum EnemyState
{
    /// <summary>Walks to random points around itself and looks about.</summary>
    Wandering = 0,

    /// <summary>Runs from a stronger army into a shelter or away from its facing, then hides.</summary>
    Escaping = 1,

    /// <summary>Follows a weaker army it sees.</summary>
    Chasing = 2,

    /// <summary>Fights the army that a fight was started with.</summary>
    Fighting = 3,
}

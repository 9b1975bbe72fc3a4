namespace Velkorin.LevelManagement;

/// <summary>The states of a level; a value's name is its state identifier.</summary>
public enum LevelState
{
    /// <summary>The launch screen, before play.</summary>
    Launch = 0,

    /// <summary>The player collects soldiers; the enemies roam.</summary>
    Gathering = 1,

    /// <summary>The player's army fights.</summary>
    Battle = 2,

    /// <summary>The level is won.</summary>
    Win = 3,

    /// <summary>The level is lost.</summary>
    Loss = 4,
}

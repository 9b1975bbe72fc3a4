namespace Velkorin.LevelManagement;

/// <summary>The levels in play order. A value's name is its scene's name; players see the value plus 1.</summary>
public enum GameLevel
{
    Level1 = 0,
    Level2 = 1,
    Level3 = 2,
    Level4 = 3,
    Level5 = 4,
    Level6 = 5,
    Level7 = 6,
    Level8 = 7,
    Level9 = 8,
    Level10 = 9,
    Level11 = 10,
    Level12 = 11,
    Level13 = 12,
    Level14 = 13,
    Level15 = 14,
    Level16 = 15,
    Level17 = 16,
    Level18 = 17,
    Level19 = 18,
    Level20 = 19,
}

using Velkorin.LevelManagement;

namespace Velkorin.SaveLoadSystem;

/// <summary>The progress record: the level to load when the game starts.</summary>
public sealed class SaveLoadData
{
    /// <summary>The level to load when the game starts.</summary>
    public GameLevel level = GameLevel.Level1;
}

using Velkorin.Engine.Core;
using Velkorin.LevelManagement;

namespace Velkorin.SaveLoadSystem;

/// <summary>Keeps the progress record in the key-value store, as the level's name under "Level".</summary>
public sealed class KeyValueSerializationHandler : SceneComponent, ISerializationHandler
{
    /// <summary>The one key the game writes.</summary>
    public const string LevelKey = "Level";

    /// <summary>Writes the level's name under "Level"; the store persists it at its own time.</summary>
    public bool Save(SaveLoadData data)
    {
        World.Store.SetText(LevelKey, GameLevelNames.NameOf(data.level));
        return true;
    }

    /// <summary>Reads the level under "Level"; anything that is not a level name gives Level1. Always true.</summary>
    public bool Load(out SaveLoadData data)
    {
        data = new SaveLoadData();
        var text = World.Store.GetText(LevelKey, GameLevelNames.NameOf(GameLevel.Level1));
        if (GameLevelNames.TryParse(text, out var level))
        {
            data.level = level.Value;
        }

        return true;
    }
}

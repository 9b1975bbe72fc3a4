using System.Collections;
using Velkorin.Engine.Core;
using Velkorin.LevelManagement;
using Velkorin.SaveLoadSystem;

namespace Velkorin;

/// <summary>
/// The one object that outlives the level scenes: it restores the stored progress, loads the stored level, and
/// loads, reloads and saves levels for the level controller.
/// </summary>
public sealed class GameManager : SceneComponent
{
    /// <summary>The current progress record; the scene data may give an initial one, which a successful load replaces.</summary>
    public SaveLoadData data = new();

    private ISerializationHandler _serializationHandler = null!;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        Object.KeepAcrossLoads();
        World.Time.TargetFrameRate = 60;
        _serializationHandler = Object.Require<ISerializationHandler>();
        if (_serializationHandler.Load(out var loaded))
        {
            data = loaded;
        }
    }

    /// <inheritdoc/>
    protected override void OnStarted() => StartRoutine(LoadAsync(GameLevelNames.NameOf(data.level)));

    /// <summary>Loads the scene with that name.</summary>
    public void LoadLevel(string levelName) => StartRoutine(LoadAsync(levelName));

    /// <summary>Reloads the active scene by its name.</summary>
    public void RestartLevel() => StartRoutine(LoadAsync(World.Scenes.ActiveSceneName));

    /// <summary>Sets the level to play next and stores the record.</summary>
    public void SaveProgress(GameLevel level)
    {
        data.level = level;
        _serializationHandler.Save(data);
    }

    private IEnumerator LoadAsync(string levelName)
    {
        var operation = World.Scenes.LoadInBackground(levelName);
        while (!operation.IsDone)
        {
            yield return null;
        }
    }
}

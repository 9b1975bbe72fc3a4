using Velkorin.Core;
using Velkorin.Engine.Core;

namespace Velkorin.LevelManagement;

/// <summary>
/// Runs a level through its five states and turns the outcome into progress, scene loads and restarts through the
/// game manager.
/// </summary>
public sealed class LevelController : SceneComponent
{
    /// <summary>The level this scene is (scene data).</summary>
    public GameLevel currentLevel;

    /// <summary>The five states with their identifiers (scene data).</summary>
    public List<LevelStateConstructor> levelStates = [];

    private GameManager _gameManager = null!;
    private StateMachine _stateMachine = null!;

    /// <summary>The level this scene is.</summary>
    public GameLevel CurrentLevel => currentLevel;

    /// <summary>The identifier of the current level state; null before the start hook.</summary>
    public string? CurrentStateId => _stateMachine?.CurrentStateId;

    // The build's scene list is the first scene and then one scene per level, so this is the value of the last level.
    private int LastLevel => World.Scenes.SceneCount - 2;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _gameManager = World.FindFirst<GameManager>()
            ?? throw new InvalidOperationException("The level controller needs the game manager of the first scene; open the game from its first scene.");
        for (var i = 0; i < levelStates.Count; i++)
        {
            var state = levelStates[i]?.state
                ?? throw new InvalidOperationException($"Entry {i} of the level states of \"{Object.Name}\" names no state.");
            state.LevelController = this;
            if (state is ISaveProgressEventSender save)
            {
                save.SaveProgressEvent += OnSaveProgress;
            }

            if (state is IRestartLevelEventSender restart)
            {
                restart.RestartLevelEvent += OnRestartLevel;
            }

            if (state is ILoadLevelEventSender load)
            {
                load.LoadLevelEvent += OnLoadNextLevel;
            }
        }

        _stateMachine = new StateMachine(levelStates);
    }

    /// <inheritdoc/>
    protected override void OnStarted() => _stateMachine.ChangeState(nameof(LevelState.Launch));

    private void OnSaveProgress()
    {
        // Winning the last level leaves the stored progress as it is.
        if ((int)currentLevel < LastLevel)
        {
            _gameManager.SaveProgress(currentLevel + 1);
        }
    }

    private void OnRestartLevel()
    {
        var reporter = SDKManager.Instance
            ?? throw new InvalidOperationException("No reporter is live: a level is played through the first scene, which creates it.");
        reporter.OnLevelRestart((int)currentLevel + 1);
        _gameManager.RestartLevel();
    }

    private void OnLoadNextLevel()
    {
        // After the last level the game goes on with the second, not the first.
        var next = (int)currentLevel < LastLevel ? currentLevel + 1 : GameLevel.Level2;
        _gameManager.LoadLevel(GameLevelNames.NameOf(next));
    }
}

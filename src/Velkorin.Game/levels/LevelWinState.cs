using Velkorin.Core;

namespace Velkorin.LevelManagement;

/// <summary>The level is won: the progress is saved before the win screen shows; the next-level button moves on.</summary>
public sealed class LevelWinState : BaseLevelState, ILoadLevelEventSender, ISaveProgressEventSender
{
    private LevelWinStateUI _ui = null!;

    /// <inheritdoc/>
    public event Action? LoadLevelEvent;

    /// <inheritdoc/>
    public event Action? SaveProgressEvent;

    /// <inheritdoc/>
    public override void Init(StateMachine stateMachine)
    {
        base.Init(stateMachine);
        _ui = Find<LevelWinStateUI>();
        _ui.OnNextLevelButtonClick += () => LoadLevelEvent?.Invoke();
    }

    /// <inheritdoc/>
    public override void Enter()
    {
        SaveProgressEvent?.Invoke();
        _ui.Show();
        Reporter.OnLevelCompleted(LevelNumber);
    }

    /// <inheritdoc/>
    public override void Exit() => _ui.Hide();
}

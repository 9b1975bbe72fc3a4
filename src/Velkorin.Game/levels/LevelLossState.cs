using Velkorin.Core;

namespace Velkorin.LevelManagement;

/// <summary>The level is lost: the loss screen's restart button plays it again.</summary>
public sealed class LevelLossState : BaseLevelState, IRestartLevelEventSender
{
    private LevelLossStateUI _ui = null!;

    /// <inheritdoc/>
    public event Action? RestartLevelEvent;

    /// <inheritdoc/>
    public override void Init(StateMachine stateMachine)
    {
        base.Init(stateMachine);
        _ui = Find<LevelLossStateUI>();
        _ui.OnRestartButtonClick += () => RestartLevelEvent?.Invoke();
    }

    /// <inheritdoc/>
    public override void Enter()
    {
        _ui.Show();
        Reporter.OnLevelFailed(LevelNumber);
    }

    /// <inheritdoc/>
    public override void Exit() => _ui.Hide();
}

using Velkorin.Core;

namespace Velkorin.LevelManagement;

/// <summary>The launch screen is up; play moves to gathering. Entering reports the level's start.</summary>
public sealed class LevelLaunchState : BaseLevelState
{
    private LevelLaunchStateUI _ui = null!;

    /// <inheritdoc/>
    public override void Init(StateMachine stateMachine)
    {
        base.Init(stateMachine);
        _ui = Find<LevelLaunchStateUI>();
        _ui.OnPlayButtonClick += () => StateMachine.ChangeState(nameof(LevelState.Gathering));
    }

    /// <inheritdoc/>
    public override void Enter()
    {
        _ui.Show();
        Reporter.OnLevelStarted(LevelNumber);
    }

    /// <inheritdoc/>
    public override void Exit() => _ui.Hide();
}

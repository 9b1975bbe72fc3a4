using Velkorin.Core;
using Velkorin.Enemy;
using Velkorin.Player;

namespace Velkorin.LevelManagement;

/// <summary>
/// The player gathers and the enemies roam; touching an army starts a battle, the restart button restarts the level.
/// </summary>
public sealed class LevelGatheringState : BaseLevelState, IRestartLevelEventSender
{
    private LevelGatheringStateUI _ui = null!;
    private PlayerController _player = null!;
    private EnemyController[] _enemies = [];

    /// <inheritdoc/>
    public event Action? RestartLevelEvent;

    /// <inheritdoc/>
    public override void Init(StateMachine stateMachine)
    {
        base.Init(stateMachine);
        _ui = Find<LevelGatheringStateUI>();
        _ui.OnRestartButtonClick += () => RestartLevelEvent?.Invoke();
        _player = Find<PlayerController>();
        var enemies = new List<EnemyController>();
        World.FindAll(enemies);
        _enemies = [.. enemies];
        _player.OnArmyCollision += () => StateMachine.ChangeState(nameof(LevelState.Battle));
    }

    /// <inheritdoc/>
    public override void Enter()
    {
        _ui.Show();
        _player.StartGatheringState();

        // Armies that died were switched off; they stay out of play.
        for (var i = 0; i < _enemies.Length; i++)
        {
            if (_enemies[i].Object.ActiveInHierarchy)
            {
                _enemies[i].StartWanderingSate();
            }
        }
    }

    /// <inheritdoc/>
    public override void Exit() => _ui.Hide();
}

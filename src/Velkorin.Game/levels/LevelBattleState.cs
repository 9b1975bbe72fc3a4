using Velkorin.Core;
using Velkorin.Engine.Animation;
using Velkorin.Engine.Cameras;
using Velkorin.Engine.Core;
using Velkorin.Player;

namespace Velkorin.LevelManagement;

/// <summary>
/// The player's army fights: the camera frames both armies. The player's death loses the level; its opponent's
/// death wins it when no enemy is left and returns to gathering otherwise. Every army death in the scene, in any
/// state, lowers the count of enemies left.
/// </summary>
public sealed class LevelBattleState : BaseLevelState
{
    /// <summary>The camera rig's state that makes the regular (following) camera live.</summary>
    public const string RegularCameraState = "Regular Camera";

    /// <summary>The camera rig's state that makes the battle (framing) camera live.</summary>
    public const string BattleCameraState = "Battle Camera";

    private PlayerController _player = null!;
    private Army? _enemyArmy;
    private AnimationController _cameraAnimator = null!;
    private CameraTargetGroup _cameraTargetGroup = null!;
    private SceneObject _regularCamera = null!;
    private SceneObject _battleCamera = null!;
    private LevelBattleStateUI _ui = null!;
    private int _remainingEnemiesAmount;
    private bool _countingDeaths;
    private int _worldThread;

    /// <summary>Enemy armies still standing, as counted from army deaths.</summary>
    public int RemainingEnemiesAmount => _remainingEnemiesAmount;

    /// <inheritdoc/>
    public override void Init(StateMachine stateMachine)
    {
        base.Init(stateMachine);
        _player = Find<PlayerController>();
        _cameraAnimator = Find<CameraRig>().Object.Require<AnimationController>();
        _cameraTargetGroup = Find<CameraTargetGroup>();
        var rig = _cameraAnimator.Object;
        if (rig.Children.Count < 2)
        {
            throw new InvalidOperationException($"The camera rig \"{rig.Name}\" needs a regular camera (child 0) and a battle camera (child 1).");
        }

        _regularCamera = rig.Children[0];
        _battleCamera = rig.Children[1];
        _ui = Find<LevelBattleStateUI>();
        _player.OnPlayerArmyDeath += () => StateMachine.ChangeState(nameof(LevelState.Loss));
        _player.OnEnemyArmyDeath += () => StateMachine.ChangeState(_remainingEnemiesAmount <= 0 ? nameof(LevelState.Win) : nameof(LevelState.Gathering));

        var armies = new List<Army>();
        World.FindAll(armies);
        _remainingEnemiesAmount = armies.Count - 1;
        _worldThread = Environment.CurrentManagedThreadId;
        Army.OnArmyDeath += OnAnyArmyDeath;
        _countingDeaths = true;
    }

    /// <inheritdoc/>
    public override void Enter()
    {
        _ui.Show();
        _enemyArmy = _player.Object.Require<Army>().FightingTarget;
        _regularCamera.SetActive(false);
        _cameraAnimator.Play(BattleCameraState);
        _cameraTargetGroup.AddMember(_player.Object, 1f, 1f);
        if (_enemyArmy is not null)
        {
            _cameraTargetGroup.AddMember(_enemyArmy.Object, 1f, 1f);
        }
    }

    /// <inheritdoc/>
    public override void Exit()
    {
        _ui.Hide();
        _battleCamera.SetActive(false);
        _cameraAnimator.Play(RegularCameraState);
        _cameraTargetGroup.RemoveMember(_player.Object);
        _cameraTargetGroup.RemoveMember(_enemyArmy?.Object);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // The army death event outlives the scene: the count leaves with the state.
        if (_countingDeaths)
        {
            Army.OnArmyDeath -= OnAnyArmyDeath;
            _countingDeaths = false;
        }
    }

    // The death event is one for every army of the process; a world runs on one thread, so a death raised on
    // another thread belongs to another world (parallel headless runs) and is not this level's.
    private void OnAnyArmyDeath()
    {
        if (Environment.CurrentManagedThreadId == _worldThread)
        {
            _remainingEnemiesAmount--;
        }
    }
}

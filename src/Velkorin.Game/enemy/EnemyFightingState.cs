using System.Numerics;
using Velkorin.Core;
using Velkorin.Engine.Core;

namespace Velkorin.Enemy;

/// <summary>
/// "Fighting": runs a fight the fight starter began. It holds the army in place and marks it busy, clears the grass
/// around the fight step by step as the army loses health, takes the enemy out of play when its army dies, and
/// wanders again when the opponent dies.
/// </summary>
public sealed class EnemyFightingState : BaseEnemyState
{
    private Army _army = null!;
    private ComputeGrass.GrassPainter[] _grassShelters = [];
    private float _currentHealthThreshold;
    private float _healthThresholdDelta;
    private int _currentBorderRadius;

    /// <summary>Health at or below which the next clearing step happens.</summary>
    internal float CurrentHealthThreshold => _currentHealthThreshold;

    /// <summary>Radius of the next clearing step.</summary>
    internal int CurrentBorderRadius => _currentBorderRadius;

    /// <inheritdoc/>
    public override void Init(StateMachine stateMachine)
    {
        base.Init(stateMachine);
        _army = Object.Require<Army>();
        var fields = new List<ComputeGrass.GrassPainter>();
        World.FindAll(fields);
        _grassShelters = [.. fields];
    }

    /// <inheritdoc/>
    public override void Enter()
    {
        _army.IsBusy = true;
        _army.ToggleLocomotion(false);
        _healthThresholdDelta = _army.Health * 0.5f / _army.BorderRadius;
        _currentBorderRadius = 1;
        _currentHealthThreshold = _army.Health - _healthThresholdDelta;
    }

    /// <inheritdoc/>
    public override void HandleUpdate()
    {
        if (_army.Health <= _currentHealthThreshold)
        {
            ClearGrass(_army.Object.Position, MathF.Min(_army.BorderRadius, _currentBorderRadius));
            _currentHealthThreshold -= _healthThresholdDelta;
            _currentBorderRadius++;
        }

        if (_army.Health <= 0f)
        {
            Object.SetActive(false);
            return;
        }

        var target = _army.FightingTarget;
        if (target is not null && target.Health <= 0f)
        {
            ClearGrass(_army.Object.Position, _army.BorderRadius);
            _army.RestoreArmyHealth();
            StateMachine.ChangeState(WanderingState);
        }

        // Also in the tick that just changed to wandering: the last shots of the fight's final frame.
        _army.UpdateLocomotionSpeed();
        _army.AttackTarget();
    }

    /// <inheritdoc/>
    public override void Exit()
    {
        _army.IsBusy = false;
        _army.ToggleLocomotion(true);
    }

    private void ClearGrass(Vector3 position, float radius)
    {
        for (var i = 0; i < _grassShelters.Length; i++)
        {
            _grassShelters[i].ClearGrass(position, radius);
        }
    }
}

using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Player;

/// <summary>
/// "Fighting": holds the army in place while it shoots its target, clears the ground grass around the fight in a
/// growing circle each time the army's health falls by another step, and reports the death of either side.
/// </summary>
public sealed class PlayerFightingState : BasePlayerState
{
    /// <summary>The player's army died; its object is already inactive.</summary>
    public event Action? OnPlayerArmyDeath;

    /// <summary>The opposing army died; raised once per fight.</summary>
    public event Action? OnEnemyArmyDeath;

    private Army _army = null!;
    private ComputeGrass.GrassPainter[] _grassShelters = [];
    private float _currentHealthThreshold;
    private float _healthThresholdDelta;
    private int _currentBorderRadius;
    private bool _isEnemyDead;

    /// <summary>Health at or below which the next clearing step happens.</summary>
    public float CurrentHealthThreshold => _currentHealthThreshold;

    /// <summary>Radius of the next clearing step.</summary>
    public int CurrentBorderRadius => _currentBorderRadius;

    /// <inheritdoc/>
    public override void Init(Core.StateMachine stateMachine)
    {
        base.Init(stateMachine);
        _army = Object.Require<Army>();
        var painters = new List<ComputeGrass.GrassPainter>();
        World.FindAll(painters);
        _grassShelters = [.. painters];
    }

    /// <inheritdoc/>
    public override void Enter()
    {
        _army.ToggleLocomotion(false);
        _healthThresholdDelta = _army.Health * 0.5f / _army.BorderRadius;
        _currentBorderRadius = 1;
        _isEnemyDead = false;
        _currentHealthThreshold = _army.Health - _healthThresholdDelta;
    }

    /// <inheritdoc/>
    public override void HandleUpdate()
    {
        if (_army.Health <= _currentHealthThreshold)
        {
            // One step a frame: a large hit is cleared over the following frames, never wider than the border.
            ClearGrass(Object.Position, MathF.Min(_army.BorderRadius, _currentBorderRadius));
            _currentHealthThreshold -= _healthThresholdDelta;
            _currentBorderRadius++;
        }

        if (_army.Health <= 0f)
        {
            Object.SetActive(false);
            OnPlayerArmyDeath?.Invoke();
            return;
        }

        if (_army.FightingTarget is { Health: <= 0f } && !_isEnemyDead)
        {
            _isEnemyDead = true;
            ClearGrass(Object.Position, _army.BorderRadius);
            _army.RestoreArmyHealth();
            OnEnemyArmyDeath?.Invoke();
        }

        _army.UpdateLocomotionSpeed();
        _army.AttackTarget();
    }

    /// <inheritdoc/>
    public override void Exit() => _army.ToggleLocomotion(true);

    private void ClearGrass(Vector3 position, float radius)
    {
        for (var i = 0; i < _grassShelters.Length; i++)
        {
            _grassShelters[i].ClearGrass(position, radius);
        }
    }
}

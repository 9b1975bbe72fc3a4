namespace Velkorin.Enemy;

/// <summary>
/// "Chasing": follows the weaker army the sight sensor reports, re-aiming every frame, and announces when a chase of
/// an army starts and ends.
/// </summary>
public sealed class EnemyChasingState : EnemyInteractiveState
{
    /// <summary>A chase began; the argument is the chased army.</summary>
    public event Action<Army>? OnChasingStart;

    /// <summary>A chase of the argument army ended.</summary>
    public event Action<Army>? OnChasingEnd;

    private Army? _targetArmy;

    /// <summary>The army chased last; kept after the chase ends.</summary>
    public Army? TargetArmy => _targetArmy;

    /// <inheritdoc/>
    public override void Enter()
    {
        base.Enter();
        if (!Controller.GetWeakerArmy(out var army))
        {
            // Nothing weaker in the fresh sight: the next tick decides.
            return;
        }

        _targetArmy = army!;
        DestinationPoint = _targetArmy.Object.Position;
        Army.MoveTowards(DestinationPoint);
        OnChasingStart?.Invoke(_targetArmy);
    }

    /// <inheritdoc/>
    public override void HandleUpdate()
    {
        base.HandleUpdate();
        if (!Controller.GetWeakerArmy(out var army))
        {
            StateMachine.ChangeState(WanderingState);
            return;
        }

        if (_targetArmy is not null && _targetArmy.Id != army!.Id)
        {
            OnChasingEnd?.Invoke(_targetArmy);
        }

        _targetArmy = army!;
        DestinationPoint = _targetArmy.Object.Position;
        Army.MoveTowards(DestinationPoint);
    }

    /// <inheritdoc/>
    public override void Exit()
    {
        base.Exit();
        if (_targetArmy is not null)
        {
            OnChasingEnd?.Invoke(_targetArmy);
        }
    }
}

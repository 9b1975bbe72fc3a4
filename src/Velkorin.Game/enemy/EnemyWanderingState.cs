namespace Velkorin.Enemy;

/// <summary>
/// "Wandering": walks to random points around the enemy and hands over to chasing when a weaker army comes into
/// sight, or to escaping when only a stronger or equal one does.
/// </summary>
public sealed class EnemyWanderingState : EnemyInteractiveState
{
    /// <inheritdoc/>
    public override void Enter()
    {
        base.Enter();
        MoveToRandomPoint();
    }

    /// <inheritdoc/>
    public override void HandleUpdate()
    {
        base.HandleUpdate();
        if (Army.IsMovementComplete())
        {
            MoveToRandomPoint();
        }

        // Chasing wins when both a weaker and a stronger army are in sight.
        if (Controller.IsWeakerArmyInSight())
        {
            StateMachine.ChangeState(ChasingState);
        }
        else if (Controller.IsStrongerArmyInSight())
        {
            StateMachine.ChangeState(EscapingState);
        }
    }

    private void MoveToRandomPoint()
    {
        DestinationPoint = Controller.GetRandomPosition();
        Army.MoveTowards(DestinationPoint);
    }
}

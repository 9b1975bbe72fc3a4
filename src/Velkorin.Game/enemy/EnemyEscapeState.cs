using System.Numerics;

namespace Velkorin.Enemy;

/// <summary>
/// "Escaping": runs from a stronger army to the nearest shelter that does not lie ahead of the enemy, or else to a
/// random point behind it, then hides there for a random time before it wanders again.
/// </summary>
public sealed class EnemyEscapeState : EnemyInteractiveState
{
    /// <summary>Smallest angle in degrees between the enemy's facing and an escape direction (scene data).</summary>
    public float minEscapeAngle = 90f;

    /// <summary>Largest such angle (scene data).</summary>
    public float maxEscapeAngle = 270f;

    /// <summary>Shortest hiding time in seconds (scene data).</summary>
    public float minHidingTime = 2f;

    /// <summary>Longest hiding time in seconds (scene data).</summary>
    public float maxHidingTime = 7f;

    private float _hidingTimer;
    private Shelter[] _shelters = [];

    /// <summary>Hiding time left in the current escape.</summary>
    internal float HidingTimer => _hidingTimer;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        var shelters = new List<Shelter>();
        World.FindAll(shelters);
        _shelters = [.. shelters];
    }

    /// <inheritdoc/>
    public override void Enter()
    {
        base.Enter();
        StartEscape();
    }

    /// <inheritdoc/>
    public override void HandleUpdate()
    {
        base.HandleUpdate();
        if (Controller.IsWeakerArmyInSight())
        {
            StateMachine.ChangeState(ChasingState);
            return;
        }

        if (!Army.IsMovementComplete())
        {
            return;
        }

        // At the target: seeing any army (none weaker, checked above) starts the flight anew from the current facing.
        if (Controller.IsAnyArmyInSight())
        {
            StartEscape();
            return;
        }

        _hidingTimer -= World.Time.DeltaTime;
        if (_hidingTimer <= 0f)
        {
            StateMachine.ChangeState(WanderingState);
        }
    }

    /// <summary>
    /// The position of the nearest shelter whose direction is at least <see cref="minEscapeAngle"/> and at most
    /// <see cref="maxEscapeAngle"/> from the enemy's facing; of two equally near ones the earlier wins.
    /// </summary>
    internal bool TryFindSafeShelter(out Vector3 result)
    {
        result = default;
        var found = false;
        var bestDistance = float.MaxValue;
        var e = Transform.Position;
        var f = Transform.Forward;
        for (var i = 0; i < _shelters.Length; i++)
        {
            var s = _shelters[i].Object.Position;
            var a = EnemyController.UnsignedAngle(f, s - e);
            var d = Vector3.Distance(e, s);
            if (a >= minEscapeAngle && d < bestDistance && a <= maxEscapeAngle)
            {
                result = s;
                bestDistance = d;
                found = true;
            }
        }

        return found;
    }

    private void StartEscape()
    {
        _hidingTimer = World.Random.Range(minHidingTime, maxHidingTime);
        var target = TryFindSafeShelter(out var shelter)
            ? shelter
            : Controller.GetRandomBackwardPosition(minEscapeAngle, maxEscapeAngle);
        DestinationPoint = target;
        Army.MoveTowards(DestinationPoint);
    }
}

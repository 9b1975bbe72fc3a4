using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Ui;

namespace Velkorin.Enemy;

/// <summary>
/// Puts everything an enemy army object carries onto an object: the border painter, the army with its starting
/// soldiers, the status display, the four states, the sphere collider, the off-screen indicator, then the
/// controller, whose creation hook needs all the others (and the scene's player army, fight starter and shelters), and
/// its debug view.
/// </summary>
public static class EnemyArmyBuilder
{
    /// <summary>Sheet of the off-screen icons.</summary>
    public const string IndicatorSheet = "Indicator";

    /// <summary>Off-screen icon of an army at least as strong as the player's.</summary>
    public static readonly IconRef StrongArmyIcon = new(IndicatorSheet, 0);

    /// <summary>Off-screen icon of an army weaker than the player's.</summary>
    public static readonly IconRef WeakArmyIcon = new(IndicatorSheet, 1);

    /// <summary>Layers of the visible armies: what an enemy sees outside a shelter.</summary>
    public static LayerMask NormalSight => LayerMask.FromNames("Army");

    /// <summary>Inside a shelter an enemy also sees the armies hidden there.</summary>
    public static LayerMask HiddenSight => LayerMask.FromNames("Army", "HiddenArmy");

    /// <summary>What the moving states' scans touch: strays (by their soldiers' hit spheres) and armies.</summary>
    public static LayerMask InteractionLayers => LayerMask.FromNames("Unit", "Army");

    /// <summary>Builds the enemy army onto <paramref name="obj"/> and returns its controller.</summary>
    public static EnemyController Build(SceneObject obj, EnemyArmyDescription d)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(d);
        ArmyObjectParts.AddArmy(obj, d.Id, d.Color, d.Speed, d.Packs).unitsPercentToHide = d.UnitsPercentToHide;
        obj.LocalRotation = Placement.Yaw(d.Yaw);

        var wandering = obj.Add(Interactive(new EnemyWanderingState(), d.Wandering));
        var chasing = obj.Add(Interactive(new EnemyChasingState(), d.Chasing));
        var escaping = obj.Add(Interactive(
            new EnemyEscapeState
            {
                minEscapeAngle = d.MinEscapeAngle,
                maxEscapeAngle = d.MaxEscapeAngle,
                minHidingTime = d.MinHidingTime,
                maxHidingTime = d.MaxHidingTime,
            },
            d.Escaping));
        var fighting = obj.Add(new EnemyFightingState());
        obj.Add(new SphereCollider { Radius = 1.5f });
        obj.Add(new OffScreenIndicator { ArrowColor = d.Color, TargetHeight = 1f });

        var controller = obj.Add(new EnemyController
        {
            maxDestinationDistance = d.MaxDestinationDistance,
            scanFrequency = d.SightFrequency,
            normalSightLayer = NormalSight,
            hiddenSightLayer = HiddenSight,
            strongArmyIndicator = StrongArmyIcon,
            weakArmyIndicator = WeakArmyIcon,
            fovBaseOffset = new Vector3(0f, 0.05f, 0f),
            fovHeight = 0.4f,
            enemyStates =
            [
                new EnemyStateConstructor { stateId = EnemyState.Wandering, state = wandering },
                new EnemyStateConstructor { stateId = EnemyState.Escaping, state = escaping },
                new EnemyStateConstructor { stateId = EnemyState.Chasing, state = chasing },
                new EnemyStateConstructor { stateId = EnemyState.Fighting, state = fighting },
            ],
        });
        obj.Add(new EnemyDebugView());
        return controller;
    }

    private static T Interactive<T>(T state, EnemyStateSwitches switches)
        where T : EnemyInteractiveState
    {
        state.canCollectUnits = switches.CanCollectUnits;
        state.canFightOtherArmies = switches.CanFightOtherArmies;
        state.scanLayer = InteractionLayers;
        return state;
    }
}

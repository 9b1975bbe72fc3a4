/*
 * Plays one whole escape with an enemy built by EnemyArmyBuilder and real soldiers instead of
 * fakes. A stronger army stands in front and a grass shelter lies behind, so the enemy must run,
 * hide, wait and wander again. A journal collects army events and state changes in order while the
 * loop steps the host, and the timing and final place are checked afterwards.
 */
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Enemy;

namespace Velkorin.Game.Tests.Enemy;

public sealed class EnemyEscapeEndToEndTests
{
    [Fact]
    public void An_enemy_that_sees_a_stronger_army_runs_into_the_grass_behind_it_hides_and_wanders_again()
    {
        var scene = new EnemyScene();
        var patch = scene.World.CreateObject("Tall Grass", new Vector3(0, 0, -14));
        Shelter.AddTo(patch, 5f);
        scene.CreateArmy(UnitOwnerId.Enemy2, new Vector3(0, 0, 4), soldiers: 5, damage: 50f);
        var obj = scene.World.CreateObject("Enemy", Vector3.Zero);
        var enemy = EnemyArmyBuilder.Build(obj, new EnemyArmyDescription
        {
            Name = "Enemy",
            Id = UnitOwnerId.Enemy1,
            Packs = [(UnitType.Pistol, 4), (UnitType.Shotgun, 1)],
        });

        var journal = new List<string>();
        enemy.Army.OnShelterEnter += () => journal.Add("enters the grass");
        enemy.Army.OnArmyBecameInvisible += () => journal.Add("hidden");
        enemy.Army.OnArmyBecameVisible += () => journal.Add("shown");
        enemy.StartWanderingSate();
        var state = enemy.CurrentStateId;
        var hiddenSight = false;
        var arrivedAt = -1.0;
        // Gives up after 1500 frames, 25 seconds at 60 a second. The journal count keeps the loop
        // from stopping at once, as the enemy starts out wandering.
        for (var frame = 0; frame < 60 * 25 && !(state == BaseEnemyState.WanderingState && journal.Count > 1); frame++)
        {
            scene.Host.Step();
            // Compared after the step, so army events raised during a frame are journaled ahead of
            // that frame's state change.
            if (enemy.CurrentStateId != state)
            {
                state = enemy.CurrentStateId;
                journal.Add(state!);
            }

            // Latched, because the sight layer has to be the hidden one at some point, not
            // necessarily at the end.
            hiddenSight |= enemy.SightLayer == EnemyArmyBuilder.HiddenSight;
            if (arrivedAt < 0 && state == BaseEnemyState.EscapingState && enemy.Army.IsMovementComplete())
            {
                arrivedAt = scene.World.Time.ElapsedPrecise;
            }
        }

        // The exact list also rules out "shown": the army must not be revealed before it wanders
        // again.
        Assert.Equal(["Escaping", "enters the grass", "hidden", "Wandering"], journal);
        Assert.True(hiddenSight);
        Assert.InRange(Vector3.Distance(enemy.Object.Position, patch.Position), 0, 3);
        // The hiding time is drawn between 2 and 7 seconds; the extra 0.1 allows for a few frames
        // around arrival and the state change.
        Assert.InRange(scene.World.Time.ElapsedPrecise - arrivedAt, 2, 7.1);
        Assert.Equal(Layers.Require("HiddenArmy"), enemy.Object.Layer);
    }
}

/*
 * Checks the fighting state of an enemy: how it holds the army, clears grass as health falls, and
 * ends in death or victory. StartFight puts the enemy into the state at once, damage is dealt
 * straight to the soldiers, and a host step lets the fighting tick react. Field lays out grass at
 * known distances, so the number of points left tells which radius was cleared.
 */
using System.Numerics;
using Velkorin.Enemy;
using Velkorin.Game.Tests.Armies;
using Velkorin.Game.Tests.Grass;
using Velkorin.Testing;

namespace Velkorin.Game.Tests.Enemy;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(ArmyDeathCollection.Name)]
public sealed class FightingTests
{
    [Fact]
    public void A_fight_marks_the_army_busy_and_holds_it_and_the_exit_lets_it_go()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, soldiers: 2);
        var other = scene.CreateArmy(UnitOwnerId.Enemy2, new Vector3(3, 0, 0));

        scene.Fights.StartFight(other, enemy.Army);
        // Read before the exit below, as both transitions take effect without a step.
        var inFight = (enemy.CurrentStateId, enemy.Army.IsBusy, ((FakeUnit)enemy.Army.Units[0]).LocomotionOn);
        enemy.StartWanderingSate();

        Assert.Equal((BaseEnemyState.FightingState, true, false), inFight);
        Assert.Equal(BaseEnemyState.WanderingState, enemy.CurrentStateId);
        Assert.False(enemy.Army.IsBusy);
        Assert.True(((FakeUnit)enemy.Army.Units[0]).LocomotionOn);
        // Leaving the fight releases the army but keeps its last target, so FightingTarget being
        // set does not mean that a fight is on.
        Assert.Same(other, enemy.Army.FightingTarget);
    }

    [Fact]
    public void A_large_hit_clears_the_grass_one_step_a_frame_with_a_radius_growing_up_to_the_border_radius()
    {
        // Health 400 and border radius 2: steps are due at 300, 200, 100 and 0, of radii 1, 2, 2, 2.
        var scene = new EnemyScene();
        var grass = Field(scene, Vector3.Zero, 0.5f, 1.5f, 2.5f);
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, soldiers: 4, borderRadius: 2f);
        var fighting = enemy.Object.Require<EnemyFightingState>();
        scene.Fights.StartFight(scene.CreateArmy(UnitOwnerId.Enemy2, new Vector3(30, 0, 0), soldiers: 5), enemy.Army);

        // Copied first, so the indexes stay right even when a death takes a soldier out of the
        // army's list.
        var units = enemy.Army.Units.ToArray();
        for (var i = 0; i < 3; i++)
        {
            units[i].TakeDamage(100f);
        }

        // In total 350 damage leaves 50 health, below the steps at 300, 200 and 100 but above the
        // one at 0.
        units[3].TakeDamage(50f);
        var left = new List<(int Points, float Threshold)>();
        for (var frame = 0; frame < 4; frame++)
        {
            scene.Host.Step();
            left.Add((grass.currentGrassAmount, fighting.CurrentHealthThreshold));
        }

        // Radius 1 removes the point at 0.5, radius 2 the one at 1.5, and the third step, again 2,
        // cannot reach 2.5. In the fourth frame 50 health is still above 0, so nothing changes.
        Assert.Equal([(2, 200f), (1, 100f), (1, 0f), (1, 0f)], left);
        // The counter goes up by one with each of the three steps, from 1 to 4. It is the cleared
        // radius that stops at the border radius of 2, not the counter.
        Assert.Equal(4, fighting.CurrentBorderRadius);
    }

    [Fact]
    public void An_enemy_whose_army_dies_is_taken_out_of_play_in_that_frame_and_never_wanders_again()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero);
        scene.Fights.StartFight(scene.CreateArmy(UnitOwnerId.Enemy2, new Vector3(3, 0, 0)), enemy.Army);

        enemy.Army.Units[0].TakeDamage(1000f);
        scene.Host.Step();
        var activeAfterDeath = enemy.Object.ActiveSelf;
        // Asking a dead enemy to wander must neither reactivate it nor move it out of the fighting
        // state.
        enemy.StartWanderingSate();

        Assert.False(activeAfterDeath);
        Assert.False(enemy.Object.ActiveSelf);
        Assert.Equal(BaseEnemyState.FightingState, enemy.CurrentStateId);
    }

    [Fact]
    public void A_dead_enemy_asked_to_wander_before_its_fighting_tick_is_taken_out_of_play_instead()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero);
        scene.Fights.StartFight(scene.CreateArmy(UnitOwnerId.Enemy2, new Vector3(3, 0, 0)), enemy.Army);

        enemy.Army.Units[0].TakeDamage(1000f);
        // No step has run since the death, so this call itself has to notice it and deactivate the
        // enemy.
        enemy.StartWanderingSate();

        Assert.False(enemy.Object.ActiveSelf);
    }

    [Fact]
    public void A_won_fight_clears_the_grass_with_the_full_border_radius_restores_health_and_wanders()
    {
        var scene = new EnemyScene();
        // The points lie just inside and just outside the border radius of 3, so one point left
        // shows that the full radius was used and no more.
        var grass = Field(scene, Vector3.Zero, 2.9f, 3.1f);
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, soldiers: 2, borderRadius: 3f);
        var foe = scene.CreateArmy(UnitOwnerId.Enemy2, new Vector3(3, 0, 0), soldiers: 1);
        scene.Fights.StartFight(foe, enemy.Army);
        enemy.Army.Units[1].TakeDamage(40f);

        foe.Units[0].TakeDamage(1000f);
        scene.Host.Step();

        Assert.Equal(BaseEnemyState.WanderingState, enemy.CurrentStateId);
        // Two soldiers of 100 health each: the 40 lost in the fight has been given back.
        Assert.Equal(200f, enemy.Army.Health);
        Assert.Equal(1, grass.currentGrassAmount);
        Assert.False(enemy.Army.IsBusy);
    }

    /// <summary>An open ground field with points on the +x axis at the given distances from its centre.</summary>
    private static ComputeGrass.GrassPainter Field(EnemyScene scene, Vector3 position, params float[] distances)
    {
        var painter = new ComputeGrass.GrassPainter();
        var points = new Vector3[distances.Length];
        for (var i = 0; i < points.Length; i++)
        {
            // The field's points lie in its plane as (x, y); its world z is the negated y.
            points[i] = new Vector3(distances[i], 0, 0);
        }

        // The painter's lists are filled before the field is made from them. The same painter is
        // returned, so a test can read its remaining grass after each step.
        GrassScene.Fill(painter.positions, painter.colors, painter.normals, painter.length, painter.indicies, points);
        GrassFieldFactory.AddGroundGrass(scene.World.CreateObject("Field", position), painter);
        return painter;
    }
}

/*
 * Checks which armies an enemy sees, how it ranks them by power, and when its sight looks again.
 * Most tests place armies by distance and bearing with EnemyScene.At, run UpdateSightSensorStep by
 * hand and read VisibleArmies, on which the stronger and weaker queries are then checked.
 * Distance, view angle, layer, owner id and the busy flag each filter that list. The last tests
 * cover the sight's start and stop with the enemy's state, and the off-screen icon that compares
 * the enemy's power with the player's.
 */
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Enemy;

namespace Velkorin.Game.Tests.Enemy;

public sealed class SightTests
{
    /// <summary>
    /// The angle is a limit to either side and not the full width of the view: radius 1 gives 180 -
    /// 40 = 140, so bearing 139 is seen and 141 is not. Radius 6 gives -60, which is stored as it
    /// is and sees nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(1f, 139f, true)] // view angle 140
    [InlineData(1f, 141f, false)]
    [InlineData(2f, 99f, true)] // view angle 100
    [InlineData(2f, -99f, true)] // measured to either side
    [InlineData(2f, 101f, false)]
    [InlineData(4f, 19f, true)] // view angle 20
    [InlineData(4f, 21f, false)]
    [InlineData(4.5f, 0f, false)] // view angle 0: blind, even straight ahead
    [InlineData(6f, 0f, false)]
    public void The_view_angle_is_180_less_40_per_unit_of_border_radius(float borderRadius, float bearing, bool seen)
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, borderRadius: borderRadius);
        // Three beyond the border radius is one less than the scan radius, so distance never
        // excludes the army and the bearing alone decides.
        var other = scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(borderRadius + 3f, bearing));

        enemy.UpdateSightSensorStep();

        Assert.Equal(seen ? [other] : [], enemy.VisibleArmies);
        Assert.Equal(180f - (40f * borderRadius), enemy.angleOfView);
        Assert.Equal(borderRadius + 4f, enemy.scanRadius);
    }

    /// <summary>
    /// With border radius 2 the limit is 6, and the two distances lie 0.1 to either side of it.
    /// </summary>
    [Theory]
    [InlineData(5.9f, true)]
    [InlineData(6.1f, false)] // the collider still touches the sight sphere, the army's centre is beyond it
    public void An_army_is_seen_when_its_centre_lies_within_the_border_radius_plus_4(float distance, bool seen)
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, borderRadius: 2f);
        scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(distance, 0f));

        enemy.UpdateSightSensorStep();

        Assert.Equal(seen, enemy.IsAnyArmyInSight());
    }

    [Fact]
    public void Busy_armies_and_armies_of_the_own_id_are_never_seen_the_player_is()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero);
        // All three armies stand within 3 units and 10 degrees of straight ahead, so the ones
        // missing from the list were dropped for their id or busy flag and not for their position.
        scene.Player.Object.Position = EnemyScene.At(3f, 10f);
        var busy = scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(3f, -10f));
        busy.IsBusy = true;
        scene.CreateArmy(UnitOwnerId.Enemy1, EnemyScene.At(2f, 0f));

        enemy.UpdateSightSensorStep();

        Assert.Equal([scene.Player], enemy.VisibleArmies);
    }

    /// <summary>
    /// The last number is the index of the expected weaker army, or -1 for none. For 10, 20, 30
    /// against 25, the first two are weaker and the later one, index 1, wins; 30 makes the stronger
    /// query true as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { 25f }, true, false, -1)] // equal power: stronger, never weaker
    [InlineData(new[] { 24f }, false, true, 0)]
    [InlineData(new[] { 10f, 20f, 30f }, true, true, 1)] // the last weaker one in list order
    [InlineData(new[] { 20f, 10f }, false, true, 1)] // not the weakest: the later one
    [InlineData(new[] { 30f, 40f }, true, false, -1)]
    public void Equal_power_counts_as_stronger_and_the_weaker_army_is_the_last_weaker_one_in_the_list(
        float[] powers, bool stronger, bool weaker, int chosen)
    {
        // The own army has power 25 (one pistol of 5 × 5); the query lists the seen armies nearest first.
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero);
        var others = new List<Army>();
        for (var i = 0; i < powers.Length; i++)
        {
            // Distances 2, 3, 4 fix the order of the list, and distinct ids keep the armies apart.
            // Power is damage times 5, so a wanted 24 needs damage 4.8.
            others.Add(scene.CreateArmy(UnitOwnerId.Enemy2 + i, EnemyScene.At(2f + i, 0f), damage: powers[i] / 5f));
        }

        enemy.UpdateSightSensorStep();

        Assert.Equal(others, enemy.VisibleArmies);
        Assert.Equal(stronger, enemy.IsStrongerArmyInSight());
        Assert.Equal(weaker, enemy.IsWeakerArmyInSight());
        // GetWeakerArmy must agree with IsWeakerArmyInSight, and it hands out null when it returns
        // false.
        Assert.Equal(weaker, enemy.GetWeakerArmy(out var army));
        Assert.Same(chosen < 0 ? null : others[chosen], army);
    }

    [Fact]
    public void Inside_a_shelter_the_enemy_also_sees_hidden_armies_and_leaving_switches_back_at_once()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero);
        var hidden = scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(3f, 0f), soldiers: 2);
        hidden.Hide(2);
        // Hiding moves the army to another layer, and that layer is what the sight includes or
        // leaves out; without this check the first count of 0 could have another cause.
        Assert.Equal(Layers.Require("HiddenArmy"), hidden.Object.Layer);

        var seen = new List<int>();
        enemy.UpdateSightSensorStep();
        seen.Add(enemy.VisibleArmies.Count);
        // The enemy's own army enters the shelter while the hidden army stays as it was, so the
        // change in the count comes from what the enemy looks for.
        enemy.Army.EnterShelter();
        enemy.UpdateSightSensorStep();
        seen.Add(enemy.VisibleArmies.Count);
        enemy.Army.ExitShelter();
        enemy.UpdateSightSensorStep();
        seen.Add(enemy.VisibleArmies.Count);

        Assert.Equal([0, 1, 0], seen);
    }

    [Fact]
    public void The_sight_looks_at_once_on_entry_and_keeps_its_last_list_while_fighting()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero);
        // Damage 10 gives power 50 against the enemy's 25, which makes this army a reason to flee.
        var other = scene.CreateArmy(UnitOwnerId.Enemy2, EnemyScene.At(3f, 0f), damage: 10f);

        enemy.StartWanderingSate();

        // Entry ran the first step at once: the stronger army is seen and the first tick flees from it.
        Assert.Equal([other], enemy.VisibleArmies);
        scene.Host.Step();
        Assert.Equal(BaseEnemyState.EscapingState, enemy.CurrentStateId);

        // A fight stops the sight: the list keeps what the last step found although the army walked away.
        scene.Fights.StartFight(scene.CreateArmy(UnitOwnerId.Enemy3, new Vector3(30, 0, 30)), enemy.Army);
        // The state changes inside StartFight, before another frame runs.
        Assert.Equal(BaseEnemyState.FightingState, enemy.CurrentStateId);
        // Far outside the scan radius, so any new look would drop this army from the list.
        other.Object.Position = new Vector3(-40, 0, 0);
        scene.Host.RunFor(0.2f);
        Assert.Equal([other], enemy.VisibleArmies);
    }

    [Fact]
    public void The_off_screen_icon_is_the_strong_one_at_equal_power_and_flips_with_the_players_power_alone()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero);
        var indicator = enemy.Object.Require<Velkorin.Engine.Ui.OffScreenIndicator>();
        var icons = new List<Velkorin.Engine.Ui.IconRef>();

        EnemyScene.Join(enemy.Army, 1, 5f, Vector3.Zero); // enemy 50, player 25
        // The icon is read straight after each join with no frame stepped, so it has to follow the
        // change in the armies itself.
        icons.Add(indicator.OffScreenIcon);
        EnemyScene.Join(scene.Player, 1, 5f, Vector3.Zero); // 50 against 50
        icons.Add(indicator.OffScreenIcon);
        EnemyScene.Join(scene.Player, 1, 5f, Vector3.Zero); // 50 against 75
        icons.Add(indicator.OffScreenIcon);

        // The enemy's power stays at 50 between the readings. The player's rise from 25 to 50
        // keeps the strong icon, and 75 turns it weak.
        Assert.Equal([EnemyArmyBuilder.StrongArmyIcon, EnemyArmyBuilder.StrongArmyIcon, EnemyArmyBuilder.WeakArmyIcon], icons);
    }
}

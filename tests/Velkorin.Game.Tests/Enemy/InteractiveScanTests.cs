/*
 * Checks what a wandering enemy's scan does with strays and armies inside its border radius, and
 * how the scan timer behaves in long frames. Each test builds an EnemyScene, starts the wandering
 * state and steps the host before it reads owner ids, the fighting target, the state or the timer.
 */
using System.Numerics;
using Velkorin.Engine;
using Velkorin.Enemy;

namespace Velkorin.Game.Tests.Enemy;

public sealed class InteractiveScanTests
{
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, true, true)] // the fight starts first in the scan; the stray behind it is still taken
    public void The_switches_alone_decide_whether_a_scan_collects_strays_and_starts_fights(bool collect, bool fight, bool collected, bool fought)
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, soldiers: 2, switches: new EnemyStateSwitches(collect, fight));
        // Radius 3 takes in both neighbours: the army lies about 1.12 away and the stray about
        // 2.69.
        enemy.Army.borderRadius = 3f;
        var other = scene.CreateArmy(UnitOwnerId.Enemy2, new Vector3(0.5f, 0, -1f), damage: 100f);
        var stray = Stray(scene, new Vector3(-2.5f, 0, -1f));

        enemy.StartWanderingSate();
        scene.Host.Step();

        Assert.Equal(collected ? UnitOwnerId.Enemy1 : UnitOwnerId.NoOwner, stray.OwnerId);
        Assert.Equal(fought, enemy.Army.FightingTarget == other);
        Assert.Equal(fought ? BaseEnemyState.FightingState : BaseEnemyState.WanderingState, enemy.CurrentStateId);
    }

    [Fact]
    public void A_scan_never_starts_a_fight_with_the_player_an_army_of_the_own_id_or_a_busy_army()
    {
        var scene = new EnemyScene();
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero, soldiers: 2, switches: new EnemyStateSwitches(true, true));
        enemy.Army.borderRadius = 3f;
        // All three candidates lie within radius 3 and both switches are on, so neither distance
        // nor a switch can explain why no fight starts.
        scene.Player.Object.Position = new Vector3(1, 0, -1);
        scene.CreateArmy(UnitOwnerId.Enemy1, new Vector3(-1, 0, -1));
        scene.CreateArmy(UnitOwnerId.Enemy2, new Vector3(0, 0, -2)).IsBusy = true;

        enemy.StartWanderingSate();
        scene.Host.Step();

        Assert.Null(enemy.Army.FightingTarget);
        Assert.False(enemy.Army.IsBusy);
    }

    [Fact]
    public void A_long_frame_gives_one_scan_and_the_timer_carries_the_debt_to_the_next()
    {
        var scene = new EnemyScene(frameSeconds: 0.5f);
        // Lets the 0.5 s frame through whole; a lower cap would shorten the delta and change the
        // timer values below.
        scene.World.Time.MaximumDelta = 1f;
        var enemy = scene.CreateEnemy(UnitOwnerId.Enemy1, Vector3.Zero);
        var wandering = enemy.Object.Require<EnemyWanderingState>();
        enemy.StartWanderingSate();

        var timers = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            scene.Host.Step();
            timers.Add(MathF.Round(wandering.ScanTimer, 4));
        }

        // A step nets -0.3: 0.5 s is taken off and one scan puts 0.2 back. Catching up with
        // several scans in a frame would give higher values.
        Assert.Equal([-0.3f, -0.6f, -0.9f], timers);
    }

    private static Unit Stray(EnemyScene scene, Vector3 position)
    {
        var unit = UnitTemplates.For(UnitType.Shotgun).CreateCopy<Unit>(scene.World, position, Placement.Yaw(0));
        unit.Init();
        return unit;
    }
}

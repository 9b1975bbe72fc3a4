/*
 * Checks the player's fighting state: how lost health clears grass step by step, and what happens
 * when the enemy or the player dies or a second fight begins. Fight builds the shared setting and
 * starts the fight through the FightsManager, since the enemy stands too far away to be touched.
 * Tests then cause damage with HitPlayer and step the host frame by frame. Because the grass is
 * one row of evenly spaced points, the number left shows the radius that was cleared.
 */
using System.Numerics;
using Velkorin.Game.Tests.Grass;
using Velkorin.Game.Tests.Armies;
using Velkorin.Player;

namespace Velkorin.Game.Tests.Player;

// Armies die here, and the death event is one for all armies.
[Collection(ArmyDeathCollection.Name)]
public sealed class PlayerFightingTests
{
    private static readonly PlayerArmySetup TenPistols = PlayerScene.DefaultSetup with { Packs = [(UnitType.Pistol, 10)] };

    /// <summary>A player of ten pistols over a row of grass points at x = 0.5, 1.5 … 11.5, fighting a far, harmless enemy.</summary>
    private static (PlayerScene Scene, ComputeGrass.GrassPainter Grass, Army Enemy) Fight(float enemyHealth = 1e9f)
    {
        ComputeGrass.GrassPainter grass = null!;
        var scene = new PlayerScene(TenPistols, build =>
        {
            grass = new ComputeGrass.GrassPainter();
            // The half-unit shift keeps points off whole-number radii. A radius r then covers
            // floor(r + 0.5) points: radius 2 reaches 0.5 and 1.5, which is two.
            var row = GrassScene.Row(12).Select(p => p + new Vector3(0.5f, 0, 0)).ToArray();
            GrassScene.Fill(grass.positions, grass.colors, grass.normals, grass.length, grass.indicies, row);
            GrassFieldFactory.AddGroundGrass(build.CreateObject("Ground Grass"), grass);
        });
        var enemy = scene.CreateEnemy(new Vector3(30, 0, 30), soldiers: 2, health: enemyHealth);
        // Gathering comes first, so the fight is entered from the state a played level would be
        // in.
        scene.Controller.StartGatheringState();
        scene.World.FindFirst<FightsManager>()!.StartFight(scene.Army, enemy);
        return (scene, grass, enemy);
    }

    [Fact]
    public void A_large_hit_clears_the_grass_one_radius_step_a_frame_on_the_schedule_never_wider_than_the_border()
    {
        var (scene, grass, _) = Fight();
        var h0 = scene.Army.Health;
        var r = scene.Army.BorderRadius;
        // One step of the schedule: the starting health split into twice as many parts as the
        // border radius has units.
        var delta = h0 / (2 * r);
        scene.Host.Step();
        Assert.Equal(12, grass.currentGrassAmount);
        Assert.Equal("Fighting", scene.StateId);

        scene.HitPlayer(0.9f);
        var health = scene.Army.Health;
        // Whole steps covered by the loss. With a radius of 5 a step is a tenth of the health, so
        // losing 85% gives 8 steps, more than the 6 the guard below asks for.
        var expectedSteps = (int)MathF.Floor((h0 - health) / delta);
        Assert.True(expectedSteps > r + 1, "the hit is big enough for the border to cap the radius");

        for (var k = 1; k <= expectedSteps; k++)
        {
            scene.Host.Step();
            // The cleared radius grows by one a frame until the border caps it. With a border of
            // 3.2, frames 1 to 4 leave 11, 10, 9 and 9 points, while CurrentBorderRadius itself
            // keeps counting past the cap.
            var radius = MathF.Min(r, k);
            Assert.Equal(h0 - ((k + 1) * delta), scene.Fighting.CurrentHealthThreshold, 0.01f);
            Assert.Equal(k + 1, scene.Fighting.CurrentBorderRadius);
            Assert.Equal(12 - (int)MathF.Floor(radius + 0.5f), grass.currentGrassAmount);
        }

        // Once the threshold has passed below the current health, further frames must change
        // nothing.
        scene.Host.Step(3);
        Assert.Equal(expectedSteps + 1, scene.Fighting.CurrentBorderRadius);
        Assert.Equal(health, scene.Army.Health);
    }

    [Fact]
    public void The_enemy_death_is_reported_once_heals_the_army_and_clears_the_full_border()
    {
        var (scene, grass, enemy) = Fight(enemyHealth: 1f);
        var deaths = 0;
        scene.Controller.OnEnemyArmyDeath += () => deaths++;
        // Wounds the army first, otherwise the healing checked below could not be seen.
        scene.HitPlayer(0.1f);
        var full = scene.Army.Units.Sum(u => u.MaxHealth);

        scene.Host.Step(60);

        Assert.True(enemy.Health <= 0);
        Assert.Equal(1, deaths);
        Assert.Equal(full, scene.Army.Health);
        Assert.Equal(12 - (int)MathF.Floor(scene.Army.BorderRadius + 0.5f), grass.currentGrassAmount);
        // The enemy's death does not end the state; the player goes on only when gathering is
        // started from outside.
        Assert.Equal("Fighting", scene.StateId);

        // Back to gathering: the soldiers walk again.
        scene.Controller.StartGatheringState();
        scene.Script.Steer(Vector2.UnitX);
        scene.Host.Step(60);
        Assert.True(scene.Player.Position.X < -2f);
    }

    [Fact]
    public void The_players_death_deactivates_its_army_before_it_is_reported()
    {
        var (scene, _, _) = Fight();
        // Starts as null so that the assertion also fails if the event is never raised.
        bool? activeWhenReported = null;
        scene.Controller.OnPlayerArmyDeath += () => activeWhenReported = scene.Player.ActiveSelf;
        scene.Host.Step();

        scene.HitPlayer(1f);
        scene.Host.Step(3);

        Assert.False(activeWhenReported);
        Assert.False(scene.Player.ActiveSelf);
    }

    [Fact]
    public void A_second_fight_start_re_enters_fighting_and_restarts_the_thresholds_from_the_current_health()
    {
        var (scene, _, _) = Fight();
        scene.HitPlayer(0.5f);
        scene.Host.Step(20);
        var health = scene.Army.Health;
        var other = scene.CreateEnemy(new Vector3(-30, 0, 30), id: UnitOwnerId.Enemy2, health: 1e9f);

        // No step follows, so the new target, radius and threshold must be set as the state is
        // entered.
        scene.World.FindFirst<FightsManager>()!.StartFight(scene.Army, other);

        Assert.Same(other, scene.Army.FightingTarget);
        Assert.Equal(1, scene.Fighting.CurrentBorderRadius);
        // The step is worked out from the health left, not from the first fight's. With 600 left
        // and a radius of 3 it is 100, so the first threshold is 500.
        Assert.Equal(health - (health / (2 * scene.Army.BorderRadius)), scene.Fighting.CurrentHealthThreshold, 0.01f);
    }
}

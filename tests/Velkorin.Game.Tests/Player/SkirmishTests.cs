using System.Numerics;
using Velkorin.Demos;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Input;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Player;

public sealed class SkirmishTests
{
    [Fact]
    public void A_scripted_player_collects_a_stray_beats_the_weaker_army_clears_the_grass_and_gathers_again()
    {
        var world = GameWorld.Create(new GameWorldOptions { Catalog = GameScenes.CreateDemoCatalog(SkirmishDemo.Name) });
        world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
        var host = new HeadlessHost(world).Start();
        var controller = world.FindFirst<PlayerController>()!;
        var player = controller.Object;
        var army = player.Require<Army>();
        var script = new ScriptedSteering();
        world.FindFirst<OnScreenJoystick>()!.Script = script;
        var stray = NearestStray(world, new Vector3(5.5f, 0, -20.5f));
        var red = FindArmy(world, UnitOwnerId.Enemy1);
        var grass = world.FindFirst<ComputeGrass.GrassPainter>()!;
        var grassBefore = grass.currentGrassAmount;
        var startSoldiers = army.Units.Count;
        var collisions = 0;
        var wins = 0;
        controller.OnArmyCollision += () => collisions++;
        controller.OnEnemyArmyDeath += () => wins++;

        // Walk onto the stray, then into the red army, steering through the joystick as a player would.
        Assert.True(host.RunUntil(() => SteerTowards(script, player, stray.Object.Position) | stray.OwnerId == UnitOwnerId.Player, 900));
        Assert.Equal(startSoldiers + 1, army.Units.Count);
        Assert.True(host.RunUntil(() => SteerTowards(script, player, red.Object.Position) | collisions > 0, 900), $"{player.Position} {red.Object.Position} {controller.StateMachine.CurrentStateId} {red.FightingTarget?.Id}");
        script.Clear();
        Assert.Equal("Fighting", controller.StateMachine.CurrentStateId);
        Assert.True(host.RunUntil(() => wins > 0, 1800), "the fight ends");

        Assert.True(red.Health <= 0f);
        Assert.True(army.Health > 0f && player.ActiveSelf);
        Assert.Equal(1, wins);
        Assert.Equal(1, collisions);
        Assert.True(grass.currentGrassAmount < grassBefore, "the fight cleared the ground grass");
        Assert.Equal("Gathering", controller.StateMachine.CurrentStateId);
        Assert.Equal(army.Units.Sum(u => u.MaxHealth), army.Health);
        host.Step(2);
        Assert.False(red.Object.ActiveSelf);
    }

    /// <summary>Points the stick at a goal on the ground (screen right is −X from the level camera); always false.</summary>
    private static bool SteerTowards(ScriptedSteering script, SceneObject player, Vector3 goal)
    {
        var to = goal - player.Position;
        to.Y = 0;
        var d = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) : Vector3.Zero;
        script.Steer(new Vector2(Vector3.Dot(d, -Vector3.UnitX), Vector3.Dot(d, Vector3.UnitZ)));
        return false;
    }

    private static Unit NearestStray(World world, Vector3 point)
    {
        var units = new List<Unit>();
        world.FindAll(units);
        return units.Where(u => u.OwnerId == UnitOwnerId.NoOwner).MinBy(u => Vector3.Distance(u.Object.Position, point))!;
    }

    private static Army FindArmy(World world, UnitOwnerId id)
    {
        var armies = new List<Army>();
        world.FindAll(armies);
        return armies.Single(a => a.Id == id);
    }
}

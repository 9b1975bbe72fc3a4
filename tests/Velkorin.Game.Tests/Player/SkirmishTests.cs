/*
 * Plays the skirmish demonstration headlessly, from its opening through a defeat to a restart.
 * Each test builds its own world from the demo catalog, starts a host and steps it, then reads the
 * controllers' states and the driver's message. The restart test brings the defeat about directly,
 * by starting a fight and killing the player's soldiers, so it does not wait for a battle to play
 * out.
 */
using Velkorin.Demos;
using Velkorin.Enemy;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Input;
using Velkorin.Engine.Logging;
using Velkorin.Game.Tests.Armies;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Player;

// Armies die here, and the death event is one for all armies.
[Collection(ArmyDeathCollection.Name)]
public sealed class SkirmishTests
{
    [Fact]
    public void The_skirmish_starts_the_player_gathering_and_every_enemy_wandering_on_the_first_level()
    {
        var world = GameWorld.Create(new GameWorldOptions { Catalog = GameScenes.CreateDemoCatalog(SkirmishDemo.Name), Log = new MemoryLog() });
        var host = new HeadlessHost(world).Start();

        host.Step();

        Assert.Equal("Gathering", world.FindFirst<PlayerController>()!.StateMachine.CurrentStateId);
        var enemies = new List<EnemyController>();
        world.FindAll(enemies);
        Assert.NotEmpty(enemies);
        Assert.All(enemies, e => Assert.Equal("Wandering", e.CurrentStateId));
        Assert.NotNull(world.FindFirst<OnScreenJoystick>());
    }

    [Fact]
    public void A_beaten_player_is_told_so_and_R_starts_the_skirmish_again()
    {
        var world = GameWorld.Create(new GameWorldOptions { Catalog = GameScenes.CreateDemoCatalog(SkirmishDemo.Name), Log = new MemoryLog() });
        var host = new HeadlessHost(world).Start();
        host.Step();
        var controller = world.FindFirst<PlayerController>()!;
        var army = controller.Object.Require<Army>();
        var enemy = world.FindFirst<EnemyController>()!;
        world.FindFirst<FightsManager>()!.StartFight(army, enemy.Army);
        // Iterates over a copy, because soldiers that die leave the army's list.
        foreach (var unit in army.Units.ToArray())
        {
            unit.TakeDamage(unit.MaxHealth);
        }

        host.Step(2);
        var message = world.FindFirst<SkirmishDriver>()!.Message;
        Assert.StartsWith("Your army was beaten", message.Text);

        // The key is down for a single step and released before the wait, so the reloaded skirmish
        // does not run with R still held.
        world.Input.SetKey(KeyCode.R, held: true);
        host.Step();
        world.Input.SetKey(KeyCode.R, held: false);
        // The old controller can still be found until the reload happens, so the wait is for a
        // different instance, with a limit of 120.
        Assert.True(host.RunUntil(() => world.FindFirst<PlayerController>() is { } again && again != controller, 120), "the skirmish loads again");
        host.Step();

        Assert.Equal("Gathering", world.FindFirst<PlayerController>()!.StateMachine.CurrentStateId);
        Assert.StartsWith("Drag anywhere", world.FindFirst<SkirmishDriver>()!.Message.Text);
    }
}

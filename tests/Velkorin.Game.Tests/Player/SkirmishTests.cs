using Velkorin.Demos;
using Velkorin.Enemy;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Player;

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
        Assert.NotNull(world.FindFirst<Velkorin.Engine.Input.OnScreenJoystick>());
    }
}

/*
 * Plays the armies demo from its start to the end of the fight in a headless world. The test waits
 * for each stage in turn with RunUntil, whose step limit makes a stalled demo fail with a message
 * instead of hanging.
 */
using Velkorin.Demos;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Armies;

[Collection(ArmyDeathCollection.Name)]
public sealed class ArmiesDemoTests
{
    [Fact]
    public void The_armies_collect_every_stray_meet_and_fight_until_one_is_gone_and_the_fallen_stay()
    {
        var world = GameWorld.Create(new GameWorldOptions
        {
            Catalog = new SceneCatalog().Add(ArmiesDemo.Name, ArmiesDemo.Build),
            Log = new MemoryLog(),
        });
        var host = new HeadlessHost(world).Start();
        host.Step();
        var drivers = new List<ArmiesDemoDriver>();
        world.FindAll(drivers);
        // The list is filled before any fighting and keeps the soldiers that later leave their
        // army, which is how the fallen are found below.
        var soldiers = new List<Unit>();
        world.FindAll(soldiers);
        var blue = drivers[0].Army;
        var red = drivers[1].Army;

        Assert.True(host.RunUntil(() => soldiers.TrueForAll(s => s.OwnerId != UnitOwnerId.NoOwner), 60 * 30), "strays were left");
        // All 20 soldiers are owned by now, 11 and 9, and the first army isn't fighting yet.
        Assert.Equal((11, 9, false), (blue.Units.Count, red.Units.Count, drivers[0].IsFighting));
        Assert.True(host.RunUntil(() => drivers[0].IsFighting && drivers[1].IsFighting, 60 * 30), "the armies never met");

        Assert.True(host.RunUntil(() => blue.Health <= 0f || red.Health <= 0f, 60 * 60), "the fight never ended");
        // Lets 120 more frames pass after the deciding death before the final state is read.
        host.Step(120);

        var (winner, loser) = blue.Health > 0f ? (blue, red) : (red, blue);
        Assert.False(loser.Object.ActiveSelf);
        Assert.Empty(loser.Units);
        var fallen = soldiers.FindAll(s => s.CurrentHealth <= 0f);
        Assert.Equal(20 - winner.Units.Count, fallen.Count);
        Assert.All(fallen, s => Assert.Equal(UnitOwnerId.NoOwner, s.OwnerId));
        Assert.All(winner.Units, u => Assert.Equal(u.MaxHealth, u.CurrentHealth));
    }
}

/*
 * Plays the shipped Level1 headless from the first scene to the win, with the real scenes and
 * reporting but an in-memory store, log and GPU device. The test presses play, teleports the
 * player onto each stray unit and then next to each enemy, and lets the simulation decide the
 * fights. It ends by checking the three results of a win: the level state, the stored next level
 * and the analytics record.
 */
using System.Numerics;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Storage;
using Velkorin.Enemy;
using Velkorin.Game.Tests.Armies;
using Velkorin.LevelManagement;
using Velkorin.Player;
using Velkorin.Reporting;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Levels;

[Collection(ArmyDeathCollection.Name)]
public sealed class Level1EndToEndTests
{
    [Fact]
    public void The_shipped_Level1_is_played_from_the_first_scene_to_a_win_that_stores_Level2()
    {
        var store = new MemoryKeyValueStore();
        var world = GameWorld.Create(new GameWorldOptions { Store = store, Log = new MemoryLog() });
        world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
        var host = new HeadlessHost(world).Start();
        // No controller exists until the level scene has loaded, hence the null-conditional
        // lookup. The cap of 30 frames keeps a failed load from looping forever.
        for (var i = 0; i < 30 && world.FindFirst<LevelController>()?.CurrentStateId != "Launch"; i++)
        {
            host.Step();
        }

        var controller = world.FindFirst<LevelController>()!;
        world.FindFirst<LevelLaunchStateUI>()!.playButton.Click();
        host.Step();
        Assert.Equal("Gathering", controller.CurrentStateId);

        // Gather every stray first, then take the enemies on one by one, the way a player would (by teleport).
        var player = world.FindFirst<PlayerController>()!.Object;
        var strays = new List<Unit>();
        world.FindAll(strays);
        foreach (var stray in strays.Where(u => u.OwnerId == UnitOwnerId.NoOwner))
        {
            player.Position = stray.Object.Position;
            host.Step(10);
        }

        var enemies = new List<EnemyController>();
        world.FindAll(enemies);
        Assert.Equal(2, enemies.Count);
        foreach (var enemy in enemies)
        {
            // A beaten enemy's object goes inactive, which ends its loop; a loss or 3600 frames
            // end it too, and the final assertions then fail.
            for (var i = 0; i < 60 * 60 && enemy.Object.ActiveSelf && controller.CurrentStateId != "Loss"; i++)
            {
                // The player is moved only while gathering, so a running fight is not disturbed by
                // further teleports.
                if (controller.CurrentStateId == "Gathering")
                {
                    player.Position = enemy.Object.Position + new Vector3(1f, 0, 0);
                }

                host.Step();
            }
        }

        // The player's side sees its opponent fall on its next tick.
        for (var i = 0; i < 120 && controller.CurrentStateId == "Battle"; i++)
        {
            host.Step();
        }

        Assert.Equal("Win", controller.CurrentStateId);
        Assert.Equal("Level2", store.GetText("Level", "none"));
        var analytics = ((LocalAnalytics)world.RequireSystem<ReportingServices>().Analytics).Recorder.Lines;
        Assert.Contains(analytics, l => l.Contains("\"level_finish\",\"parameters\":{\"level\":1,\"result\":\"win\",\"progress\":100}", StringComparison.Ordinal));
    }
}

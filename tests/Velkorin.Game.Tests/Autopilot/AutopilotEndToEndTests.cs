/*
 * Runs the whole game without a display and lets the autopilot play the first level to its end.
 * The autopilot is added to the first scene through the catalog, and a callback passed to RunUntil
 * records state changes and counts fights until the level is won or lost. The store is created
 * outside the world so that the saved level can be read afterwards.
 */
using Velkorin.Autopilot;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Storage;
using Velkorin.Game.Tests.Armies;
using Velkorin.LevelManagement;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Autopilot;

[Collection(ArmyDeathCollection.Name)]
public sealed class AutopilotEndToEndTests
{
    [Fact]
    public void The_autopilot_presses_play_and_wins_the_first_level_which_stores_the_second()
    {
        var store = new MemoryKeyValueStore();
        var world = GameWorld.Create(new GameWorldOptions
        {
            Catalog = GameScenes.CreateCatalog(alsoInFirstScene: static scene => AutopilotPlayer.AddTo(scene)),
            Seed = 1,
            Store = store,
            Log = new MemoryLog(),
        });
        var host = new HeadlessHost(world).Start();
        var states = new List<string>();
        var fights = 0;
        PlayerController? player = null;

        string? State() => world.FindFirst<LevelController>()?.CurrentStateId;
        var ended = host.RunUntil(
            () =>
            {
                // The player is looked for until it exists and is then kept, so the handler is
                // attached once and no fight is counted twice.
                if (player is null && world.FindFirst<PlayerController>() is { } found)
                {
                    player = found;
                    player.OnArmyCollision += () => fights++;
                }

                // Only a change of state is added, so the list holds the path through the level
                // and not one entry per frame.
                if (State() is string s && (states.Count == 0 || states[^1] != s))
                {
                    states.Add(s);
                }

                return State() is nameof(LevelState.Win) or nameof(LevelState.Loss);
            },
            maxFrames: 60 * 300);

        Assert.True(ended, $"the level did not end in five minutes; states {string.Join(" > ", states)}");
        Assert.Equal(("Level1", "Launch", "Gathering", "Win"), (world.Scenes.ActiveSceneName, states[0], states[1], states[^1]));
        // The exact count depends on the fixed seed; a change in the autopilot or the balance may
        // alter it while the level is still won.
        Assert.Equal(2, fights);
        Assert.Equal("Level2", store.GetText("Level", string.Empty));
    }
}

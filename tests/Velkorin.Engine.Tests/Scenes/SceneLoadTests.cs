/*
 * Checks how a world swaps one scene for another and what outlives the swap. The first two tests
 * start a catalog through a host, request a load by name, step frames and compare the journal that
 * hooks and a watching system fill in. Clearing the journal just before the interesting frame
 * keeps earlier hooks out of the comparison. The last test drives a world directly and covers name
 * lookup and calls that must be refused.
 */
using System.Collections;
using Velkorin.Engine.Core;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Tests.Core;

namespace Velkorin.Engine.Tests.Scenes;

public sealed class SceneLoadTests
{
    private sealed class UnloadWatcher(List<string> journal) : WorldSystem
    {
        public override SystemPhase Phase => SystemPhase.None;

        /// <summary>
        /// Records the number of loaded scenes at the moment of the call, which shows that the old
        /// scene is already off the list and the new one not yet on it.
        /// </summary>
        public override void OnScenesUnloaded() => journal.Add($"system.unloaded ({World.Scenes.Loaded.Count} loaded)");
    }

    /// <summary>Survives loads and counts frames with a routine started in its creation hook.</summary>
    private sealed class FrameCounter : SceneComponent
    {
        public int Counted { get; private set; }

        protected internal override void OnCreated()
        {
            // Must come before the first load ends, or the object would be torn down with the
            // scene that created it.
            Object.KeepAcrossLoads();
            StartRoutine(Count());
        }

        private IEnumerator Count()
        {
            while (true)
            {
                // Counting comes before the yield, so the start of the routine already counts once
                // and each later frame adds one.
                Counted++;
                yield return null;
            }
        }
    }

    [Fact]
    public void LoadInBackground_replaces_the_scene_at_the_end_of_the_frame_and_kept_objects_go_on_with_their_routines()
    {
        var journal = new List<string>();
        SceneLoadOperation load = null!;
        var catalog = new SceneCatalog()
            .Add("First", scene =>
            {
                scene.CreateObject("keeper").Add(new FrameCounter());
                scene.CreateObject("old").Add(new HookRecorder
                {
                    journal = journal,
                    label = "old",
                    whenTicked = r =>
                    {
                        if (r.Ticks == 3)
                        {
                            load = r.World.Scenes.LoadInBackground("Second");
                        }
                    },
                    whenLateTicked = r => journal.Add($"{r.World.Scenes.ActiveSceneName} done={load?.IsDone}"),
                });
            })
            .Add("Second", scene => scene.CreateObject("new").Add(new HookRecorder { journal = journal, label = "new" }));
        var host = TestWorld.Start(catalog);
        var world = host.World;
        world.AddSystem(new UnloadWatcher(journal));
        host.Step(2);
        journal.Clear();

        host.Step();
        // The request is made in the third tick, yet the old scene still gets its late tick with
        // the load not done. Teardown, the system's call and the new scene's creation follow
        // within the same frame.
        Assert.Equal(
        [
            "old.tick", "old.late", "First done=False",
            "old.disabled", "old.destroyed", "system.unloaded (0 loaded)", "new.created", "new.enabled",
        ], journal);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("Second", world.Scenes.ActiveSceneName);
        // The kept object is missing here because it lives in a scene of its own, KeptScene.
        Assert.Equal(["new"], world.Scenes.ActiveScene!.Roots.Select(o => o.Name));
        Assert.Equal(["First", "Second"], world.Scenes.LoadTimes.Select(t => t.SceneName));
        Assert.All(world.Scenes.LoadTimes, t => Assert.True(t.Milliseconds > 0));

        journal.Clear();
        host.Step(5);
        // The new objects were created and enabled in the loading frame, but start and tick from
        // the next frame on.
        Assert.Equal(["new.started", "new.tick", "new.late"], journal.Take(3));
        var keeper = world.FindFirst<FrameCounter>()!;
        // One count at the start of the routine plus 2 + 1 + 5 frames gives 9, so the load neither
        // paused nor restarted it.
        Assert.Equal(9, keeper.Counted);
        Assert.Same(world.Scenes.KeptScene, keeper.Object.Scene);
        // The kept counter and the new recorder; a leftover of the old scene would make it 3.
        Assert.Equal(2, world.ComponentCount);
    }

    [Fact]
    public void Objects_that_hooks_create_while_the_old_scene_is_torn_down_go_with_it()
    {
        var journal = new List<string>();
        var catalog = new SceneCatalog()
            .Add("First", scene => scene.CreateObject("old").Add(new HookRecorder
            {
                journal = journal,
                label = "old",
                whenDisabled = r => r.World.CreateObject("straggler").Add(new HookRecorder { journal = journal, label = "straggler" }),
            }))
            .Add("Second", scene => scene.CreateObject("new"));
        var host = TestWorld.Start(catalog);
        host.Step();
        journal.Clear();

        host.World.Scenes.LoadInBackground("Second");
        host.Step(3);

        // The straggler is born while "old" is being disabled, so teardown has to pick up objects
        // that were not there when it began. It still gets its full run of hooks, ending in
        // disabled and destroyed.
        Assert.Equal(["old.tick", "old.late", "old.disabled", "straggler.created", "straggler.enabled", "old.destroyed", "straggler.disabled", "straggler.destroyed"], journal);
        // Inactive objects are searched too, so a straggler that was disabled but never removed
        // would be found.
        Assert.Null(host.World.FindFirst<HookRecorder>(includeInactive: true));
        Assert.Equal(0, host.World.ComponentCount);
    }

    [Fact]
    public void The_scene_list_gives_count_and_active_name_and_unknown_names_fail_clearly()
    {
        var catalog = new SceneCatalog().Add("Startup", _ => { }).Add("Level1", scene => scene.CreateObject("child", scene.CreateObject("root")));
        var world = new World(new WorldOptions { Catalog = catalog, Log = new MemoryLog() });
        Assert.Equal(2, world.Scenes.SceneCount);
        Assert.Equal(string.Empty, world.Scenes.ActiveSceneName);
        Assert.Throws<InvalidOperationException>(() => world.CreateObject("nowhere"));

        world.Scenes.LoadNow("Level1");
        Assert.Equal("Level1", world.Scenes.ActiveSceneName);
        // The index follows the order of adding from zero: Startup is 0, Level1 is 1.
        Assert.Equal(1, world.Scenes.ActiveScene!.BuildIndex);

        var unknown = Assert.Throws<ArgumentException>(() => world.Scenes.LoadInBackground("Level2"));
        Assert.Contains("\"Level2\"", unknown.Message);
        // Names are matched with case, so "level1" does not find "Level1".
        Assert.Throws<ArgumentException>(() => world.Scenes.LoadNow("level1"));
        Assert.Throws<ArgumentException>(() => catalog.Add("Startup", _ => { }));
        // A step after the refused requests shows that they left no load pending.
        world.Step(1f / 60f);
        Assert.Equal("Level1", world.Scenes.ActiveSceneName);

        var child = world.Scenes.ActiveScene.Roots[0].Children[0];
        // The child hangs below "root", and an object with a parent cannot be kept on its own.
        Assert.Throws<InvalidOperationException>(child.KeepAcrossLoads);
        var empty = new World(new WorldOptions { Log = new MemoryLog() });
        Assert.Throws<InvalidOperationException>(() => new Hosting.HeadlessHost(empty).Start());
    }
}

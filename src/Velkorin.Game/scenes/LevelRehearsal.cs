using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Storage;
using Velkorin.SaveLoadSystem;

namespace Velkorin.Scenes;

/// <summary>
/// Plays the game's opening once in a world of its own, headless: its first scene, the load of the level and that
/// level's first frames. Nearly all of a level's first load in the window is the runtime meeting the code for the
/// first time (loading types, binding precompiled methods, compiling the generic ones): done here, on a thread
/// beside the window opening, the game's own load finds that code ready. The world is its own in every part (store,
/// log, reports, random source, a recording GPU device) and is dropped when the rehearsal ends.
/// </summary>
internal static class LevelRehearsal
{
    // Enough for the first scene to start and ask for the level, the level to be built, started and ticked.
    private const int MaximumFramesToLoad = 10;
    private const int FramesAfterLoad = 3;

    /// <summary>Plays the opening of <paramref name="layout"/>'s level (a layout made for the rehearsal); the number of frames stepped.</summary>
    public static int Run(LevelLayout layout, SceneBuilder? alsoInFirstScene, GrassQuality grass)
    {
        var store = new MemoryKeyValueStore();
        store.SetText(KeyValueSerializationHandler.LevelKey, layout.Name);
        var world = GameWorld.Create(new GameWorldOptions
        {
            Catalog = GameScenes.CreateCatalog(
                alsoInFirstScene: alsoInFirstScene,
                checkedLayouts: new Dictionary<string, LevelLayout>(StringComparer.Ordinal) { [layout.Name] = layout }),
            Store = store,
            Log = new MemoryLog(),
            GrassQuality = grass,
        });
        world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
        var host = new HeadlessHost(world).Start();
        var frames = 0;
        while (frames < MaximumFramesToLoad && world.Scenes.ActiveSceneName != layout.Name)
        {
            host.Step();
            frames++;
        }

        host.Step(FramesAfterLoad);
        return frames + FramesAfterLoad;
    }
}

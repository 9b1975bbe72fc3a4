using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Storage;
using Velkorin.LevelManagement;
using Velkorin.Scenes;

namespace Velkorin.Benchmarks.Game;

/// <summary>
/// Level load times on the headless host: from the first scene to the first frame of a level, and from one level to
/// the next through the game manager, for a small level (Level1, 80 × 80) and the largest (Level20, 156 × 156).
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private HeadlessHost _host = null!;

    /// <summary>The level loaded.</summary>
    [Params("Level1", "Level20")]
    public string Level { get; set; } = "Level1";

    [IterationSetup(Target = nameof(LevelToNextLevel))]
    public void StartInTheLevelBefore()
    {
        _host = StartGame(Level == "Level1" ? "Level20" : "Level19");
        StepUntilIn(Level == "Level1" ? "Level20" : "Level19");
    }

    [Benchmark]
    public void FirstSceneToFirstFrame()
    {
        var host = StartGame(Level);
        StepUntilIn(host, Level);
    }

    [Benchmark]
    public void LevelToNextLevel()
    {
        _host.World.FindFirst<GameManager>()!.LoadLevel(Level);
        StepUntilIn(_host, Level);
    }

    private static HeadlessHost StartGame(string storedLevel)
    {
        var store = new MemoryKeyValueStore();
        store.SetText("Level", storedLevel);
        var world = GameWorld.Create(new GameWorldOptions { Store = store, Log = new MemoryLog() });
        world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
        return new HeadlessHost(world).Start();
    }

    private void StepUntilIn(string level) => StepUntilIn(_host, level);

    // Steps until the level's scene is the active one and one frame of it has run.
    private static void StepUntilIn(HeadlessHost host, string level)
    {
        for (var i = 0; i < 100 && host.World.Scenes.ActiveSceneName != level; i++)
        {
            host.Step();
        }

        if (host.World.Scenes.ActiveSceneName != level || !GameLevelNames.TryParse(level, out _))
        {
            throw new InvalidOperationException($"{level} did not load.");
        }

        host.Step();
    }
}

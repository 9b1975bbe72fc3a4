using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Storage;
using Velkorin.LevelManagement;
using Velkorin.Scenes;

namespace Velkorin.Benchmarks.Game;

/// <summary>
/// One headless frame of Level1 in steady play with its whole level flow (controller, screens, camera rig, reporting
/// services, frame-rate meter): the player's army gathering while the camera follows it. Target: nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private RecordingGpuDevice _device = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = GameWorld.Create(new GameWorldOptions { Store = new MemoryKeyValueStore(), Log = new MemoryLog() });
        _device = new RecordingGpuDevice();
        world.AddSystem(new GpuSystem(_device));
        _host = new HeadlessHost(world).Start();
        for (var i = 0; i < 100 && world.FindFirst<LevelController>()?.CurrentStateId != "Launch"; i++)
        {
            _host.Step();
        }

        world.FindFirst<LevelLaunchStateUI>()!.playButton.Click();
        _host.Step(120);
        if (world.FindFirst<LevelController>()!.CurrentStateId != "Gathering")
        {
            throw new InvalidOperationException("Level1 did not reach its gathering state.");
        }
    }

    // The recording device keeps every command it is given; cleared each frame so its log is not counted as the game's.
    [Benchmark]
    public void GatheringFrame()
    {
        _device.ClearCommands();
        _host.Step();
    }
}

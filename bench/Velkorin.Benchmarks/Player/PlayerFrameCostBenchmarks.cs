using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Velkorin.Demos;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Input;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Benchmarks.Player;

/// <summary>
/// Headless frame cost of the skirmish with the player steered through its joystick in a slow zigzag: the player's
/// army gathering strays and fighting, the enemies wandering, chasing and fleeing. "Skirmish" starts the player with
/// its level's five soldiers, "Crowd" with 200, whose border scan covers far more ground. One iteration is one
/// frame; the bytes the frames allocate are counted around every step (target 0).
/// </summary>
[Config(typeof(FrameStatistics))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 60, iterationCount: 900, invocationCount: 1)]
[MemoryDiagnoser]
public class PlayerFrameCostBenchmarks
{
    private HeadlessHost _host = null!;
    private long _allocated;
    private int _frames;

    /// <summary>The player's army: the level's, or a crowd of 200.</summary>
    [Params("Skirmish", "Crowd")]
    public string Scenario { get; set; } = "Skirmish";

    [GlobalSetup]
    public void Setup()
    {
        var world = GameWorld.Create(new GameWorldOptions { Catalog = GameScenes.CreateDemoCatalog(SkirmishDemo.Name) });
        _host = new HeadlessHost(world).Start();
        if (Scenario == "Crowd")
        {
            var army = world.FindFirst<PlayerController>()!.Object.Require<Army>();
            for (var i = 0; i < 195; i++)
            {
                army.AddUnit(UnitTemplates.For((UnitType)(i % 5)).CreateCopy<Unit>(world, army.Object.Position, Quaternion.Identity));
            }
        }

        // Queued once, so the frames measured hold no allocation of the script's.
        var script = new ScriptedSteering();
        for (var i = 0; i < 100; i++)
        {
            var angle = MathF.PI * 0.5f * (1f + (0.6f * MathF.Sin(i * 1.7f)));
            script.Then(new Vector2(MathF.Cos(angle), MathF.Sin(angle)), 1.5f);
        }

        world.FindFirst<OnScreenJoystick>()!.Script = script;
        _host.Step(2);
        world.Profile.Start();
    }

    [Benchmark]
    public void Frame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step();
        _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        _frames++;
    }

    [GlobalCleanup]
    public void Report()
    {
        var army = _host.World.FindFirst<PlayerController>(includeInactive: true)!.Object.Require<Army>();
        Console.WriteLine($"// {Scenario}: {_frames} frames, {_allocated} bytes allocated, {(double)_allocated / Math.Max(1, _frames):0.#} bytes per frame; the player ended with {army.Units.Count} soldiers");
        Console.WriteLine(_host.World.Profile.Report());
    }

    private sealed class FrameStatistics : ManualConfig
    {
        public FrameStatistics() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }
}

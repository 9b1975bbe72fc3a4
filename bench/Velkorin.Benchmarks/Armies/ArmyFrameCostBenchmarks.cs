using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Velkorin.Engine.Hosting;

namespace Velkorin.Benchmarks.Armies;

/// <summary>
/// Headless frame cost of two armies of 500 real soldiers (navigation, animation, displays, physics and all): one
/// iteration is one frame, so the median and the 95th percentile are over 600 consecutive frames. The bytes the
/// frames allocate are counted around every step and printed at the end (target 0), with the world's profile of
/// where the frame time went.
/// </summary>
[Config(typeof(FrameStatistics))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 600, invocationCount: 1)]
[MemoryDiagnoser]
public class ArmyFrameCostBenchmarks
{
    private HeadlessHost _host = null!;
    private long _allocated;
    private int _frames;

    /// <summary>Walking back and forth, or fighting each other.</summary>
    [Params("Walking", "Fighting")]
    public string Scenario { get; set; } = "Walking";

    [GlobalSetup]
    public void Setup()
    {
        _host = Scenario == "Walking" ? ArmyStressScene.Walking() : ArmyStressScene.Fighting();
        _host.World.Profile.Start();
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
        Console.WriteLine($"// {Scenario}: {_frames} frames, {_allocated} bytes allocated, {(double)_allocated / Math.Max(1, _frames):0.#} bytes per frame");
        Console.WriteLine(_host.World.Profile.Report());
    }

    private sealed class FrameStatistics : ManualConfig
    {
        public FrameStatistics() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }
}

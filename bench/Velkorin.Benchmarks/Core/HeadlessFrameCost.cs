using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Velkorin.Engine.Hosting;

namespace Velkorin.Benchmarks.Core;

/// <summary>
/// Base of the headless frame-cost benchmarks: one iteration is one frame of the host a derived class starts, so the
/// median and the 95th percentile are over 600 consecutive frames. The bytes the frames allocate are counted around
/// every step and printed at the end (target 0), followed by what the derived class adds.
/// </summary>
[Config(typeof(FrameStatistics))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 600, invocationCount: 1)]
[MemoryDiagnoser]
public abstract class HeadlessFrameCost
{
    private long _allocated;
    private int _frames;

    /// <summary>The running host.</summary>
    protected HeadlessHost Host { get; private set; } = null!;

    [GlobalSetup]
    public void Setup() => Host = StartHost();

    [Benchmark]
    public void Frame()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step();
        _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        _frames++;
    }

    [GlobalCleanup]
    public void Report()
    {
        Console.WriteLine($"// {Name}: {_frames} frames, {_allocated} bytes allocated, {(double)_allocated / Math.Max(1, _frames):0.#} bytes per frame");
        Console.WriteLine(Summary());
    }

    /// <summary>The name of the case in the report line.</summary>
    protected abstract string Name { get; }

    /// <summary>Starts the host, past its warm-up.</summary>
    protected abstract HeadlessHost StartHost();

    /// <summary>What the report adds after the bytes line.</summary>
    protected abstract string Summary();

    private sealed class FrameStatistics : ManualConfig
    {
        public FrameStatistics() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }
}

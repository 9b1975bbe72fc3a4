using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Velkorin.Benchmarks.Armies;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Physics;

namespace Velkorin.Benchmarks.Physics;

/// <summary>
/// How much of a fighting frame the rigid bodies take: the two stress armies of 500 soldiers fight, soldiers fall
/// every frame, and one iteration is one frame. Besides the frame statistics the run prints the median, 95th
/// percentile and share of the frames' time spent in the physics step, and how many bodies were awake at the end.
/// </summary>
[Config(typeof(FrameStatistics))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 600, invocationCount: 1)]
public class FightingPhysicsShareBenchmarks
{
    private const int MaxFrames = 1000;

    private readonly double[] _frameMilliseconds = new double[MaxFrames];
    private readonly double[] _physicsMilliseconds = new double[MaxFrames];
    private HeadlessHost _host = null!;
    private PhysicsSystem _physics = null!;
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        _host = ArmyStressScene.Fighting();
        _physics = _host.World.RequireSystem<PhysicsSystem>();
    }

    [Benchmark]
    public void Frame()
    {
        var physicsBefore = _physics.SimulationTime;
        var started = Stopwatch.GetTimestamp();
        _host.Step();
        if (_frames < MaxFrames)
        {
            _frameMilliseconds[_frames] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            _physicsMilliseconds[_frames] = (_physics.SimulationTime - physicsBefore).TotalMilliseconds;
            _frames++;
        }
    }

    [GlobalCleanup]
    public void Report()
    {
        var frames = _frameMilliseconds.AsSpan(0, _frames);
        var physics = _physicsMilliseconds.AsSpan(0, _frames);
        var share = Sum(physics) / Math.Max(Sum(frames), 1e-9);
        Console.WriteLine(
            $"// {_frames} frames: physics median {Percentile(physics, 0.5):0.00} ms, p95 {Percentile(physics, 0.95):0.00} ms, "
            + $"{share:P0} of the frame time; {_physics.BodyCount} bodies, {_physics.AwakeBodyCount} awake at the end");
    }

    private static double Sum(ReadOnlySpan<double> values)
    {
        var sum = 0.0;
        foreach (var value in values)
        {
            sum += value;
        }

        return sum;
    }

    private static double Percentile(ReadOnlySpan<double> values, double fraction)
    {
        if (values.IsEmpty)
        {
            return 0.0;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[(int)Math.Round(fraction * (sorted.Length - 1))];
    }

    private sealed class FrameStatistics : ManualConfig
    {
        public FrameStatistics() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }
}

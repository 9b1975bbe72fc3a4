using BenchmarkDotNet.Attributes;
using Velkorin.Balance;
using Velkorin.Engine.Hosting;

namespace Velkorin.Benchmarks.Autopilot;

/// <summary>
/// The autopilot's cost: one headless frame of Level1 while it steers (target: nothing allocated), and one whole
/// balance run of Level1 with a seed, from the first scene to the win. The balance run of every level prints its own
/// wall time (`--balance N`); this is the cost of one of its runs inside one process.
/// </summary>
[MemoryDiagnoser]
public class AutopilotBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(SteeringFrame))]
    public void SetupSteering()
    {
        var run = new LevelPlaythrough("Level1", seed: 1);
        run.Play(timeLimit: 5f);
        _host = new HeadlessHost(run.World);
    }

    [Benchmark]
    public void SteeringFrame() => _host.Step();

    [Benchmark]
    [IterationCount(5)]
    [WarmupCount(1)]
    public PlaythroughResult PlayLevel1() => new LevelPlaythrough("Level1", seed: 1).Play();
}

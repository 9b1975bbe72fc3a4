using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;

namespace Velkorin.Benchmarks.Grass;

/// <summary>
/// A fight that clears grass: the two stress armies of 500 fight in the middle of a field of 105 000 points (the
/// grass demonstration's), over the recording GPU device. In "Clearing" every frame clears a circle around the
/// fight that grows by 5 cm a frame, as the fighting states do at each step of lost health, so every frame cuts a
/// ring of points, throws their cut particles, rebuilds the mesh and writes the changed cells again; "Normal" is the same
/// fight with the grass left alone. One iteration is one frame: compare the medians and the 95th percentiles, and
/// the bytes per frame printed at the end. The set-up first plays a throwaway copy of the scenario (see
/// <see cref="GrassClearingFightScene.WarmUp"/>), so the frames are measured on optimised code.
/// </summary>
[Config(typeof(FrameStatistics))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 400, invocationCount: 1)]
[MemoryDiagnoser]
public class GrassClearingFightBenchmarks
{
    private HeadlessHost _host = null!;
    private RecordingGpuDevice _device = null!;
    private ComputeGrass.GrassPainter _field = null!;
    private float _radius = 2f;
    private long _allocated;
    private int _frames;

    /// <summary>"Normal": the fight alone; "Clearing": the fight clears the grass every frame.</summary>
    [Params("Normal", "Clearing")]
    public string Scenario { get; set; } = "Normal";

    [GlobalSetup]
    public void Setup()
    {
        GrassClearingFightScene.WarmUp(Scenario == "Clearing");
        var scene = GrassClearingFightScene.Build();
        _host = scene.Host;
        _device = scene.Device;
        _field = scene.Field;
    }

    [Benchmark]
    public void Frame()
    {
        // The recording device keeps every command; forget them so its log does not grow across iterations.
        _device.ClearCommands();
        var before = GC.GetAllocatedBytesForCurrentThread();
        if (Scenario == "Clearing")
        {
            _field.ClearGrass(Vector3.Zero, _radius);
            _radius += 0.05f;
        }

        _host.Step();
        _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        _frames++;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine(
        $"// {Scenario}: {_frames} frames, {_allocated} bytes allocated, {(double)_allocated / Math.Max(1, _frames):0.#} bytes per frame, " +
        $"{_field.currentGrassAmount} points left, cleared to a radius of {_radius:0.0} m");

    private sealed class FrameStatistics : ManualConfig
    {
        public FrameStatistics() => AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
    }
}

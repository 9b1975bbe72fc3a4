using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Velkorin.Benchmarks.Armies;
using Velkorin.Demos;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;

namespace Velkorin.Benchmarks.Grass;

/// <summary>
/// A fight that clears grass: the two stress armies of 500 fight in the middle of a field of 105 000 points (the
/// grass demonstration's), over the recording GPU device. In "Clearing" every frame clears a circle around the
/// fight that grows by 5 cm a frame, as the fighting states do at each step of lost health, so every frame cuts a
/// ring of points, throws their cut particles, rebuilds the mesh and writes the changed cells again; "Normal" is the same
/// fight with the grass left alone. One iteration is one frame: compare the medians and the 95th percentiles, and
/// the bytes per frame printed at the end.
/// </summary>
[Config(typeof(FrameStatistics))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 400, invocationCount: 1)]
[MemoryDiagnoser]
public class GrassClearingFightBenchmarks
{
    private const float FieldSize = 50f;
    private const float Density = 42f;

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
        _device = new RecordingGpuDevice();
        _host = ArmyStressScene.Fighting(world => world.AddSystem(new GpuSystem(_device)));
        var fieldObject = _host.World.CreateObject("Grass Field", Vector3.Zero);
        _field = GrassFieldFactory.AddGroundGrass(
            fieldObject,
            new GrassFieldDescription(
                "Grass Field", Vector3.Zero, GrassFieldShape.Rectangle, FieldSize, FieldSize, Density,
                ColorRgba.White, ColorRgba.White, new Vector2(0.8f, 1.3f), new Vector2(0.5f, 0.9f), Seed: 2024));

        // The demonstration's camera frames the whole 240 m ground from afar, beyond the grass's fade distance, where
        // the renderer rightly grows nothing: watch the fight from 25 m, as the battle camera does.
        var camera = _host.World.FindByTag("MainCamera")!;
        camera.Get<ArmiesDemoCamera>()!.Enabled = false;
        camera.Position = new Vector3(0, 15, -20);
        camera.LookAt(Vector3.Zero);

        // Past the renderer's initialisation and a first clearing, which makes the arrays every later one reuses.
        _host.Step(3);
        _field.ClearGrass(Vector3.Zero, 1f);
        _host.Step(3);
        if (_device.CountOf(GpuCommandKind.Dispatch) < 6)
        {
            throw new InvalidOperationException("The grass renderer did not dispatch once a frame.");
        }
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

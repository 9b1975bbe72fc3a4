using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;

namespace Velkorin.Benchmarks.Grass;

/// <summary>
/// CPU cost of one headless frame whose only work is one grass renderer's late tick (counter and argument reset,
/// per-frame values, dispatch, draw) over the recording device, for a field of 10 000 and of 1 000 000 points.
/// The cost must not depend on the number of points, and the frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class GrassFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private RecordingGpuDevice _device = null!;

    [Params(10_000, 1_000_000)]
    public int Points { get; set; }

    /// <summary>"Ground": the renderer of the grass that fights clear; "Tall": the tall grass renderer.</summary>
    [Params("Ground", "Tall")]
    public string Family { get; set; } = "Ground";

    [GlobalSetup]
    public void Setup()
    {
        _device = new RecordingGpuDevice();
        const float density = 25;
        var side = MathF.Sqrt(Points / density);
        _host = HeadlessHost.OneScene(
            scene =>
            {
                var camera = scene.CreateObject("Main Camera", new Vector3(0, 20, -30));
                camera.Tag = "MainCamera";
                camera.Add(new CameraView());
                var field = scene.CreateObject("Field", Vector3.Zero);
                var description = new GrassFieldDescription(
                    "Field", Vector3.Zero, GrassFieldShape.Rectangle, side, side, density,
                    ColorRgba.White, ColorRgba.White, Vector2.One, Vector2.One, 1);
                if (Family == "Ground")
                {
                    GrassFieldFactory.AddGroundGrass(field, description);
                }
                else
                {
                    GrassFieldFactory.AddTallGrass(field, description);
                }
            },
            "Field",
            beforeLoad: world => world.AddSystem(new GpuSystem(new CappedAppendDevice(_device))));
        _host.Step(3);
        if (_device.CountOf(GpuCommandKind.Dispatch) != 3)
        {
            throw new InvalidOperationException("The renderer did not dispatch once a frame.");
        }
    }

    [Benchmark]
    public void Frame()
    {
        // The recording device keeps every command; forget them so the log does not grow across iterations.
        _device.ClearCommands();
        _host.Step();
    }
}

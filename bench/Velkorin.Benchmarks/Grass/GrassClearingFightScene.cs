using System.Numerics;
using Velkorin.Benchmarks.Armies;
using Velkorin.Demos;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;

namespace Velkorin.Benchmarks.Grass;

/// <summary>
/// The fight that clears grass, shared by its benchmark and its frame-cost harness: the two stress armies of 500 in
/// the middle of a field of 105 000 points, over the recording GPU device, past the renderer's initialisation and a
/// first clearing (which makes the arrays every later one reuses).
/// </summary>
internal sealed class GrassClearingFightScene
{
    private const float FieldSize = 50f;
    private const float Density = 42f;

    private GrassClearingFightScene(HeadlessHost host, RecordingGpuDevice device, ComputeGrass.GrassPainter field)
    {
        Host = host;
        Device = device;
        Field = field;
    }

    public HeadlessHost Host { get; }

    public RecordingGpuDevice Device { get; }

    public ComputeGrass.GrassPainter Field { get; }

    /// <summary>
    /// Plays a throwaway copy of the fight for <paramref name="frames"/> frames, clearing as "Clearing" does when
    /// <paramref name="clearing"/>, so the code a measured copy runs is already optimised: a fresh process runs the
    /// fight's first few hundred frames on unoptimised code (its frames fall from about 8 ms to about 1 ms over the first
    /// 400), which would be measured instead of the frames themselves.
    /// </summary>
    public static void WarmUp(bool clearing, int frames = 600)
    {
        var scene = Build();
        var radius = 2f;
        for (var f = 0; f < frames; f++)
        {
            scene.Device.ClearCommands();
            if (clearing)
            {
                scene.Field.ClearGrass(Vector3.Zero, radius);
                radius += 0.05f;
            }

            scene.Host.Step();
        }
    }

    public static GrassClearingFightScene Build()
    {
        var device = new RecordingGpuDevice();
        var host = ArmyStressScene.Fighting(world => world.AddSystem(new GpuSystem(device)));
        var fieldObject = host.World.CreateObject("Grass Field", Vector3.Zero);
        var field = GrassFieldFactory.AddGroundGrass(
            fieldObject,
            new GrassFieldDescription(
                "Grass Field", Vector3.Zero, GrassFieldShape.Rectangle, FieldSize, FieldSize, Density,
                ColorRgba.White, ColorRgba.White, new Vector2(0.8f, 1.3f), new Vector2(0.5f, 0.9f), Seed: 2024));

        // The demonstration's camera frames the whole 240 m ground from afar, beyond the grass's fade distance, where
        // the renderer rightly grows nothing: watch the fight from 25 m, as the battle camera does.
        var camera = host.World.FindByTag("MainCamera")!;
        camera.Get<ArmiesDemoCamera>()!.Enabled = false;
        camera.Position = new Vector3(0, 15, -20);
        camera.LookAt(Vector3.Zero);

        host.Step(3);
        field.ClearGrass(Vector3.Zero, 1f);
        host.Step(3);
        if (device.CountOf(GpuCommandKind.Dispatch) < 6)
        {
            throw new InvalidOperationException("The grass renderer did not dispatch once a frame.");
        }

        return new GrassClearingFightScene(host, device, field);
    }
}

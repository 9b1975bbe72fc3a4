/*
 * Runs the grass demonstration headless against a recording device, checks that its field loses
 * points and throws particles, then loads an empty scene to prove that its buffers, textures and
 * private copies are released.
 */
using Velkorin.Demos;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Scenes;

namespace Velkorin.Game.Tests.Grass;

public sealed class GrassDemoTests
{
    [Fact]
    public void The_demonstration_cuts_its_field_over_time_and_a_scene_load_frees_every_GPU_resource_it_made()
    {
        var device = new RecordingGpuDevice();
        var world = new World(new WorldOptions
        {
            Catalog = new SceneCatalog()
                .Add(GrassDemo.Name, scene => GrassDemo.Build(scene, density: 2))
                .Add("Empty", _ => { }),
        });
        world.AddSystem(new GpuSystem(device));
        var host = new HeadlessHost(world, 1f / 30f).Start(GrassDemo.Name);
        var field = world.FindFirst<ComputeGrass.GrassPainter>()!;
        var start = field.currentGrassAmount;

        // Two seconds at 30 steps a second make about 60 frames, time enough for the demonstration
        // to cut by itself.
        host.RunFor(2f);

        Assert.InRange(start, 4900, 5100);
        Assert.True(field.currentGrassAmount < start, "no circle was cut");
        Assert.True(world.GetSystem<ParticleSystemRunner>()!.LiveParticleCount > 0);
        // Checked while the demonstration runs: without resources made first, the zeros asserted
        // after the load would prove nothing.
        Assert.True(device.LiveBuffers >= 9 && device.LiveTextures >= 4);

        world.Scenes.LoadNow("Empty");
        host.Step();

        // What stays are the shared templates: two kernels and four materials.
        Assert.Equal((0, 0, 2, 4), (device.LiveBuffers, device.LiveTextures, device.LivePrograms, device.LiveMaterials));
    }
}

/*
 * Runs a FogProjector in a GrassScene and reads the recorded GPU commands to follow its fade: the
 * blend value per frame, the copies between the picture and two snapshots, and the material that
 * shows them. A host step lasts 0.05 s, so the default blend speed of 3 adds 0.15 a frame.
 * Commands pile up until ClearCommands, which is why tests clear them just before the frames they
 * count. The last test covers the interactors that publish a position as a shader global.
 */
using System.Numerics;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

namespace Velkorin.Game.Tests.Grass;

public sealed class FogProjectorTests
{
    private static (GrassScene Scene, FogProjector Fog, GpuTexture Picture) CreateFog(float blendSpeed = 3)
    {
        var scene = new GrassScene();
        var picture = scene.Device.CreateTexture(new GpuTextureDescription(64, 32, Samples: 2));
        var obj = scene.World.CreateObject("Fog", Vector3.Zero);
        // Goes in before the fog and switched off, so that finding fog.projector enabled after
        // some frames means the fog did it.
        obj.Add(new GroundProjector { Enabled = false });
        var fog = obj.Add(new FogProjector
        {
            projectorMaterial = scene.Assets!.FogBlend,
            blendSpeed = blendSpeed,
            textureScale = 2,
            fogTexture = picture,
        });
        return (scene, fog, picture);
    }

    [Fact]
    public void Fades_run_at_the_set_speed_and_each_end_takes_a_new_snapshot()
    {
        var (scene, fog, picture) = CreateFog();
        var blends = new List<float>();
        var snapshotFrames = new List<int>();

        for (var frame = 1; frame <= 9; frame++)
        {
            scene.Device.ClearCommands();
            scene.Host.Step();
            var blend = scene.Device.Commands.Where(c => c.Kind == GpuCommandKind.SetMaterialValue && c.Name == "_Blend").ToArray();
            // Single also requires that the blend is set just once a frame. Rounding hides the
            // float error of the repeated additions.
            blends.Add(MathF.Round(Assert.Single(blend).Value.Float, 4));
            if (scene.Count(GpuCommandKind.CopyTexture) > 0)
            {
                snapshotFrames.Add(frame);
            }
        }

        // Seven steps of 0.15 reach 1.05, which is not clamped to 1. Frame 8 then takes the
        // snapshot and adds its own step in the same frame, so it shows 0.15 and not 0.
        Assert.Equal([0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f, 1.05f, 0.15f, 0.3f], blends);
        Assert.Equal([8], snapshotFrames);
        Assert.Equal(0.3f, fog.blendAmount, 4);
        Assert.True(fog.projector!.Enabled);
        Assert.NotSame(picture, fog.currTexture);
    }

    [Fact]
    public void A_new_blend_copies_the_old_snapshot_first_then_the_picture_and_restarts_from_zero()
    {
        var (scene, fog, picture) = CreateFog();
        // Leaves a fade under way at 0.45. Were it not restarted, the two later frames would bring
        // it to 0.75.
        scene.Host.Step(3);
        scene.Device.ClearCommands();

        fog.StartNewBlend();
        scene.Host.Step(2);

        var copies = scene.Device.Commands.Where(c => c.Kind == GpuCommandKind.CopyTexture).ToArray();
        Assert.Equal(2, copies.Length);
        // The order matters: copying the picture into the current snapshot first would overwrite
        // the old one before it was kept as the previous.
        Assert.Equal((fog.currTexture, fog.prevTexture), (copies[0].Other, copies[0].Target));
        Assert.Equal((picture, fog.currTexture), (copies[1].Other, copies[1].Target));

        // One running fade, at the set speed: the first step at once (this frame's 0.05 s), then two frames.
        Assert.Equal(0.45f, fog.blendAmount, 4);
    }

    [Fact]
    public void The_snapshots_are_the_picture_scaled_without_depth_with_its_format_and_samples_and_the_material_shows_them()
    {
        var (scene, fog, _) = CreateFog();

        var prev = fog.prevTexture!.Description;
        // The 64 × 32 picture at a texture scale of 2 gives 128 × 64; the two samples carry over.
        Assert.Equal(new GpuTextureDescription(128, 64, 0, GpuColorFormat.Rgba8, GpuTextureFilter.Bilinear, 2), prev);
        Assert.Equal(prev, fog.currTexture!.Description);
        var material = fog.projector!.Material!;
        // The fog writes its textures to a material of its own, so the shared asset is not changed
        // by it.
        Assert.NotSame(scene.Assets!.FogBlend, material);
        Assert.True(scene.Device.TryGetMaterialValue(material, "_PrevTexture", out var p) && ReferenceEquals(p.Resource, fog.prevTexture));
        Assert.True(scene.Device.TryGetMaterialValue(material, "_CurrTexture", out var c) && ReferenceEquals(c.Resource, fog.currTexture));

        scene.Host.Step();
        var draw = Assert.Single(scene.Device.Commands, k => k.Kind == GpuCommandKind.ProjectedDraw).Projection;
        Assert.Same(material, draw.Material);
    }

    [Fact]
    public void A_blend_speed_of_zero_never_ends_the_first_fade()
    {
        var (scene, fog, _) = CreateFog(blendSpeed: 0);
        scene.Device.ClearCommands();

        scene.Host.Step(20);

        Assert.Equal(0f, fog.blendAmount);
        // With speed 3 a copy comes in frame 8; here 20 frames add nothing, so the end that
        // triggers one is not reached.
        Assert.Equal(0, scene.Count(GpuCommandKind.CopyTexture));
    }

    [Fact]
    public void Interactors_publish_their_position_every_frame_and_an_inactive_one_leaves_the_last_value()
    {
        var scene = new GrassScene();
        var mover = scene.World.CreateObject("Mover", new Vector3(1, 2, 3));
        mover.Add(new ComputeGrassV2.GrassInteractor());
        var other = scene.World.CreateObject("Other", new Vector3(7, 0, 7));
        other.SetActive(false);
        other.Add(new ComputeGrass.ShaderInteractor());

        scene.Host.Step();
        Assert.True(scene.Device.TryGetGlobal("_PositionMoving", out var first));
        Assert.Equal(new Vector4(1, 2, 3, 0), first);

        mover.Position = new Vector3(4, 0, 5);
        scene.Host.Step();
        scene.Device.TryGetGlobal("_PositionMoving", out var moved);
        Assert.Equal(new Vector4(4, 0, 5, 0), moved);

        mover.SetActive(false);
        scene.Device.ClearCommands();
        scene.Host.Step();
        // No global is written at all while both objects are inactive, so the last position stays
        // in place and is not reset.
        Assert.Equal(0, scene.Count(GpuCommandKind.SetGlobal));

        other.SetActive(true);
        scene.Host.Step();
        scene.Device.TryGetGlobal("_PositionMoving", out var byName);
        // Both interactor types write the same global, so this value replaces the one the mover
        // left.
        Assert.Equal(new Vector4(7, 0, 7, 0), byName);
    }
}

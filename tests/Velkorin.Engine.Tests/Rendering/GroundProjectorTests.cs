/*
 * Checks GroundProjector in two parts: the matrix that maps world points into its picture, and the
 * draw it queues each frame. The first test needs only a started scene and compares transformed
 * points with hand-worked ones. The second adds a GpuSystem over a recording device and counts the
 * projected draws among its commands while the projector's material is absent, live and then
 * released.
 */
using System.Numerics;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Tests.Core;

namespace Velkorin.Engine.Tests.Rendering;

public sealed class GroundProjectorTests
{
    [Fact]
    public void A_turned_projector_maps_its_rectangle_corners_to_the_picture_corners_and_covers_them()
    {
        GroundProjector projector = null!;
        TestWorld.Start(scene =>
        {
            var fog = scene.CreateObject("fog", new Vector3(10, 2, -4));
            fog.Rotation = Placement.Yaw(90);
            projector = fog.Add(new GroundProjector { Size = new Vector2(8, 4) });
        });

        // Turned a quarter: the rectangle's width (local x) runs along world -z, its depth (local z) along world +x.
        var toPicture = projector.WorldToProjector;
        VectorAssert.Near(Vector3.Zero, Vector3.Transform(new Vector3(10, 2, -4), toPicture));
        // The corner is (2, 0, -4) from the centre, which is 4 along local x and 2 along local z.
        // Divided by the half sizes 4 and 2, that gives (1, 1).
        VectorAssert.Near(new Vector3(1, 1, 0), Vector3.Transform(new Vector3(12, 2, -8), toPicture));
        VectorAssert.Near(new Vector3(-1, -1, 0), Vector3.Transform(new Vector3(8, 2, 0), toPicture));
        // Height above the projector becomes the third coordinate in plain world units, not scaled
        // by the size.
        VectorAssert.Near(new Vector3(0, 0, 5), Vector3.Transform(new Vector3(10, 7, -4), toPicture));
        VectorAssert.Near(new Vector3(10, 2, -4), projector.Area.Center);
        // Half sizes along the world axes: the quarter turn swaps 4 and 2, and the flat rectangle
        // has no height.
        VectorAssert.Near(new Vector3(2, 0, 4), projector.Area.Extents);
    }

    [Fact]
    public void It_queues_one_projected_draw_a_frame_only_while_it_has_a_live_material()
    {
        GroundProjector projector = null!;
        var host = TestWorld.Start(scene =>
        {
            var fog = scene.CreateObject("fog", new Vector3(3, 0, 3));
            fog.Layer = 5;
            projector = fog.Add(new GroundProjector());
        });
        var device = host.World.AddSystem(new GpuSystem(new RecordingGpuDevice())).Device as RecordingGpuDevice;
        int Draws() => device!.Commands.Count(c => c.Kind == GpuCommandKind.ProjectedDraw);

        host.Step();
        Assert.Equal(0, Draws());

        projector.Material = device!.LoadMaterial("Fog");
        host.Step(2);
        var draws = device.Commands.Where(c => c.Kind == GpuCommandKind.ProjectedDraw).Select(c => c.Projection).ToArray();
        Assert.Equal(2, draws.Length);
        Assert.All(draws, d => Assert.Equal(new ProjectedDraw(projector.Material, projector.WorldToProjector, projector.Area, 5), d));

        // The projector still refers to the material, so this checks that a released one counts as
        // none. The commands are cleared so that the two earlier draws are not counted.
        device.ReleaseMaterial(projector.Material);
        device.ClearCommands();
        host.Step();
        Assert.Equal(0, Draws());
    }
}

/*
 * Checks what the two families of grass renderer, ground and tall, send to the GPU, by reading
 * back the commands and buffer contents a recording device kept. Adding a field makes the renderer
 * copy the shared program and create four buffers: points, triangles, draw arguments and chunks.
 * Each host step then lists the chunks of the cells in sight, dispatches the kernel over them and
 * issues one indirect draw. Tests often clear the recorded commands between set-up and the frame
 * they examine, so the order of those calls decides what is counted. The helpers at the end find
 * the renderer's program and decode its buffers.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Velkorin.Engine;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

namespace Velkorin.Game.Tests.Grass;

public sealed class GrassRendererTests
{
    /// <summary>
    /// The expected points are worked out here from the camera and the thinning rule, apart from
    /// the renderer, and compared with what the uploaded chunks list.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_kernel_runs_one_group_per_chunk_of_the_cells_in_sight_and_those_hold_each_point_in_sight_once(bool tall)
    {
        // A kilometre of points in a row: the camera at (0, 10, -10), looking down at its start with a wide view, sees
        // its first tens of metres.
        var scene = new GrassScene { EvenSizes = true };
        var program = AddField(scene, tall, GrassScene.Row(1000));
        var view = GrassGpu.MainCamera(scene.World)!;
        view.Object.LocalRotation = Placement.FromEuler(45, 0, 0);
        view.FieldOfView = 100;

        scene.Host.Step();

        var dispatch = Assert.Single(scene.Device.Commands, c => c.Kind == GpuCommandKind.Dispatch);
        Assert.Equal("Main", dispatch.Name);
        var chunks = Chunks(scene.Device, program);
        Assert.Equal(new KernelGroupSize(chunks.Length, 1, 1), dispatch.Groups);
        Assert.All(chunks, c => Assert.InRange(c.Count, 1, 128));
        var listed = chunks.SelectMany(c => Enumerable.Range(c.First, c.Count)).ToArray();
        // No index may appear in two chunks, or the kernel would grow that point's blades twice.
        Assert.Equal(listed.Length, listed.Distinct().Count());

        var points = SourcePositions(scene.Device, program);
        // Chunks hold indices in cell order, not row order, so each is turned into its x, which
        // names the point in a row spaced one metre apart.
        var listedX = listed.Select(i => points[i].X).ToHashSet();
        // Every point whose root is on the screen and that the kernel keeps is listed (the dense row is thinned by its
        // position's share beyond the field's detail distance, the medium preset's 40 m times its scale), the far end
        // of the row not at all.
        var detail = GrassDetail.PresetOf(GrassQuality.Medium).Distance * Kernel(scene.Device, program, "_DetailScale").Float;
        var camera = new Vector3(0, 10, -10);
        var viewProjection = view.ViewMatrix * view.ProjectionMatrix;
        var kept = Enumerable.Range(0, 100).Where(x =>
        {
            var clip = Vector4.Transform(new Vector4(x, 0, 0, 1), viewProjection);
            var d = Vector3.Distance(camera, new Vector3(x, 0, 0));
            // Beyond the detail distance the share kept falls with the square of the distance: at
            // twice the distance it is 1/4. A point stays if the low 16 bits of its seed, scaled
            // to 0..1, lie under that share, so the same points stay for the same distance.
            var keep = d <= detail ? 1f : detail * detail / (d * d);
            return clip.W > 0 && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W
                && (GrassCells.PointSeed(new Vector3(x, 0, 0)) & 0xffff) / 65535f < keep;
        }).ToArray();
        Assert.NotEmpty(kept);
        // This holds in one direction only: the chunks come from whole cells, so they may also
        // list points that are off the screen or thinned out.
        Assert.All(kept, x => Assert.Contains(x, listedX));
        Assert.DoesNotContain(listedX, x => x > 100);
    }

    [Theory]
    [InlineData(false, 78, 6, 7)]
    [InlineData(true, 36, 36, 5)]
    public void Initialisation_uploads_the_points_and_sizes_the_buffers_for_the_familys_triangles(bool tall, int trianglesPerPoint, int maxBladesValue, int maxSegments)
    {
        var scene = new GrassScene();
        var program = AddField(scene, tall, new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        var device = scene.Device;

        // Counted without a host step: adding the field is enough to initialise the renderer.
        Assert.Equal(4, scene.Count(GpuCommandKind.CreateBuffer));
        var source = device.GetKernelBuffer(program, 0, "_SourceVertices")!;
        var triangles = device.GetKernelBuffer(program, 0, "_DrawTriangles")!;
        var args = device.GetKernelBuffer(program, 0, "_IndirectArgsBuffer")!;
        var chunks = device.GetKernelBuffer(program, 0, "_GrassChunks")!;
        // 44 bytes are the 11 floats of a point: position 3, normal 3, size multipliers 2 and
        // colour 3. The helpers that decode this buffer rely on the same layout.
        Assert.Equal((GpuBufferKind.Structured, 2, 44), (source.Kind, source.Count, source.Stride));
        Assert.Equal((GpuBufferKind.Append, trianglesPerPoint * 2, 108), (triangles.Kind, triangles.Count, triangles.Stride));
        Assert.Equal((GpuBufferKind.IndirectArguments, 1, 16), (args.Kind, args.Count, args.Stride));
        // 8 bytes are two ints, the first point and the point count of a chunk; two points need
        // room for only one chunk.
        Assert.Equal((GpuBufferKind.Structured, 1, 8), (chunks.Kind, chunks.Count, chunks.Stride));
        Assert.Equal(2, KernelInt(device, program, "_NumSourceVertices"));
        Assert.Equal(maxBladesValue, KernelInt(device, program, "_MaxBladesPerVertex"));
        Assert.Equal(maxSegments, KernelInt(device, program, "_MaxSegmentsPerBlade"));

        // Point 1 (the points are in cell order): position, normal, size multipliers (1, 2), colour red 0.001 green 1
        // blue 0, alpha dropped.
        var written = MemoryMarshal.Cast<byte, float>(device.GetWrittenBytes(source)).ToArray();
        Assert.Equal(22, written.Length);
        // Cell order may put either point first, so the record is picked by its x of 4 and not by
        // its place.
        var second = written[0] == 4f ? written[..11] : written[11..];
        Assert.Equal([4f, 5, 6, 0, 1, 0, 1, 2, 0.001f, 1, 0], second);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_frame_resets_the_counter_and_arguments_then_dispatches_then_draws(bool tall)
    {
        var scene = new GrassScene();
        AddField(scene, tall, GrassScene.Row(5));
        scene.Host.Step();
        // Drops the commands of initialisation and of the first frame, whose uploads of the points
        // would otherwise mix with the per-frame writes compared below.
        scene.Device.ClearCommands();

        scene.Host.Step(2);

        var frame = scene.Device.Commands
            .Where(c => c.Kind is GpuCommandKind.SetCounter or GpuCommandKind.WriteBuffer or GpuCommandKind.Dispatch or GpuCommandKind.IndirectDraw)
            .Select(c => c.Kind)
            .ToArray();
        // The counter, the draw arguments, the chunks of the cells in sight.
        GpuCommandKind[] once = [GpuCommandKind.SetCounter, GpuCommandKind.WriteBuffer, GpuCommandKind.WriteBuffer, GpuCommandKind.Dispatch, GpuCommandKind.IndirectDraw];
        // The order matters: the counter and arguments must be reset before the kernel appends
        // triangles, and the draw must come after the kernel has run. Two frames give the sequence
        // twice, with no further buffer writes while the field is unchanged.
        Assert.Equal([.. once, .. once], frame);

        // The chunk list is written each frame too, so the write is picked by the kind of its
        // target.
        var reset = scene.Device.Commands.Last(c => c.Kind == GpuCommandKind.WriteBuffer && c.Target is GpuBuffer { Kind: GpuBufferKind.IndirectArguments });
        var args = (GpuBuffer)reset.Target!;
        Assert.Equal(GpuBufferKind.IndirectArguments, args.Kind);
        // In the usual layout of a non-indexed indirect draw this is no vertices, one instance and
        // no offsets, so nothing left from the frame before can be drawn.
        Assert.Equal([0, 1, 0, 0], MemoryMarshal.Cast<byte, int>(scene.Device.GetWrittenBytes(args)).ToArray());
        Assert.Equal(0, scene.Device.Commands.Last(c => c.Kind == GpuCommandKind.SetCounter).Value.Int);

        var draw = scene.Device.Commands.Last(c => c.Kind == GpuCommandKind.IndirectDraw).Draw;
        Assert.Same(args, draw.Arguments);
        Assert.Equal(0, draw.ArgumentsOffset);
        Assert.Equal(GpuTopology.Triangles, draw.Topology);
        Assert.Equal(ShadowCasting.Off, draw.Shadows);
        Assert.Equal(Engine.Core.Layers.Require("Grass"), draw.Layer);
    }

    [Fact]
    public void Per_frame_values_follow_the_clock_camera_and_interactor_while_the_placement_stays_from_initialisation()
    {
        var scene = new GrassScene();
        var mover = scene.World.CreateObject("Mover", new Vector3(3, 0, 4));
        var interactor = mover.Add(new ComputeGrass.ShaderInteractor());
        var painter = new ComputeGrass.GrassPainter();
        GrassScene.Fill(painter.positions, painter.colors, painter.normals, painter.length, painter.indicies, Vector3.Zero);
        var field = scene.World.CreateObject("Field", new Vector3(1, 0, 1));
        GrassFieldFactory.AddGroundGrass(field, painter, interactor);
        var renderer = field.Get<ComputeGrass.GrassComputeScript>()!;
        var program = Program(scene);
        var device = scene.Device;
        // Taken before the field moves: the kernel must keep this matrix although the object's own
        // placement changes afterwards.
        var initialPlacement = field.LocalToWorld;

        field.Position = new Vector3(20, 0, 0);
        mover.Position = new Vector3(5, 1, 6);
        scene.Host.Step();

        Assert.Equal(initialPlacement, Kernel(device, program, "_LocalToWorld").Matrix);
        Assert.Equal(scene.World.Time.Elapsed, Kernel(device, program, "_Time").Float);
        Assert.Equal(new Vector4(5, 1, 6, 0), Kernel(device, program, "_PositionMoving").Vector);
        Assert.Equal(new Vector4(0, 10, -10, 0), Kernel(device, program, "_CameraPositionWS").Vector);
        var draw = device.Commands.Last(c => c.Kind == GpuCommandKind.IndirectDraw).Draw;
        // Unlike the kernel's matrix, the draw bounds follow the object. The field's only point is
        // at its origin, so the centre's x is the object's new x, 20.
        Assert.Equal(renderer.TransformBounds(renderer.LocalBounds), draw.WorldBounds);
        Assert.Equal(20, draw.WorldBounds.Center.X, 4);

        // Without an interactor no blade is in reach: the world origin would flatten the grass at the centre.
        mover.SetActive(false);
        renderer.interactor = null;
        scene.Host.Step();
        var none = Kernel(device, program, "_PositionMoving").Vector;
        // With nothing to push the grass the kernel still gets a position, one so far below the
        // field that no blade can be near it.
        Assert.True(none.Y < -1000, $"{none} is within reach of the grass");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_kernel_culls_against_where_the_camera_is_this_frame_even_after_a_cut_to_a_new_view(bool tall)
    {
        var scene = new GrassScene();
        AddField(scene, tall, GrassScene.Row(5));
        var camera = scene.World.FindByTag("MainCamera")!.Get<Engine.Rendering.CameraView>()!;
        // One frame from the old view first, so a matrix kept from the frame before would differ
        // from the one expected below.
        scene.Host.Step();

        // The camera cuts to the other side during the frame's ticks; the kernel runs after them.
        camera.Object.Position = new Vector3(30, 4, 30);
        camera.Object.LookAt(Vector3.Zero);
        scene.Device.ClearCommands();
        scene.Host.Step();

        var commands = scene.Device.Commands.ToList();
        var culling = commands.FindIndex(c => c.Kind == GpuCommandKind.SetCullingCamera);
        // FindIndex gives -1 when nothing matches, so the lower bound of 0 also proves that the
        // culling camera was set, and the upper bound that it was set before the dispatch.
        Assert.InRange(culling, 0, commands.FindIndex(c => c.Kind == GpuCommandKind.Dispatch));
        Assert.Equal(camera.ViewMatrix * camera.ProjectionMatrix, commands[culling].Value.Matrix);
    }

    [Fact]
    public void The_blade_curve_reaches_the_kernel_no_lower_than_zero_and_the_bounds_grow_by_the_tallest_blade()
    {
        var scene = new GrassScene();
        var painter = new ComputeGrassV2.GrassPainter();
        GrassScene.Fill(painter.positions, painter.colors, painter.normals, painter.grassSizeMultipliers, painter.indices, new Vector3(-2, 0, -1), new Vector3(2, 1, 1));

        var field = scene.World.CreateObject("Tall", Vector3.Zero);
        // Kept inactive while the values below are set: activating the field initialises the
        // renderer, which reads the blade curve and sizes then.
        field.SetActive(false);
        GrassFieldFactory.AddTallGrass(field, painter);
        var renderer = field.Get<ComputeGrassV2.GrassRenderer>()!;
        renderer.bladeCurveAmount = -3;
        renderer.grassHeight = 1;
        renderer.grassRandomHeight = 0.5f;
        renderer.grassWidth = 0.1f;
        field.SetActive(true);

        Assert.Equal(0f, Kernel(scene.Device, Program(scene), "_BladeCurve").Float);
        // The points span a box with centre (0, 0.5, 0) and half sizes (2, 0.5, 1). The tallest
        // blade is 1 + 0.5 = 1.5 high, and half of that, 0.75, is added to each half size, giving
        // (2.75, 1.25, 1.75) with the centre unchanged.
        Assert.Equal(new Bounds(new Vector3(0, 0.5f, 0), new Vector3(2.75f, 1.25f, 1.75f)), renderer.LocalBounds);
    }

    [Fact]
    public void The_draw_bounds_of_a_field_turned_by_45_degrees_hold_the_turned_box()
    {
        var scene = new GrassScene();
        AddField(scene, false, GrassScene.Row(2));
        var renderer = scene.World.FindFirst<ComputeGrass.GrassComputeScript>()!;
        renderer.Object.Position = new Vector3(5, 0, 0);
        renderer.Object.LocalRotation = Placement.Yaw(45);

        var world = renderer.TransformBounds(new Bounds(new Vector3(1, 0, 0), new Vector3(2, 0.5f, 1)));

        // s is both the sine and cosine of 45 degrees. The centre (1, 0, 0) turns to (s, 0, -s)
        // and moves 5 along x. Half sizes 2 and 1 each add their share on both axes, 2s + s = 3s
        // or about 2.12, while the height is not touched by a yaw.
        var s = MathF.Sqrt(0.5f);
        Assert.Equal(5 + s, world.Center.X, 4);
        Assert.Equal(-s, world.Center.Z, 4);
        Assert.Equal(3 * s, world.Extents.X, 4);
        Assert.Equal(0.5f, world.Extents.Y, 4);
        Assert.Equal(3 * s, world.Extents.Z, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_field_that_lost_its_last_point_releases_its_buffers_and_runs_and_draws_nothing_more(bool tall)
    {
        var scene = new GrassScene();
        var field = AddFieldObject(scene, tall, GrassScene.Row(3));
        scene.Host.Step();
        Assert.Equal(4, scene.Device.LiveBuffers);

        Clear(field, tall, new Vector3(1, 0, 0), 5);
        // Cleared after the cut and before the frames, so the four releases counted below are
        // those made by the frame that finds the field empty, not by the cut itself.
        scene.Device.ClearCommands();
        scene.Host.Step(3);

        Assert.Equal(4, scene.Count(GpuCommandKind.ReleaseBuffer));
        Assert.Equal(0, scene.Device.LiveBuffers);
        Assert.Equal(0, scene.Count(GpuCommandKind.Dispatch));
        Assert.Equal(0, scene.Count(GpuCommandKind.IndirectDraw));
        Assert.Equal(0, scene.Count(GpuCommandKind.CreateBuffer));
    }

    [Fact]
    public void A_cut_writes_only_the_changed_ranges_into_the_kept_buffers_and_the_draws_go_on()
    {
        var scene = new GrassScene();
        var field = AddFieldObject(scene, false, GrassScene.Row(300));
        scene.Host.Step();
        var program = Program(scene);
        // Held from before the cut, so that matching writes by reference below also shows the
        // renderer went on using the same buffer.
        var source = scene.Device.GetKernelBuffer(program, 0, "_SourceVertices");
        var before = Walked(scene.Device, program);

        // A radius of 11.5 around the origin takes the points at x 0 to 11, twelve in all.
        field.Get<ComputeGrass.GrassPainter>()!.ClearGrass(Vector3.Zero, 11.5f);
        scene.Device.ClearCommands();
        scene.Host.Step(2);

        // A field only loses points: its buffers still fit, so nothing is released or made again, and only the cells
        // the cut touched are written again.
        Assert.Equal(0, scene.Count(GpuCommandKind.ReleaseBuffer) + scene.Count(GpuCommandKind.CreateBuffer));
        var written = scene.Device.Commands.Where(c => c.Kind == GpuCommandKind.WriteBuffer && ReferenceEquals(c.Target, source)).Sum(c => c.ByteLength);
        // At most 150 of the 300 points may be written again, 6600 bytes out of 13 200; a full
        // upload would fail here.
        Assert.InRange(written, 1, 150 * 44);
        Assert.Equal(2, scene.Count(GpuCommandKind.Dispatch));

        // The cut emptied two cells and part of a third; from the same view the kernel walks what it walked before,
        // less the cut points, each once.
        var walked = Walked(scene.Device, program);
        Assert.Equal(walked.Length, walked.Distinct().Count());
        // Makes sure the view took in some of the cut points, without which the comparison after
        // it would hold even if the cut never reached the kernel.
        Assert.Contains(before, x => x < 12);
        Assert.Equal(before.Where(x => x >= 12).Order(), walked.Order());
        // The number of groups has to shrink along with the chunk list, or the kernel would walk
        // entries left over from an earlier frame.
        Assert.Equal(Chunks(scene.Device, program).Length, scene.Device.Commands.Last(c => c.Kind == GpuCommandKind.Dispatch).Groups.X);
    }

    /// <summary>
    /// Both lengths must give the same result: the short row keeps the closing up small, the long
    /// one leaves work still running when a cut returns.
    /// </summary>
    [Theory]
    [InlineData(false, 300)]
    [InlineData(true, 300)]
    [InlineData(false, 6000)]
    [InlineData(true, 6000)]
    public void Cuts_taken_between_two_frames_are_written_as_the_cells_end_up(bool tall, int points)
    {
        // Three cuts before one frame, the second in the cell the first already closed up: the slots the first moved
        // move again, and what is uploaded must be where they end up. A long row's lists and cells are closed up after
        // each cut returns: the next cut and the frame must wait for them.
        var scene = new GrassScene();
        var field = AddFieldObject(scene, tall, GrassScene.Row(points));
        scene.Host.Step();
        var program = Program(scene);
        var before = Walked(scene.Device, program);

        // Away from the first cell: the recording device takes a write at offset 0 for the whole buffer.
        Clear(field, tall, new Vector3(15, 0, 0), 1.2f);
        Clear(field, tall, new Vector3(18, 0, 0), 1.5f);
        Clear(field, tall, new Vector3(22, 0, 0), 0.5f);
        scene.Host.Step();

        // The circles take x 14 to 16 (15 ± 1.2), 17 to 19 (18 ± 1.5) and 22 alone (22 ± 0.5).
        float[] cut = [14, 15, 16, 17, 18, 19, 22];
        Assert.Contains(before, x => cut.Contains(x));
        // Except drops repeats from the expected side only, so a point the kernel walks twice
        // makes the sequences differ.
        Assert.Equal(before.Except(cut).Order(), Walked(scene.Device, program).Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_frame_that_takes_in_a_cut_is_marked_as_a_cut_frame(bool tall)
    {
        var scene = new GrassScene();
        var detail = scene.World.AddSystem(new GrassDetail(GrassQuality.Low));
        var field = AddFieldObject(scene, tall, GrassScene.Row(30));
        var marks = new List<bool>();
        for (var frame = 0; frame < 4; frame++)
        {
            if (frame == 2)
            {
                // Removes x 0 to 3 of the 30 points before the third frame, so the field still has
                // grass to draw when that frame is marked.
                Clear(field, tall, Vector3.Zero, 3.5f);
            }

            scene.Host.Step();
            marks.Add(detail.CutLastFrame);
        }

        // The mark must be gone one frame later; otherwise one cut would go on counting as a cut
        // for the frames after it.
        Assert.Equal([false, false, true, false], marks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabling_frees_the_copies_and_buffers_and_enabling_builds_them_again(bool tall)
    {
        var scene = new GrassScene();
        var field = AddFieldObject(scene, tall, GrassScene.Row(10));
        scene.Host.Step();
        // Counts the renderer's private copy along with the shared programs, which is why one
        // fewer is expected once the field is disabled.
        var templates = scene.Device.LivePrograms;

        field.SetActive(false);
        scene.Device.ClearCommands();
        scene.Host.Step(2);

        Assert.Equal((0, templates - 1), (scene.Device.LiveBuffers, scene.Device.LivePrograms));
        Assert.Equal(0, scene.Count(GpuCommandKind.Dispatch) + scene.Count(GpuCommandKind.IndirectDraw));

        field.SetActive(true);
        scene.Host.Step();
        // Enabling makes four new buffers and one new copy, back to the earlier count; a higher
        // number would mean that each switch leaves something behind.
        Assert.Equal((4, templates), (scene.Device.LiveBuffers, scene.Device.LivePrograms));
        Assert.Equal(1, scene.Count(GpuCommandKind.Dispatch));
    }

    [Fact]
    public void Without_compute_or_without_a_device_the_renderers_stay_idle()
    {
        var noCompute = new GrassScene();
        // Set before the fields are added, because adding them is what initialises their renderers
        // and would create buffers.
        noCompute.Device.Compute = false;
        AddFieldObject(noCompute, false, GrassScene.Row(10));
        AddFieldObject(noCompute, true, GrassScene.Row(10));
        noCompute.Host.Step(2);
        Assert.Equal(0, noCompute.Device.LiveBuffers);
        Assert.Equal(0, noCompute.Count(GpuCommandKind.Dispatch));

        var headless = new GrassScene(withDevice: false);
        var field = headless.GroundField(Vector3.Zero, GrassScene.Row(10));
        headless.Host.Step(2);
        Assert.False(field.Object.Get<ComputeGrass.GrassComputeScript>()!.IsInitialized);
        field.ClearGrass(Vector3.Zero, 3);
        // The radius of 3 includes its edge, so x 0, 1, 2 and 3 go and 6 of 10 stay. The painter's
        // own count is right without any renderer running.
        Assert.Equal(6, field.currentGrassAmount);
    }

    [Fact]
    public void A_rebuild_flag_raised_while_uninitialised_waits_for_the_next_initialisation()
    {
        var scene = new GrassScene();
        var field = AddFieldObject(scene, true, GrassScene.Row(10));
        var renderer = field.Get<ComputeGrassV2.GrassRenderer>()!;
        // Only the renderer is switched off; the painter stays enabled, so the cut still changes
        // the lists and raises the flag.
        renderer.Enabled = false;
        field.Get<ComputeGrassV2.GrassPainter>()!.ClearGrass(Vector3.Zero, 1.5f);
        scene.Host.Step();
        // A disabled renderer must leave the flag standing through a frame, or the change would be
        // lost to whoever enables it later.
        Assert.True(renderer.isMeshModified);

        scene.Device.ClearCommands();
        renderer.Enabled = true;
        scene.Host.Step();

        // Initialisation made the buffers for the 8 points left; the flag then finds nothing missing and writes nothing.
        Assert.False(renderer.isMeshModified);
        Assert.Equal(4, scene.Count(GpuCommandKind.CreateBuffer));
        var source = scene.Device.GetKernelBuffer(Program(scene), 0, "_SourceVertices")!;
        Assert.Equal(8, source.Count);
        // The single write is the upload made by initialisation; a second would mean that the flag
        // sent the same points again.
        Assert.Equal(1, scene.Device.Commands.Count(c => c.Kind == GpuCommandKind.WriteBuffer && ReferenceEquals(c.Target, source)));
    }

    private static ComputeProgram AddField(GrassScene scene, bool tall, params Vector3[] points)
    {
        // Adding the field must come first, since the program is looked up as the latest copy
        // recorded. With several fields only the last one's program is found this way.
        AddFieldObject(scene, tall, points);
        return Program(scene);
    }

    private static Engine.Core.SceneObject AddFieldObject(GrassScene scene, bool tall, params Vector3[] points)
        => tall ? scene.TallField(Vector3.Zero, points).Object : scene.GroundField(Vector3.Zero, points).Object;

    private static void Clear(Engine.Core.SceneObject field, bool tall, Vector3 at, float radius)
    {
        if (tall)
        {
            field.Get<ComputeGrassV2.GrassPainter>()!.ClearGrass(at, radius);
        }
        else
        {
            field.Get<ComputeGrass.GrassPainter>()!.ClearGrass(at, radius);
        }
    }

    /// <summary>The renderer's private program: the last program copied.</summary>
    private static ComputeProgram Program(GrassScene scene)
        => (ComputeProgram)scene.Device.Commands.Last(c => c.Kind == GpuCommandKind.CopyProgram).Target!;

    /// <summary>
    /// Fails with the value's name when it was never set, since a default of 0 could otherwise pass
    /// for a real value, such as a blade curve of 0.
    /// </summary>
    private static GpuValue Kernel(RecordingGpuDevice device, ComputeProgram program, string name)
        => device.TryGetKernelValue(program, name, out var v) ? v : throw new Xunit.Sdk.XunitException($"{name} was never set.");

    /// <summary>The chunks (first point, point count) the renderer last listed for its kernel.</summary>
    private static (int First, int Count)[] Chunks(RecordingGpuDevice device, ComputeProgram program)
    {
        var words = MemoryMarshal.Cast<byte, int>(device.GetWrittenBytes(device.GetKernelBuffer(program, 0, "_GrassChunks")!)).ToArray();
        // The buffer may hold more entries than the last frame listed, so the count given to the
        // kernel decides how many pairs are read; the rest may be stale.
        var count = KernelInt(device, program, "_ChunkCount");
        return [.. Enumerable.Range(0, count).Select(i => (words[2 * i], words[(2 * i) + 1]))];
    }

    /// <summary>The positions of the points as last uploaded, in the kernel's order.</summary>
    private static Vector3[] SourcePositions(RecordingGpuDevice device, ComputeProgram program)
    {
        // Steps through records of 11 floats, the 44-byte stride, and takes the first three. After
        // a cut the buffer keeps its size, so there may be more positions here than points left in
        // the field.
        var floats = MemoryMarshal.Cast<byte, float>(device.GetWrittenBytes(device.GetKernelBuffer(program, 0, "_SourceVertices")!)).ToArray();
        return [.. Enumerable.Range(0, floats.Length / 11).Select(i => new Vector3(floats[i * 11], floats[(i * 11) + 1], floats[(i * 11) + 2]))];
    }

    /// <summary>The x of each point the kernel walks, from the chunks and points as last uploaded.</summary>
    private static float[] Walked(RecordingGpuDevice device, ComputeProgram program)
    {
        var positions = SourcePositions(device, program);
        // Going through the chunks leaves out slots no longer in use, and repeats are kept, so
        // callers can detect a point walked twice. Chunks (0, 2) and (5, 1) give the x of slots 0,
        // 1 and 5.
        return [.. Chunks(device, program).SelectMany(c => positions.Skip(c.First).Take(c.Count)).Select(p => p.X)];
    }

    private static int KernelInt(RecordingGpuDevice device, ComputeProgram program, string name) => Kernel(device, program, name).Int;
}

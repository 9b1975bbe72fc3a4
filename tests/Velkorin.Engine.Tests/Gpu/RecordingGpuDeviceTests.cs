/*
 * Checks a GPU device that logs its calls as commands and also keeps state that can be read back,
 * such as written buffer bytes, append counters, kernel values and counts of live resources. Tests
 * that need a realistic set of resources build a GrassLikeSetup, which creates and binds them,
 * then make calls on the device and look at its log or its state. Set-up calls are logged too, so
 * tests that read the log by position from its start clear it first, which leaves the resources as
 * they were. Property numbers are the exception to one device per test: a name has the same number
 * on every device tested here.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Tests.Gpu;

public sealed class RecordingGpuDeviceTests
{
    /// <summary>
    /// Four uints make 16 bytes, exactly the one element of the argument buffer in GrassLikeSetup,
    /// so a whole write of this array fills that buffer to its end.
    /// </summary>
    private static readonly uint[] ArgsReset = [0, 1, 0, 0];

    /// <summary>
    /// Owns nothing beyond the handles: the device passed in holds the resources, and a test may
    /// release any of them to see how later calls react. The constructor leaves everything bound,
    /// so Frame and Draw can be called straight away.
    /// </summary>
    private sealed class GrassLikeSetup
    {
        public GrassLikeSetup(RecordingGpuDevice device, int points = 1000)
        {
            Device = device;
            Source = device.CreateBuffer(GpuBufferKind.Structured, points, 44);
            // Capacity grows with the points, 36 elements for each, so the default 1000 points
            // give 36,000 elements of 108 bytes. The Append kind is what lets Frame reset a
            // counter on it; the Structured source buffer refuses that.
            Triangles = device.CreateBuffer(GpuBufferKind.Append, points * 36, 108);
            Args = device.CreateBuffer(GpuBufferKind.IndirectArguments, 1, 16);
            // The program is a copy of a loaded template, and both stay live. The same holds for
            // the material below, which is why the live counts show two of each after one set-up.
            Program = device.CopyComputeProgram(device.LoadComputeProgram("GrassV2Compute"));
            Kernel = device.KernelIndex(Program, "Main");
            device.BindKernelBuffer(Program, Kernel, "_SourceVertices", Source);
            device.BindKernelBuffer(Program, Kernel, "_DrawTriangles", Triangles);
            device.BindKernelBuffer(Program, Kernel, "_IndirectArgsBuffer", Args);
            Material = device.CopyMaterial(device.LoadMaterial("GrassV2Draw"));
            // The draw reads the triangles through this binding rather than through an argument of
            // its own, so releasing Triangles makes a later draw fail even though Draw does not
            // mention that buffer.
            device.BindMaterialBuffer(Material, "_DrawTriangles", Triangles);
        }

        public RecordingGpuDevice Device { get; }
        public GpuBuffer Source { get; }
        public GpuBuffer Triangles { get; }
        public GpuBuffer Args { get; }
        public ComputeProgram Program { get; }
        public int Kernel { get; }
        public GpuMaterial Material { get; }

        /// <summary>
        /// Builds a new draw description on each call and queues nothing. Tests change one field of
        /// the result with a with-expression to make a single invalid draw.
        /// </summary>
        public IndirectDraw Draw(int layer = 6) =>
            new(Material, new Bounds(Vector3.Zero, Vector3.One), GpuTopology.Triangles, Args, 0, ShadowCasting.Off, layer);

        /// <summary>
        /// Issues five commands in a fixed order that the tests rely on. The counter and the
        /// arguments are reset before the dispatch, so a frame starts from an empty append buffer
        /// and an instance of ArgsReset, and the draw comes last because it uses what the dispatch
        /// is meant to fill.
        /// </summary>
        public void Frame(float time)
        {
            Device.SetCounter(Triangles, 0);
            Device.WriteBuffer<uint>(Args, ArgsReset);
            Device.SetKernelFloat(Program, "_Time", time);
            Device.Dispatch(Program, Kernel, 8, 1, 1);
            Device.QueueIndirectDraw(Draw());
        }
    }

    [Fact]
    public void A_frame_is_recorded_in_call_order_with_its_values()
    {
        var device = new RecordingGpuDevice();
        var grass = new GrassLikeSetup(device);
        // A counter that is not zero beforehand makes the later check for 0 meaningful: without
        // this, a device that ignored the reset in Frame could still pass.
        device.SetCounter(grass.Triangles, 99);
        // Drops the creation, binding and counter commands, so that index 0 below is the first
        // command of the frame.
        device.ClearCommands();

        grass.Frame(2.5f);

        var c = device.Commands;
        Assert.Equal(
            [GpuCommandKind.SetCounter, GpuCommandKind.WriteBuffer, GpuCommandKind.SetKernelValue, GpuCommandKind.Dispatch, GpuCommandKind.IndirectDraw],
            c.Select(x => x.Kind));
        Assert.Same(grass.Triangles, c[0].Target);
        Assert.Equal(0, c[0].Value.Int);
        // Length counts elements of the type written and ByteLength counts bytes: 4 uints of 4
        // bytes give 4 and 16.
        Assert.Equal((4, 16), (c[1].Length, c[1].ByteLength));
        Assert.Equal(("_Time", 2.5f), (c[2].Name, c[2].Value.Float));
        // The command keeps the group counts as passed to Dispatch, not multiplied by the kernel's
        // own group size, and carries the kernel's name rather than its index.
        Assert.Equal((new KernelGroupSize(8, 1, 1), "Main"), (c[3].Groups, c[3].Name));
        Assert.Equal((grass.Args, 0, 6), (c[4].Draw.Arguments, c[4].Draw.ArgumentsOffset, c[4].Draw.Layer));

        // From here on the device's current state is read, not its log, to show that a recorded
        // call also took effect.
        Assert.Equal(0u, device.GetCounter(grass.Triangles));
        Assert.Equal(ArgsReset, MemoryMarshal.Cast<byte, uint>(device.GetWrittenBytes(grass.Args)).ToArray());
        Assert.True(device.TryGetKernelValue(grass.Program, "_Time", out var t) && t.Float == 2.5f);
        Assert.Same(grass.Triangles, device.GetKernelBuffer(grass.Program, grass.Kernel, "_DrawTriangles"));
    }

    [Fact]
    public void Live_counts_follow_creation_copies_and_releases_and_a_second_release_does_nothing()
    {
        var device = new RecordingGpuDevice();
        var grass = new GrassLikeSetup(device);
        var texture = device.CreateTexture(new GpuTextureDescription(64, 32));
        // Both templates and both private copies are live.
        Assert.Equal((3, 2, 2, 1), (device.LiveBuffers, device.LivePrograms, device.LiveMaterials, device.LiveTextures));

        device.ReleaseBuffer(grass.Source);
        // Releasing the same handle twice is deliberate. The second call must neither throw, nor
        // lower the live count again, nor add a command.
        device.ReleaseBuffer(grass.Source);
        device.ReleaseComputeProgram(grass.Program);
        device.ReleaseMaterial(grass.Material);
        device.ReleaseTexture(texture);

        // One of each kind went from 3, 2, 2 and 1, leaving 2, 1, 1 and 0. The remaining program
        // and material are the templates, which releasing a copy does not touch.
        Assert.Equal((2, 1, 1, 0), (device.LiveBuffers, device.LivePrograms, device.LiveMaterials, device.LiveTextures));
        Assert.False(grass.Source.IsValid);
        Assert.True(grass.Args.IsValid);
        Assert.Equal(1, device.CountOf(GpuCommandKind.ReleaseBuffer));
    }

    /// <summary>
    /// Each text is both the name of the case and the key of the switch in the test below, so a new
    /// entry needs a matching arm there.
    /// </summary>
    public static TheoryData<string> UsesAfterRelease =>
    [
        "write", "counter", "bind", "dispatch with a released bound buffer", "draw with released arguments",
        "draw with a released bound buffer", "set on a released material", "released program", "texture copy",
    ];

    [Theory]
    [MemberData(nameof(UsesAfterRelease))]
    public void Every_use_of_a_released_handle_throws(string use)
    {
        var device = new RecordingGpuDevice();
        var grass = new GrassLikeSetup(device);
        var a = device.CreateTexture(new GpuTextureDescription(8, 8));
        var b = device.CreateTexture(new GpuTextureDescription(4, 4));
        // Each arm only builds the action; the release and the forbidden use both run later, under
        // Record.Exception. An unknown name throws here instead, outside the recording, and so
        // fails the test rather than passing as an expected error.
        Action act = use switch
        {
            "write" => () => { device.ReleaseBuffer(grass.Source); device.WriteBuffer<float>(grass.Source, [1f]); },
            "counter" => () => { device.ReleaseBuffer(grass.Triangles); device.SetCounter(grass.Triangles, 0); },
            "bind" => () => { device.ReleaseBuffer(grass.Source); device.BindKernelBuffer(grass.Program, 0, "_SourceVertices", grass.Source); },
            "dispatch with a released bound buffer" => () => { device.ReleaseBuffer(grass.Source); device.Dispatch(grass.Program, 0, 1, 1, 1); },
            "draw with released arguments" => () => { device.ReleaseBuffer(grass.Args); device.QueueIndirectDraw(grass.Draw()); },
            "draw with a released bound buffer" => () => { device.ReleaseBuffer(grass.Triangles); device.QueueIndirectDraw(grass.Draw()); },
            "set on a released material" => () => { device.ReleaseMaterial(grass.Material); device.SetMaterialFloat(grass.Material, "_AmbientStrength", 1); },
            "released program" => () => { device.ReleaseComputeProgram(grass.Program); device.SetKernelInt(grass.Program, "_NumSourceVertices", 1); },
            "texture copy" => () => { device.ReleaseTexture(a); device.CopyTexture(a, b); },
            _ => throw new ArgumentOutOfRangeException(nameof(use)),
        };

        var error = Record.Exception(act);

        // Either exception type is accepted, because a handle may be refused directly or through
        // something still bound to it. The message has to say "released", which rules out an
        // InvalidOperationException raised for another reason, such as a wrong buffer kind.
        Assert.True(error is ObjectDisposedException or InvalidOperationException, $"{use}: {error}");
        Assert.Contains("released", error!.Message);
    }

    [Fact]
    public void Buffers_of_the_wrong_kind_and_handles_of_another_device_are_refused()
    {
        var device = new RecordingGpuDevice();
        var grass = new GrassLikeSetup(device);
        var other = new RecordingGpuDevice();

        Assert.Throws<InvalidOperationException>(() => device.SetCounter(grass.Source, 0));
        // A live buffer of the Append kind stands in the arguments slot, so the refusal comes from
        // its kind and not from its lifetime.
        Assert.Throws<InvalidOperationException>(() => device.QueueIndirectDraw(grass.Draw() with { Arguments = grass.Triangles }));
        // The handle is live and of the right kind, and the data fits; only the device differs.
        Assert.Throws<ArgumentException>(() => other.WriteBuffer<uint>(grass.Args, ArgsReset));
        Assert.Throws<ArgumentException>(() => other.ReleaseBuffer(grass.Args));
        // The refused release on the other device must leave the buffer live on the device that
        // made it.
        Assert.True(grass.Args.IsValid);
    }

    /// <summary>
    /// Pairs the name of a rule with the exception it must raise. The name is also the switch key
    /// in the test below, so the two lists have to change together.
    /// </summary>
    public static TheoryData<string, Type> SizeRules => new()
    {
        { "no elements", typeof(ArgumentOutOfRangeException) },
        { "no stride", typeof(ArgumentOutOfRangeException) },
        { "stride not a multiple of 4", typeof(ArgumentException) },
        { "argument buffer under 16 bytes", typeof(ArgumentException) },
        { "write larger than the buffer", typeof(ArgumentException) },
        { "range write past the end", typeof(ArgumentException) },
        { "range write before the start", typeof(ArgumentException) },
        { "texture of zero width", typeof(ArgumentOutOfRangeException) },
        { "texture with 12 depth bits", typeof(ArgumentOutOfRangeException) },
        { "texture with 3 samples", typeof(ArgumentOutOfRangeException) },
        { "negative groups", typeof(ArgumentOutOfRangeException) },
        { "groups over the limit", typeof(ArgumentOutOfRangeException) },
        { "argument offset past the end", typeof(ArgumentOutOfRangeException) },
    };

    [Theory]
    [MemberData(nameof(SizeRules))]
    public void Sizes_outside_the_rules_are_refused(string rule, Type expected)
    {
        var device = new RecordingGpuDevice();
        // The number of points does not affect the argument buffer, which stays one element of 16
        // bytes. The write and offset cases below are sized against that.
        var grass = new GrassLikeSetup(device, points: 2);
        // Worked against the 16-byte argument buffer: five uints are 20 bytes and do not fit, and
        // a range from element 1 starts at byte 16, where the buffer already ends. The new
        // argument buffer of 2 elements of 4 bytes has only 8 bytes, under the minimum of 16.
        Action act = rule switch
        {
            "no elements" => () => device.CreateBuffer(GpuBufferKind.Structured, 0, 44),
            "no stride" => () => device.CreateBuffer(GpuBufferKind.Structured, 10, 0),
            "stride not a multiple of 4" => () => device.CreateBuffer(GpuBufferKind.Structured, 10, 6),
            "argument buffer under 16 bytes" => () => device.CreateBuffer(GpuBufferKind.IndirectArguments, 2, 4),
            "write larger than the buffer" => () => device.WriteBuffer<uint>(grass.Args, [0, 1, 0, 0, 0]),
            "range write past the end" => () => device.WriteBuffer<uint>(grass.Args, 1, [0, 1, 0, 0]),
            "range write before the start" => () => device.WriteBuffer<uint>(grass.Args, -1, [0]),
            "texture of zero width" => () => device.CreateTexture(new GpuTextureDescription(0, 16)),
            "texture with 12 depth bits" => () => device.CreateTexture(new GpuTextureDescription(16, 16, DepthBits: 12)),
            "texture with 3 samples" => () => device.CreateTexture(new GpuTextureDescription(16, 16, Samples: 3)),
            "negative groups" => () => device.Dispatch(grass.Program, 0, -1, 1, 1),
            "groups over the limit" => () => device.Dispatch(grass.Program, 0, 65536, 1, 1),
            "argument offset past the end" => () => device.QueueIndirectDraw(grass.Draw() with { ArgumentsOffset = 4 }),
            _ => throw new ArgumentOutOfRangeException(nameof(rule)),
        };

        // With exactMatch off a derived type passes too. ArgumentOutOfRangeException derives from
        // ArgumentException, so rows that expect ArgumentException accept both, while rows that
        // expect the narrower type do not accept a plain ArgumentException.
        Assert.IsType(expected, Record.Exception(act), exactMatch: false);
    }

    [Fact]
    public void A_range_write_changes_only_its_elements_even_from_element_0_and_a_whole_write_replaces_everything()
    {
        var device = new RecordingGpuDevice();
        // Six elements of 8 bytes are 48 bytes, or 12 uints. The writes below are in uints while
        // the range start counts elements, so element n begins at word 2n.
        var buffer = device.CreateBuffer(GpuBufferKind.Structured, 6, 8);
        device.WriteBuffer<uint>(buffer, [1, 2, 3, 4, 5, 6]);

        // Element 1 of 8 bytes is words 2 and 3; element 4 reaches past the last write of 6 words.
        device.WriteBuffer<uint>(buffer, 1, [20, 30]);
        // Element 4 begins at word 8 and four words reach word 12, the exact end of the buffer.
        // Words 6 and 7, element 3, were never written and must read as zero.
        device.WriteBuffer<uint>(buffer, 4, [80, 90, 100, 110]);
        Assert.Equal([1u, 2, 20, 30, 5, 6, 0, 0, 80, 90, 100, 110], MemoryMarshal.Cast<byte, uint>(device.GetWrittenBytes(buffer)).ToArray());

        // A range from element 0 is still a range.
        device.WriteBuffer<uint>(buffer, 0, [10, 11]);
        Assert.Equal([10u, 11, 20, 30, 5, 6, 0, 0, 80, 90, 100, 110], MemoryMarshal.Cast<byte, uint>(device.GetWrittenBytes(buffer)).ToArray());

        // The overload without a start element replaces the whole content, so the written length
        // shrinks from 48 bytes to 4.
        device.WriteBuffer<uint>(buffer, [7]);
        Assert.Equal([7u], MemoryMarshal.Cast<byte, uint>(device.GetWrittenBytes(buffer)).ToArray());

        // What the whole write dropped reads as zero when a later range skips over it.
        device.WriteBuffer<uint>(buffer, 2, [40, 41]);
        // Element 2 begins at word 4. Words 1 to 3 held 11, 20 and 30 before the whole write and
        // must not come back.
        Assert.Equal([7u, 0, 0, 0, 40, 41], MemoryMarshal.Cast<byte, uint>(device.GetWrittenBytes(buffer)).ToArray());
    }

    [Fact]
    public void Empty_writes_and_zero_group_dispatches_are_allowed_and_recorded()
    {
        var device = new RecordingGpuDevice();
        var grass = new GrassLikeSetup(device, points: 4);
        // Gives the buffer 16 written bytes, so that finding none at the end proves the empty
        // write replaced them.
        device.WriteBuffer<uint>(grass.Args, ArgsReset);
        device.ClearCommands();

        device.WriteBuffer(grass.Args, ReadOnlySpan<uint>.Empty);
        device.Dispatch(grass.Program, grass.Kernel, 0, 1, 1);

        Assert.Equal((0, 0), (device.Commands[0].Length, device.Commands[0].ByteLength));
        Assert.Equal(0, device.Commands[1].Groups.X);
        // An empty whole write follows the same rule as any other whole write: the old content
        // goes, and nothing takes its place.
        Assert.Empty(device.GetWrittenBytes(grass.Args).ToArray());
    }

    [Fact]
    public void Kernels_are_found_by_name_with_their_declared_group_size()
    {
        var device = new RecordingGpuDevice();
        // A kernel's index is its position in this list, so Horizontal is 0 and Vertical is 1, and
        // index 2 is out of range in the dispatch below.
        device.RegisterComputeAsset("Blur", new KernelDescription("Horizontal", new(64, 1, 1)), new KernelDescription("Vertical", new(8, 8, 1)));
        var blur = device.LoadComputeProgram("Blur");
        // No asset of this name was registered. Loading still works and gives a program with a
        // kernel named Main of group size 128, 1, 1, which is what lets the other tests load
        // programs without registering them.
        var grass = device.LoadComputeProgram("AnyAsset");

        Assert.Equal(1, device.KernelIndex(blur, "Vertical"));
        Assert.Equal(new KernelGroupSize(8, 8, 1), device.GetKernelGroupSize(blur, 1));
        Assert.Equal(new KernelGroupSize(128, 1, 1), device.GetKernelGroupSize(grass, device.KernelIndex(grass, "Main")));
        Assert.Contains("Diagonal", Assert.Throws<ArgumentException>(() => device.KernelIndex(blur, "Diagonal")).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => device.Dispatch(blur, 2, 1, 1, 1));
    }

    [Fact]
    public void Without_compute_programs_cannot_load_or_run_but_buffers_and_materials_still_work()
    {
        var device = new RecordingGpuDevice();
        // Loaded while compute is still on, because loading is refused afterwards and the dispatch
        // check needs a valid program.
        var program = device.LoadComputeProgram("GrassCompute");
        device.Compute = false;

        Assert.False(device.SupportsCompute);
        Assert.Throws<InvalidOperationException>(() => device.LoadComputeProgram("GrassCompute"));
        Assert.Throws<InvalidOperationException>(() => device.Dispatch(program, 0, 1, 1, 1));
        Assert.True(device.CreateBuffer(GpuBufferKind.Structured, 1, 4).IsValid);
        Assert.True(device.LoadMaterial("GrassDraw").IsValid);
    }

    [Fact]
    public void A_copy_starts_with_the_source_values_and_then_goes_its_own_way()
    {
        var device = new RecordingGpuDevice();
        var template = device.LoadComputeProgram("GrassCompute");
        var buffer = device.CreateBuffer(GpuBufferKind.Structured, 4, 4);
        // The values and the binding are set on the templates before the copies are made, so
        // whatever the copies hold of them was inherited.
        device.SetKernelFloat(template, "_GrassHeight", 2f);
        device.BindKernelBuffer(template, 0, "_SourceVertices", buffer);
        var material = device.LoadMaterial("GrassDraw");
        device.SetMaterialColor(material, "_TopTint", Vector4.One);

        var copy = device.CopyComputeProgram(template);
        var materialCopy = device.CopyMaterial(material);
        device.SetKernelFloat(copy, "_GrassHeight", 3f);
        device.SetMaterialColor(materialCopy, "_TopTint", Vector4.Zero);

        // The template still holds 2 after the copy was set to 3, so the two do not share their
        // store of values.
        Assert.True(device.TryGetKernelValue(template, "_GrassHeight", out var h) && h.Float == 2f);
        Assert.True(device.TryGetKernelValue(copy, "_GrassHeight", out var hc) && hc.Float == 3f);
        Assert.Same(buffer, device.GetKernelBuffer(copy, 0, "_SourceVertices"));
        Assert.True(device.TryGetMaterialValue(material, "_TopTint", out var tint) && tint.Vector == Vector4.One);
        // Single fails unless exactly one command matches. The copy's own float is filtered out,
        // which leaves the copy command alone: the inherited buffer binding is not logged as a
        // separate bind on the copy.
        Assert.Equal(GpuCommandKind.CopyProgram, device.Commands.Single(c => c.Target == copy && c.Kind != GpuCommandKind.SetKernelValue).Kind);
    }

    [Fact]
    public void Globals_set_by_name_and_by_property_number_are_the_same_value()
    {
        var device = new RecordingGpuDevice();
        var id = device.PropertyId("_PositionMoving");

        device.SetGlobal(id, new Vector4(1, 2, 3, 0));
        // Read back before the second set, so that each way of setting is checked by its own
        // value.
        Assert.True(device.TryGetGlobal("_PositionMoving", out var byId));
        device.SetGlobal("_PositionMoving", new Vector4(4, 5, 6, 0));
        Assert.True(device.TryGetGlobal("_PositionMoving", out var byName));

        // A fresh device gives the same number for the name, so numbers can be kept and used
        // across devices.
        Assert.Equal(id, new RecordingGpuDevice().PropertyId("_PositionMoving"));
        Assert.Equal(new Vector4(1, 2, 3, 0), byId);
        Assert.Equal(new Vector4(4, 5, 6, 0), byName);
        // Both commands carry the name, including the one that was set by number, so a log can be
        // read without looking numbers up.
        Assert.Equal(["_PositionMoving", "_PositionMoving"], device.Commands.Select(c => c.Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => device.SetGlobal(int.MaxValue, Vector4.Zero));
    }

    [Fact]
    public void Property_numbers_handed_out_on_many_threads_at_once_all_read_back_as_their_names()
    {
        var names = Enumerable.Range(0, 400).Select(i => $"_ConcurrentProperty{i}").ToArray();
        var ids = new int[names.Length];

        // Readers resolve numbers while writers are still growing the table.
        Parallel.For(0, names.Length, i =>
        {
            // Each iteration writes only its own slot, so the array needs no lock.
            ids[i] = ShaderPropertyIds.Of(names[i]);
            Assert.Equal(names[i], ShaderPropertyIds.NameOf(ids[i]));
            // Asks for a name that another iteration may be registering at this moment: iteration
            // 10 asks for name 5. Both must get one number, whichever comes first.
            Assert.Equal(names[i / 2], ShaderPropertyIds.NameOf(ShaderPropertyIds.Of(names[i / 2])));
        });

        // No two names share a number, and the check after it shows that no name was given a
        // second number during the race.
        Assert.Equal(names.Length, ids.Distinct().Count());
        Assert.All(names, (n, i) => Assert.Equal(ids[i], ShaderPropertyIds.Of(n)));
    }

    [Fact]
    public void Texture_copies_record_source_destination_and_material_and_refuse_a_copy_into_itself()
    {
        var device = new RecordingGpuDevice();
        var fog = device.CreateTexture(new GpuTextureDescription(128, 128, Format: GpuColorFormat.R8));
        var snapshot = device.CreateTexture(new GpuTextureDescription(256, 256, Filter: GpuTextureFilter.Bilinear));
        var blit = device.LoadMaterial("TextureCopy");

        device.CopyTexture(fog, snapshot);
        device.CopyTexture(fog, snapshot, blit);

        var copies = device.Commands.Where(c => c.Kind == GpuCommandKind.CopyTexture).ToArray();
        // In a copy command Target is the destination and Other is the source, the reverse of the
        // argument order of CopyTexture.
        Assert.All(copies, c => Assert.Equal((snapshot, fog), ((GpuTexture)c.Target!, (GpuTexture)c.Other!)));
        // The material of a copy travels in Value.Resource, which is null when the copy was made
        // without one.
        Assert.Null(copies[0].Value.Resource);
        Assert.Same(blit, copies[1].Value.Resource);
        Assert.Throws<ArgumentException>(() => device.CopyTexture(fog, fog));
    }

    [Fact]
    public void Clearing_the_log_keeps_resources_and_their_state()
    {
        var device = new RecordingGpuDevice();
        var grass = new GrassLikeSetup(device);
        grass.Frame(1f);

        device.ClearCommands();
        grass.Frame(2f);

        // Five is the length of one frame, so neither the set-up nor the first frame is left in
        // the log, while the second frame ran on the same resources without any new binding.
        Assert.Equal(5, device.Commands.Count);
        Assert.Equal(3, device.LiveBuffers);
        Assert.Equal(16, device.GetWrittenBytes(grass.Args).Length);
    }
}

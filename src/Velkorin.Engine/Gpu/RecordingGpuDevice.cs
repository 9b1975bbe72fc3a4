using System.Numerics;

namespace Velkorin.Engine.Gpu;

/// <summary>
/// A GPU device that runs nothing and remembers everything: every command goes into <see cref="Commands"/> in
/// call order, buffers keep the last bytes written to them and append buffers their counter. Headless runs and
/// tests use it. Any compute asset name loads, with one kernel "Main" of <see cref="DefaultGroupSize"/>, unless
/// <see cref="RegisterComputeAsset"/> described it.
/// </summary>
public sealed class RecordingGpuDevice : GpuDeviceBase
{
    private readonly List<GpuCommand> _commands = [];
    private readonly Dictionary<string, ComputeAsset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<GpuBuffer, BufferState> _buffers = [];

    /// <summary>A device with compute support.</summary>
    public RecordingGpuDevice(bool supportsCompute = true)
    {
        Compute = supportsCompute;
    }

    /// <summary>Whether compute is reported; settable to act as a machine without it.</summary>
    public bool Compute { get; set; }

    /// <summary>Whether the device says it is a software rasterizer (false by default), for tests of choices made by it.</summary>
    public bool Software { get; set; }

    /// <inheritdoc/>
    public override bool IsSoftwareRenderer => Software;

    /// <summary>The triangle count the device reports as drawn (0 by default), for tests of choices made by it.</summary>
    public long DrawnTriangles { get; set; }

    /// <inheritdoc/>
    public override long LastFrameTriangles => DrawnTriangles;

    /// <inheritdoc/>
    public override bool SupportsCompute => Compute;

    /// <summary>Group size of the "Main" kernel of assets that were not registered.</summary>
    public KernelGroupSize DefaultGroupSize { get; set; } = new(128, 1, 1);

    /// <summary>Every command since creation or the last <see cref="ClearCommands"/>.</summary>
    public IReadOnlyList<GpuCommand> Commands => _commands;

    /// <summary>Forgets the recorded commands (the resources and their state stay).</summary>
    public void ClearCommands() => _commands.Clear();

    /// <summary>Describes the kernels of a compute asset for later loads.</summary>
    public void RegisterComputeAsset(string assetName, params ReadOnlySpan<KernelDescription> kernels)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        if (kernels.IsEmpty)
        {
            throw new ArgumentException("A compute asset needs at least one kernel.", nameof(kernels));
        }

        _assets[assetName] = new ComputeAsset(assetName, kernels.ToArray());
    }

    /// <summary>Number of recorded commands of a kind.</summary>
    public int CountOf(GpuCommandKind kind)
    {
        var n = 0;
        foreach (var c in _commands)
        {
            if (c.Kind == kind)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The bytes last written into a buffer (empty before any write).</summary>
    public ReadOnlySpan<byte> GetWrittenBytes(GpuBuffer buffer)
    {
        Check(buffer);
        var state = _buffers[buffer];
        return state.Bytes.AsSpan(0, state.Length);
    }

    /// <summary>The counter of an append buffer.</summary>
    public uint GetCounter(GpuBuffer appendBuffer)
    {
        Check(appendBuffer);
        return _buffers[appendBuffer].Counter;
    }

    /// <summary>A kernel parameter of a program, if set.</summary>
    public bool TryGetKernelValue(ComputeProgram program, string name, out GpuValue value)
    {
        Check(program);
        return program.Parameters.TryGet(name, out value);
    }

    /// <summary>The buffer bound to a name in a kernel, if any.</summary>
    public GpuBuffer? GetKernelBuffer(ComputeProgram program, int kernel, string name)
    {
        Check(program);
        return program.KernelBuffers[kernel].TryGet(name, out var v) ? v.Resource as GpuBuffer : null;
    }

    /// <summary>A material property, if set.</summary>
    public bool TryGetMaterialValue(GpuMaterial material, string name, out GpuValue value)
    {
        Check(material);
        return material.Parameters.TryGet(name, out value);
    }

    /// <inheritdoc/>
    protected override IReadOnlyList<KernelDescription> ResolveKernels(string assetName) =>
        _assets.TryGetValue(assetName, out var asset)
            ? asset.Kernels
            : [new KernelDescription("Main", DefaultGroupSize)];

    /// <inheritdoc/>
    protected override void ValidateMaterialShader(string shaderName)
    {
    }

    /// <inheritdoc/>
    protected override void OnCreateBuffer(GpuBuffer buffer)
    {
        _buffers.Add(buffer, new BufferState());
        _commands.Add(new GpuCommand(GpuCommandKind.CreateBuffer, buffer, Length: buffer.Count, ByteLength: buffer.Stride));
    }

    /// <inheritdoc/>
    protected override void OnReplaceBuffer(GpuBuffer buffer, ReadOnlySpan<byte> bytes, int elementCount)
    {
        _buffers[buffer].Length = 0;
        OnWriteBuffer(buffer, 0, bytes, elementCount);
    }

    /// <inheritdoc/>
    protected override void OnWriteBuffer(GpuBuffer buffer, int byteOffset, ReadOnlySpan<byte> bytes, int elementCount)
    {
        var state = _buffers[buffer];
        var end = byteOffset + bytes.Length;
        if (state.Bytes.Length < end)
        {
            // Sized to the furthest write, not the buffer: append buffers can be huge and are never written.
            var grown = new byte[end];
            state.Bytes.AsSpan(0, state.Length).CopyTo(grown);
            state.Bytes = grown;
        }
        else if (state.Length < byteOffset)
        {
            // Bytes between the last contents and this range were never written: they read as zero.
            state.Bytes.AsSpan(state.Length, byteOffset - state.Length).Clear();
        }

        bytes.CopyTo(state.Bytes.AsSpan(byteOffset));

        // A range keeps what lies before and after it; a whole write has emptied the contents first.
        state.Length = Math.Max(state.Length, end);
        _commands.Add(new GpuCommand(GpuCommandKind.WriteBuffer, buffer, Length: elementCount, ByteLength: bytes.Length));
    }

    /// <inheritdoc/>
    protected override void OnSetCounter(GpuBuffer buffer, uint value)
    {
        _buffers[buffer].Counter = value;
        _commands.Add(new GpuCommand(GpuCommandKind.SetCounter, buffer, Value: new GpuValue(GpuValueKind.Int, Int: (int)value)));
    }

    /// <inheritdoc/>
    protected override void OnReleaseBuffer(GpuBuffer buffer)
    {
        _buffers.Remove(buffer);
        _commands.Add(new GpuCommand(GpuCommandKind.ReleaseBuffer, buffer));
    }

    /// <inheritdoc/>
    protected override void OnLoadComputeProgram(ComputeProgram program, ComputeProgram? source) =>
        _commands.Add(new GpuCommand(source is null ? GpuCommandKind.LoadProgram : GpuCommandKind.CopyProgram, program, program.AssetName, Other: source));

    /// <inheritdoc/>
    protected override void OnSetKernelValue(ComputeProgram program, int kernel, string name, in GpuValue value) =>
        _commands.Add(new GpuCommand(GpuCommandKind.SetKernelValue, program, name, kernel, value, Other: value.Resource));

    /// <inheritdoc/>
    protected override void OnDispatch(ComputeProgram program, int kernel, int groupsX, int groupsY, int groupsZ) =>
        _commands.Add(new GpuCommand(GpuCommandKind.Dispatch, program, program.Asset.Kernels[kernel].Name, kernel, Groups: new KernelGroupSize(groupsX, groupsY, groupsZ)));

    /// <inheritdoc/>
    protected override void OnLoadMaterial(GpuMaterial material, GpuMaterial? source) =>
        _commands.Add(new GpuCommand(source is null ? GpuCommandKind.LoadMaterial : GpuCommandKind.CopyMaterial, material, material.ShaderName, Other: source));

    /// <inheritdoc/>
    protected override void OnSetMaterialValue(GpuMaterial material, string name, in GpuValue value) =>
        _commands.Add(new GpuCommand(GpuCommandKind.SetMaterialValue, material, name, Value: value, Other: value.Resource));

    /// <inheritdoc/>
    protected override void OnQueueIndirectDraw(in IndirectDraw draw) =>
        _commands.Add(new GpuCommand(GpuCommandKind.IndirectDraw, draw.Material, Other: draw.Arguments, Draw: draw));

    /// <inheritdoc/>
    protected override void OnQueueProjectedDraw(in ProjectedDraw draw) =>
        _commands.Add(new GpuCommand(GpuCommandKind.ProjectedDraw, draw.Material, Projection: draw));

    /// <inheritdoc/>
    protected override void OnCreateTexture(GpuTexture texture) =>
        _commands.Add(new GpuCommand(GpuCommandKind.CreateTexture, texture));

    /// <inheritdoc/>
    protected override void OnCopyTexture(GpuTexture source, GpuTexture destination, GpuMaterial? material) =>
        _commands.Add(new GpuCommand(GpuCommandKind.CopyTexture, destination, Other: source, Value: new GpuValue(material is null ? GpuValueKind.None : GpuValueKind.Texture, Resource: material)));

    /// <inheritdoc/>
    protected override void OnReleaseResource(GpuResource resource) =>
        _commands.Add(new GpuCommand(GpuCommandKind.ReleaseResource, resource));

    /// <inheritdoc/>
    protected override void OnSetGlobal(string name, in GpuValue value) =>
        _commands.Add(new GpuCommand(GpuCommandKind.SetGlobal, null, name, Value: value));

    /// <inheritdoc/>
    protected override void OnSetCullingCamera(Matrix4x4 view, Matrix4x4 projection, Vector3 position) =>
        _commands.Add(new GpuCommand(GpuCommandKind.SetCullingCamera, null, Value: new GpuValue(GpuValueKind.Matrix, Matrix: view * projection)));

    private sealed class BufferState
    {
        public byte[] Bytes = [];
        public int Length;
        public uint Counter;
    }
}

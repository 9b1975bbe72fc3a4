using System.Numerics;
using System.Runtime.InteropServices;

namespace Velkorin.Engine.Gpu;

/// <summary>
/// The checks and bookkeeping every device shares: handle ownership and release, buffer kinds and sizes, kernel
/// indices, parameter and binding storage, globals and live counts. A concrete device only does the GPU side.
/// </summary>
public abstract class GpuDeviceBase : IGpuDevice
{
    /// <summary>Largest group count per dimension every GL 4.3 driver accepts.</summary>
    public const int MaxGroupsPerDimension = 65535;

    private readonly GpuParameterBlock _globals = new();
    private int _nextId;

    /// <inheritdoc/>
    public abstract bool SupportsCompute { get; }

    /// <inheritdoc/>
    public virtual bool IsSoftwareRenderer => false;

    /// <inheritdoc/>
    public virtual long LastFrameTriangles => 0;

    /// <summary>Buffers created and not yet released.</summary>
    public int LiveBuffers { get; private set; }

    /// <summary>Compute programs loaded or copied and not yet released.</summary>
    public int LivePrograms { get; private set; }

    /// <summary>Materials loaded or copied and not yet released.</summary>
    public int LiveMaterials { get; private set; }

    /// <summary>Render textures created and not yet released.</summary>
    public int LiveTextures { get; private set; }

    /// <summary>The global values set with <see cref="SetGlobal(string, Vector4)"/>, which shaders see unless a program or material sets its own.</summary>
    protected GpuParameterBlock Globals => _globals;

    /// <inheritdoc/>
    public GpuBuffer CreateBuffer(GpuBufferKind kind, int count, int stride)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stride);
        if (stride % 4 != 0)
        {
            throw new ArgumentException($"A buffer stride must be a multiple of 4 bytes, not {stride}.", nameof(stride));
        }

        if (kind == GpuBufferKind.IndirectArguments && count * stride < 16)
        {
            throw new ArgumentException("An argument buffer needs at least 16 bytes (four 32-bit words).", nameof(count));
        }

        var buffer = new GpuBuffer(this, ++_nextId, kind, count, stride);
        OnCreateBuffer(buffer);
        LiveBuffers++;
        return buffer;
    }

    /// <inheritdoc/>
    public void WriteBuffer<T>(GpuBuffer buffer, ReadOnlySpan<T> data) where T : unmanaged
    {
        Check(buffer);
        var bytes = MemoryMarshal.AsBytes(data);
        if (bytes.Length > buffer.ByteSize)
        {
            throw new ArgumentException(
                $"{data.Length} elements of {bytes.Length / Math.Max(1, data.Length)} bytes do not fit in {buffer}.", nameof(data));
        }

        OnReplaceBuffer(buffer, bytes, data.Length);
    }

    /// <inheritdoc/>
    public void WriteBuffer<T>(GpuBuffer buffer, int firstElement, ReadOnlySpan<T> data) where T : unmanaged
    {
        Check(buffer);
        var bytes = MemoryMarshal.AsBytes(data);
        var offset = (long)firstElement * buffer.Stride;
        if (firstElement < 0 || offset + bytes.Length > buffer.ByteSize)
        {
            throw new ArgumentException(
                $"{data.Length} elements from element {firstElement} do not fit in {buffer}.", nameof(firstElement));
        }

        OnWriteBuffer(buffer, (int)offset, bytes, data.Length);
    }

    /// <inheritdoc/>
    public void SetCounter(GpuBuffer appendBuffer, uint value)
    {
        CheckKind(appendBuffer, GpuBufferKind.Append, "have its counter set");
        OnSetCounter(appendBuffer, value);
    }

    /// <inheritdoc/>
    public void ReleaseBuffer(GpuBuffer buffer)
    {
        if (Release(buffer))
        {
            LiveBuffers--;
            OnReleaseBuffer(buffer);
        }
    }

    /// <inheritdoc/>
    public ComputeProgram LoadComputeProgram(string assetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetName);
        RequireCompute();
        var program = new ComputeProgram(this, ++_nextId, assetName, ComputeAssetOf(assetName));
        LivePrograms++;
        OnLoadComputeProgram(program, null);
        return program;
    }

    /// <inheritdoc/>
    public ComputeProgram CopyComputeProgram(ComputeProgram source)
    {
        Check(source);
        var copy = new ComputeProgram(this, ++_nextId, source.AssetName, source.Asset);
        copy.Parameters.CopyFrom(source.Parameters);
        for (var i = 0; i < copy.KernelBuffers.Length; i++)
        {
            copy.KernelBuffers[i].CopyFrom(source.KernelBuffers[i]);
        }

        LivePrograms++;
        OnLoadComputeProgram(copy, source);
        return copy;
    }

    /// <inheritdoc/>
    public void ReleaseComputeProgram(ComputeProgram program)
    {
        if (Release(program))
        {
            LivePrograms--;
            OnReleaseResource(program);
        }
    }

    /// <inheritdoc/>
    public int KernelIndex(ComputeProgram program, string kernelName)
    {
        Check(program);
        var index = program.Asset.IndexOf(kernelName);
        return index >= 0
            ? index
            : throw new ArgumentException($"The compute asset \"{program.AssetName}\" has no kernel named \"{kernelName}\".", nameof(kernelName));
    }

    /// <inheritdoc/>
    public KernelGroupSize GetKernelGroupSize(ComputeProgram program, int kernel)
    {
        CheckKernel(program, kernel);
        return program.Asset.Kernels[kernel].GroupSize;
    }

    /// <inheritdoc/>
    public void BindKernelBuffer(ComputeProgram program, int kernel, string name, GpuBuffer buffer)
    {
        CheckKernel(program, kernel);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Check(buffer);
        var value = new GpuValue(GpuValueKind.Buffer, Resource: buffer);
        program.KernelBuffers[kernel].Set(name, value);
        OnSetKernelValue(program, kernel, name, value);
    }

    /// <inheritdoc/>
    public void SetKernelInt(ComputeProgram program, string name, int value) =>
        SetKernelValue(program, name, new GpuValue(GpuValueKind.Int, Int: value));

    /// <inheritdoc/>
    public void SetKernelFloat(ComputeProgram program, string name, float value) =>
        SetKernelValue(program, name, new GpuValue(GpuValueKind.Float, Float: value));

    /// <inheritdoc/>
    public void SetKernelVector(ComputeProgram program, string name, Vector4 value) =>
        SetKernelValue(program, name, new GpuValue(GpuValueKind.Vector, Vector: value));

    /// <inheritdoc/>
    public void SetKernelMatrix(ComputeProgram program, string name, Matrix4x4 value) =>
        SetKernelValue(program, name, new GpuValue(GpuValueKind.Matrix, Matrix: value));

    /// <inheritdoc/>
    public void Dispatch(ComputeProgram program, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        CheckKernel(program, kernel);
        RequireCompute();
        CheckGroups(groupsX, nameof(groupsX));
        CheckGroups(groupsY, nameof(groupsY));
        CheckGroups(groupsZ, nameof(groupsZ));
        CheckBoundResources(program.KernelBuffers[kernel], program);
        OnDispatch(program, kernel, groupsX, groupsY, groupsZ);
    }

    /// <inheritdoc/>
    public GpuMaterial LoadMaterial(string shaderName)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ValidateMaterialShader(shaderName);
        var material = new GpuMaterial(this, ++_nextId, shaderName);
        LiveMaterials++;
        OnLoadMaterial(material, null);
        return material;
    }

    /// <inheritdoc/>
    public GpuMaterial CopyMaterial(GpuMaterial source)
    {
        Check(source);
        var copy = new GpuMaterial(this, ++_nextId, source.ShaderName);
        copy.Parameters.CopyFrom(source.Parameters);
        LiveMaterials++;
        OnLoadMaterial(copy, source);
        return copy;
    }

    /// <inheritdoc/>
    public void ReleaseMaterial(GpuMaterial material)
    {
        if (Release(material))
        {
            LiveMaterials--;
            OnReleaseResource(material);
        }
    }

    /// <inheritdoc/>
    public void BindMaterialBuffer(GpuMaterial material, string name, GpuBuffer buffer)
    {
        Check(buffer);
        SetMaterialValue(material, name, new GpuValue(GpuValueKind.Buffer, Resource: buffer));
    }

    /// <inheritdoc/>
    public void SetMaterialColor(GpuMaterial material, string name, Vector4 color) =>
        SetMaterialValue(material, name, new GpuValue(GpuValueKind.Vector, Vector: color));

    /// <inheritdoc/>
    public void SetMaterialFloat(GpuMaterial material, string name, float value) =>
        SetMaterialValue(material, name, new GpuValue(GpuValueKind.Float, Float: value));

    /// <inheritdoc/>
    public void SetMaterialTexture(GpuMaterial material, string name, GpuTexture texture)
    {
        Check(texture);
        SetMaterialValue(material, name, new GpuValue(GpuValueKind.Texture, Resource: texture));
    }

    /// <inheritdoc/>
    public void QueueIndirectDraw(in IndirectDraw draw)
    {
        Check(draw.Material);
        CheckKind(draw.Arguments, GpuBufferKind.IndirectArguments, "hold draw arguments");
        if (draw.ArgumentsOffset < 0 || draw.ArgumentsOffset % 4 != 0 || draw.ArgumentsOffset + 16 > draw.Arguments.ByteSize)
        {
            throw new ArgumentOutOfRangeException(
                nameof(draw), draw.ArgumentsOffset, $"The argument offset must be a multiple of 4 with 16 bytes after it in {draw.Arguments}.");
        }

        CheckBoundResources(draw.Material.Parameters, draw.Material);
        OnQueueIndirectDraw(draw);
    }

    /// <inheritdoc/>
    public void QueueProjectedDraw(in ProjectedDraw draw)
    {
        Check(draw.Material);
        CheckBoundResources(draw.Material.Parameters, draw.Material);
        OnQueueProjectedDraw(draw);
    }

    /// <inheritdoc/>
    public GpuTexture CreateTexture(in GpuTextureDescription description)
    {
        if (description.Width <= 0 || description.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(
                nameof(description), $"A render texture needs a positive size, not {description.Width}x{description.Height}.");
        }

        if (description.DepthBits is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(description), description.DepthBits, "Depth bits must be 0, 16, 24 or 32.");
        }

        if (description.Samples is not (1 or 2 or 4 or 8))
        {
            throw new ArgumentOutOfRangeException(nameof(description), description.Samples, "Samples must be 1, 2, 4 or 8.");
        }

        var texture = new GpuTexture(this, ++_nextId, description);
        OnCreateTexture(texture);
        LiveTextures++;
        return texture;
    }

    /// <inheritdoc/>
    public void ReleaseTexture(GpuTexture texture)
    {
        if (Release(texture))
        {
            LiveTextures--;
            OnReleaseResource(texture);
        }
    }

    /// <inheritdoc/>
    public void CopyTexture(GpuTexture source, GpuTexture destination)
    {
        CheckCopy(source, destination);
        OnCopyTexture(source, destination, null);
    }

    /// <inheritdoc/>
    public void CopyTexture(GpuTexture source, GpuTexture destination, GpuMaterial material)
    {
        CheckCopy(source, destination);
        Check(material);
        CheckBoundResources(material.Parameters, material);
        OnCopyTexture(source, destination, material);
    }

    /// <inheritdoc/>
    public int PropertyId(string name) => ShaderPropertyIds.Of(name);

    /// <inheritdoc/>
    public void SetGlobal(string name, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var v = new GpuValue(GpuValueKind.Vector, Vector: value);
        _globals.Set(name, v);
        OnSetGlobal(name, v);
    }

    /// <inheritdoc/>
    public void SetGlobal(int propertyId, Vector4 value) => SetGlobal(ShaderPropertyIds.NameOf(propertyId), value);

    /// <inheritdoc/>
    public void SetCullingCamera(Matrix4x4 view, Matrix4x4 projection, Vector3 position) => OnSetCullingCamera(view, projection, position);

    /// <summary>The global vector of a name, if one was set.</summary>
    public bool TryGetGlobal(string name, out Vector4 value)
    {
        var found = _globals.TryGet(name, out var v);
        value = v.Vector;
        return found;
    }

    /// <summary>The kernels of a compute asset, in declaration order; throws when there is no such asset.</summary>
    protected abstract IReadOnlyList<KernelDescription> ResolveKernels(string assetName);

    /// <summary>Throws when no material shader has this name.</summary>
    protected abstract void ValidateMaterialShader(string shaderName);

    /// <summary>The property values a program's kernels share (set with the SetKernel… calls).</summary>
    protected static GpuParameterBlock ParametersOf(ComputeProgram program) => program.Parameters;

    /// <summary>The buffers bound to one kernel of a program.</summary>
    protected static GpuParameterBlock KernelBindingsOf(ComputeProgram program, int kernel) => program.KernelBuffers[kernel];

    /// <summary>The property values and buffers of a material.</summary>
    protected static GpuParameterBlock ParametersOf(GpuMaterial material) => material.Parameters;

    /// <summary>What this device keeps for a resource on the GPU side (null until set).</summary>
    protected static object? DeviceDataOf(GpuResource resource) => resource.DeviceData;

    /// <summary>Keeps the GPU side of a resource with its handle.</summary>
    protected static void SetDeviceData(GpuResource resource, object? data) => resource.DeviceData = data;

    private ComputeAsset ComputeAssetOf(string assetName) => new(assetName, ResolveKernels(assetName));

    /// <summary>Throws when compute is missing.</summary>
    protected void RequireCompute()
    {
        if (!SupportsCompute)
        {
            throw new InvalidOperationException("This GPU device has no compute support; check SupportsCompute before using compute programs.");
        }
    }

    /// <summary>A buffer was created.</summary>
    protected abstract void OnCreateBuffer(GpuBuffer buffer);

    /// <summary>Bytes were written to a buffer from <paramref name="byteOffset"/> on (already checked to fit).</summary>
    protected abstract void OnWriteBuffer(GpuBuffer buffer, int byteOffset, ReadOnlySpan<byte> bytes, int elementCount);

    /// <summary>
    /// The buffer's contents became <paramref name="bytes"/> (a write of the whole data, not of a range from element 0);
    /// a device that keeps no record of the contents treats it as a write from the start.
    /// </summary>
    protected virtual void OnReplaceBuffer(GpuBuffer buffer, ReadOnlySpan<byte> bytes, int elementCount) =>
        OnWriteBuffer(buffer, 0, bytes, elementCount);

    /// <summary>An append counter was set.</summary>
    protected abstract void OnSetCounter(GpuBuffer buffer, uint value);

    /// <summary>A buffer was released (called once).</summary>
    protected abstract void OnReleaseBuffer(GpuBuffer buffer);

    /// <summary>A program was loaded (<paramref name="source"/> null) or copied.</summary>
    protected abstract void OnLoadComputeProgram(ComputeProgram program, ComputeProgram? source);

    /// <summary>A kernel value or binding was set (<paramref name="kernel"/> -1 for every kernel).</summary>
    protected abstract void OnSetKernelValue(ComputeProgram program, int kernel, string name, in GpuValue value);

    /// <summary>A checked dispatch.</summary>
    protected abstract void OnDispatch(ComputeProgram program, int kernel, int groupsX, int groupsY, int groupsZ);

    /// <summary>A material was loaded (<paramref name="source"/> null) or copied.</summary>
    protected abstract void OnLoadMaterial(GpuMaterial material, GpuMaterial? source);

    /// <summary>A material value was set.</summary>
    protected abstract void OnSetMaterialValue(GpuMaterial material, string name, in GpuValue value);

    /// <summary>A checked indirect draw was queued.</summary>
    protected abstract void OnQueueIndirectDraw(in IndirectDraw draw);

    /// <summary>A checked projected draw was queued.</summary>
    protected abstract void OnQueueProjectedDraw(in ProjectedDraw draw);

    /// <summary>A render texture was created.</summary>
    protected abstract void OnCreateTexture(GpuTexture texture);

    /// <summary>A checked texture copy, plain or through a material.</summary>
    protected abstract void OnCopyTexture(GpuTexture source, GpuTexture destination, GpuMaterial? material);

    /// <summary>A program, material or texture was released (called once).</summary>
    protected abstract void OnReleaseResource(GpuResource resource);

    /// <summary>A global vector was set.</summary>
    protected abstract void OnSetGlobal(string name, in GpuValue value);

    /// <summary>The camera kernels cull against was set (matrices in System.Numerics form, depth 0…1).</summary>
    protected abstract void OnSetCullingCamera(Matrix4x4 view, Matrix4x4 projection, Vector3 position);

    /// <summary>Throws unless the handle is live and made by this device.</summary>
    protected void Check(GpuResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (!ReferenceEquals(resource.Owner, this))
        {
            throw new ArgumentException($"{resource} was made by another GPU device.", nameof(resource));
        }

        if (!resource.IsValid)
        {
            throw new ObjectDisposedException(resource.ToString(), $"{resource} was used after it was released.");
        }
    }

    private void SetKernelValue(ComputeProgram program, string name, in GpuValue value)
    {
        Check(program);
        ArgumentException.ThrowIfNullOrEmpty(name);
        program.Parameters.Set(name, value);
        OnSetKernelValue(program, -1, name, value);
    }

    private void SetMaterialValue(GpuMaterial material, string name, in GpuValue value)
    {
        Check(material);
        ArgumentException.ThrowIfNullOrEmpty(name);
        material.Parameters.Set(name, value);
        OnSetMaterialValue(material, name, value);
    }

    private bool Release(GpuResource resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (!ReferenceEquals(resource.Owner, this))
        {
            throw new ArgumentException($"{resource} was made by another GPU device.", nameof(resource));
        }

        if (!resource.IsValid)
        {
            return false;
        }

        resource.MarkReleased();
        return true;
    }

    private void CheckKind(GpuBuffer buffer, GpuBufferKind kind, string use)
    {
        Check(buffer);
        if (buffer.Kind != kind)
        {
            throw new InvalidOperationException($"{buffer} cannot {use}: only a buffer of kind {kind} can.");
        }
    }

    private void CheckKernel(ComputeProgram program, int kernel)
    {
        Check(program);
        if ((uint)kernel >= (uint)program.KernelCount)
        {
            throw new ArgumentOutOfRangeException(nameof(kernel), kernel, $"\"{program.AssetName}\" has {program.KernelCount} kernel(s).");
        }
    }

    private void CheckCopy(GpuTexture source, GpuTexture destination)
    {
        Check(source);
        Check(destination);
        if (ReferenceEquals(source, destination))
        {
            throw new ArgumentException($"{source} cannot be copied into itself.", nameof(destination));
        }
    }

    private static void CheckGroups(int groups, string name)
    {
        if (groups is < 0 or > MaxGroupsPerDimension)
        {
            throw new ArgumentOutOfRangeException(name, groups, $"Group counts run from 0 to {MaxGroupsPerDimension}.");
        }
    }

    private static void CheckBoundResources(GpuParameterBlock block, GpuResource user)
    {
        foreach (var (name, value) in block)
        {
            if (value.Resource is { IsValid: false } released)
            {
                throw new InvalidOperationException($"{user} still has the released {released} bound as \"{name}\".");
            }
        }
    }
}

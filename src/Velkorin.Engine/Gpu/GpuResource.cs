namespace Velkorin.Engine.Gpu;

/// <summary>
/// A handle to something a GPU device created. Only the device that made it accepts it; once released it is no
/// longer valid and every use throws.
/// </summary>
public abstract class GpuResource
{
    private protected GpuResource(object owner, int id, string label)
    {
        Owner = owner;
        Id = id;
        Label = label;
    }

    /// <summary>The device's number for this resource, unique per device and kind.</summary>
    public int Id { get; }

    /// <summary>A readable name for messages (asset name, or kind and size).</summary>
    public string Label { get; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    internal object Owner { get; }

    /// <summary>What the owning device keeps for this resource on the GPU side.</summary>
    internal object? DeviceData { get; set; }

    internal void MarkReleased() => IsValid = false;

    /// <inheritdoc/>
    public override string ToString() => $"{GetType().Name} #{Id} ({Label}){(IsValid ? "" : " [released]")}";
}

/// <summary>A GPU buffer: a number of elements of a fixed byte size.</summary>
public sealed class GpuBuffer : GpuResource
{
    internal GpuBuffer(object owner, int id, GpuBufferKind kind, int count, int stride)
        : base(owner, id, $"{kind} {count}x{stride}")
    {
        Kind = kind;
        Count = count;
        Stride = stride;
    }

    /// <summary>What the buffer is for.</summary>
    public GpuBufferKind Kind { get; }

    /// <summary>Number of elements.</summary>
    public int Count { get; }

    /// <summary>Bytes per element.</summary>
    public int Stride { get; }

    /// <summary>Total bytes.</summary>
    public long ByteSize => (long)Count * Stride;
}

/// <summary>
/// A compute program: a private set of kernels loaded from a compute asset, with its own parameter values and
/// buffer bindings.
/// </summary>
public sealed class ComputeProgram : GpuResource
{
    internal ComputeProgram(object owner, int id, string assetName, ComputeAsset asset)
        : base(owner, id, assetName)
    {
        AssetName = assetName;
        Asset = asset;
        Parameters = new GpuParameterBlock();
        KernelBuffers = new GpuParameterBlock[asset.Kernels.Count];
        for (var i = 0; i < KernelBuffers.Length; i++)
        {
            KernelBuffers[i] = new GpuParameterBlock();
        }
    }

    /// <summary>The compute asset it was loaded from.</summary>
    public string AssetName { get; }

    /// <summary>Number of kernels.</summary>
    public int KernelCount => Asset.Kernels.Count;

    internal ComputeAsset Asset { get; }

    internal GpuParameterBlock Parameters { get; }

    internal GpuParameterBlock[] KernelBuffers { get; }
}

/// <summary>A draw material: a shader asset with its own colours, floats, textures and buffers.</summary>
public sealed class GpuMaterial : GpuResource
{
    internal GpuMaterial(object owner, int id, string shaderName)
        : base(owner, id, shaderName)
    {
        ShaderName = shaderName;
    }

    /// <summary>The shader asset it draws with.</summary>
    public string ShaderName { get; }

    internal GpuParameterBlock Parameters { get; } = new();
}

/// <summary>A texture that can be drawn into and sampled.</summary>
public sealed class GpuTexture : GpuResource
{
    internal GpuTexture(object owner, int id, in GpuTextureDescription description)
        : base(owner, id, $"{description.Width}x{description.Height} {description.Format}")
    {
        Description = description;
    }

    /// <summary>Size, format, filtering and sampling as created.</summary>
    public GpuTextureDescription Description { get; }

    /// <summary>Width in texels.</summary>
    public int Width => Description.Width;

    /// <summary>Height in texels.</summary>
    public int Height => Description.Height;
}

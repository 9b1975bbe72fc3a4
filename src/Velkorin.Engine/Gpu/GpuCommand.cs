namespace Velkorin.Engine.Gpu;

/// <summary>What a recorded GPU command did.</summary>
public enum GpuCommandKind
{
    /// <summary>A buffer was created.</summary>
    CreateBuffer,

    /// <summary>Data was written into a buffer.</summary>
    WriteBuffer,

    /// <summary>An append counter was set.</summary>
    SetCounter,

    /// <summary>A buffer was released.</summary>
    ReleaseBuffer,

    /// <summary>A compute program was loaded.</summary>
    LoadProgram,

    /// <summary>A compute program was copied.</summary>
    CopyProgram,

    /// <summary>A kernel parameter or a kernel's buffer binding was set.</summary>
    SetKernelValue,

    /// <summary>A kernel ran.</summary>
    Dispatch,

    /// <summary>A material was loaded.</summary>
    LoadMaterial,

    /// <summary>A material was copied.</summary>
    CopyMaterial,

    /// <summary>A material property or buffer binding was set.</summary>
    SetMaterialValue,

    /// <summary>An indirect draw was queued.</summary>
    IndirectDraw,

    /// <summary>A projected draw was queued.</summary>
    ProjectedDraw,

    /// <summary>A render texture was created.</summary>
    CreateTexture,

    /// <summary>One texture was copied into another.</summary>
    CopyTexture,

    /// <summary>A program, material or texture was released.</summary>
    ReleaseResource,

    /// <summary>A global vector was set.</summary>
    SetGlobal,

    /// <summary>The camera kernels cull against (<see cref="GpuCommand.Value"/> holds its view × projection).</summary>
    SetCullingCamera,
}

/// <summary>
/// One command as the recording device saw it. <see cref="Target"/> is the resource acted on; <see cref="Other"/>
/// the second one (copy source, copy material, bound buffer or texture). Fields that a kind does not use stay
/// at their defaults.
/// </summary>
public readonly record struct GpuCommand(
    GpuCommandKind Kind,
    GpuResource? Target,
    string? Name = null,
    int Kernel = -1,
    GpuValue Value = default,
    KernelGroupSize Groups = default,
    int Length = 0,
    int ByteLength = 0,
    GpuResource? Other = null,
    IndirectDraw Draw = default,
    ProjectedDraw Projection = default);

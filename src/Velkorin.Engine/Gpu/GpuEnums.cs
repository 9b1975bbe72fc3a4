namespace Velkorin.Engine.Gpu;

/// <summary>What a GPU buffer is for; fixed at creation.</summary>
public enum GpuBufferKind
{
    /// <summary>An array of structs that shaders read and write.</summary>
    Structured,

    /// <summary>An array of structs that kernels append to through a hidden element counter.</summary>
    Append,

    /// <summary>The arguments of an indirect draw (vertex count, instance count, first vertex, first instance).</summary>
    IndirectArguments,
}

/// <summary>How the vertices of a procedural draw are joined.</summary>
public enum GpuTopology
{
    /// <summary>Every three vertices make a triangle.</summary>
    Triangles,

    /// <summary>Every vertex is a point.</summary>
    Points,

    /// <summary>Every two vertices make a line.</summary>
    Lines,
}

/// <summary>Whether a draw casts shadows.</summary>
public enum ShadowCasting
{
    /// <summary>No shadows.</summary>
    Off,

    /// <summary>Casts shadows from its front faces.</summary>
    On,

    /// <summary>Casts shadows from both faces.</summary>
    TwoSided,

    /// <summary>Only casts shadows; invisible itself.</summary>
    ShadowsOnly,
}

/// <summary>The colour storage of a render texture.</summary>
public enum GpuColorFormat
{
    /// <summary>Four 8-bit channels.</summary>
    Rgba8,

    /// <summary>Four 16-bit float channels.</summary>
    Rgba16Float,

    /// <summary>One 8-bit channel.</summary>
    R8,
}

/// <summary>How a texture is sampled between texels.</summary>
public enum GpuTextureFilter
{
    /// <summary>Nearest texel.</summary>
    Point,

    /// <summary>Linear between the four nearest texels.</summary>
    Bilinear,
}

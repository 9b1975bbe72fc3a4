using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Gpu;

/// <summary>The thread group size a kernel declares.</summary>
public readonly record struct KernelGroupSize(int X, int Y, int Z);

/// <summary>One kernel of a compute asset: its name and thread group size.</summary>
public readonly record struct KernelDescription(string Name, KernelGroupSize GroupSize);

/// <summary>Size, depth, format, filtering and sample count of a render texture.</summary>
public readonly record struct GpuTextureDescription(
    int Width,
    int Height,
    int DepthBits = 0,
    GpuColorFormat Format = GpuColorFormat.Rgba8,
    GpuTextureFilter Filter = GpuTextureFilter.Bilinear,
    int Samples = 1);

/// <summary>A procedural draw whose vertex count sits in an indirect-arguments buffer.</summary>
public readonly record struct IndirectDraw(
    GpuMaterial Material,
    Bounds WorldBounds,
    GpuTopology Topology,
    GpuBuffer Arguments,
    int ArgumentsOffset,
    ShadowCasting Shadows,
    int Layer);

/// <summary>
/// A material laid over the ground: every ground point inside <see cref="Area"/> takes the material's colour at
/// the point's position seen through <see cref="WorldToProjector"/> (x and y from -1 to 1 cover the picture).
/// </summary>
public readonly record struct ProjectedDraw(GpuMaterial Material, Matrix4x4 WorldToProjector, Bounds Area, int Layer);

using System.Runtime.CompilerServices;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;

namespace Velkorin;

/// <summary>
/// The shared templates the grass and fog components copy: the blade programs and draw materials of both grass
/// families and the fog materials, loaded once per GPU device. Programs are missing on a device without compute,
/// so the renderers stay idle there.
/// </summary>
public sealed class GrassAssets
{
    /// <summary>Compute asset of the fighting-ground grass kernel.</summary>
    public const string GroundGrassProgram = "GrassCompute";

    /// <summary>Draw shader of the fighting-ground grass.</summary>
    public const string GroundGrassMaterial = "GrassDraw";

    /// <summary>Compute asset of the tall grass kernel.</summary>
    public const string TallGrassProgram = "GrassV2Compute";

    /// <summary>Draw shader of the tall grass.</summary>
    public const string TallGrassMaterial = "GrassV2Draw";

    /// <summary>Draw shader that cross-fades two fog snapshots over the ground.</summary>
    public const string FogBlendMaterial = "FogBlend";

    /// <summary>Draw shader that paints the drifting fog picture.</summary>
    public const string FogDriftMaterial = "FogDrift";

    private static readonly ConditionalWeakTable<IGpuDevice, GrassAssets> Loaded = [];

    private GrassAssets(IGpuDevice device)
    {
        Device = device;
        if (device.SupportsCompute)
        {
            GroundProgram = device.LoadComputeProgram(GroundGrassProgram);
            TallProgram = device.LoadComputeProgram(TallGrassProgram);
        }

        GroundMaterial = device.LoadMaterial(GroundGrassMaterial);
        TallMaterial = device.LoadMaterial(TallGrassMaterial);
        FogBlend = device.LoadMaterial(FogBlendMaterial);
        FogDrift = device.LoadMaterial(FogDriftMaterial);
    }

    /// <summary>The device the templates belong to.</summary>
    public IGpuDevice Device { get; }

    /// <summary>Kernel template of <see cref="ComputeGrass.GrassComputeScript"/>, or null without compute.</summary>
    public ComputeProgram? GroundProgram { get; }

    /// <summary>Material template of <see cref="ComputeGrass.GrassComputeScript"/>.</summary>
    public GpuMaterial GroundMaterial { get; }

    /// <summary>Kernel template of <see cref="ComputeGrassV2.GrassRenderer"/>, or null without compute.</summary>
    public ComputeProgram? TallProgram { get; }

    /// <summary>Material template of <see cref="ComputeGrassV2.GrassRenderer"/>.</summary>
    public GpuMaterial TallMaterial { get; }

    /// <summary>Material template of <see cref="FogProjector"/>.</summary>
    public GpuMaterial FogBlend { get; }

    /// <summary>Material template of the fog picture painter.</summary>
    public GpuMaterial FogDrift { get; }

    /// <summary>The templates of the world's GPU device, or null when the world has none.</summary>
    public static GrassAssets? Of(World world)
    {
        var device = GrassGpu.Device(world);
        return device is null ? null : Loaded.GetValue(device, static d => new GrassAssets(d));
    }
}

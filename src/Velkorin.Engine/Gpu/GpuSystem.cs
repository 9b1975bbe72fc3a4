using Velkorin.Engine.Core;

namespace Velkorin.Engine.Gpu;

/// <summary>
/// Gives the components of a world their GPU device. The window host adds one with its GL device once the window
/// is open; headless runs add one with a <see cref="RecordingGpuDevice"/>, or none, in which case GPU components
/// stay idle.
/// </summary>
public sealed class GpuSystem(IGpuDevice device) : WorldSystem
{
    /// <summary>The device every GPU component of the world uses.</summary>
    public IGpuDevice Device { get; } = device ?? throw new ArgumentNullException(nameof(device));

    /// <inheritdoc/>
    public override SystemPhase Phase => SystemPhase.None;
}

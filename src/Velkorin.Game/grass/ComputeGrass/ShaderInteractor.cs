using System.Numerics;
using Velkorin;
using Velkorin.Engine.Core;

namespace ComputeGrass;

/// <summary>
/// Publishes its object's world position every frame as the global "_PositionMoving" the grass bends away from;
/// a <see cref="GrassComputeScript"/> can also read it directly.
/// </summary>
public sealed class ShaderInteractor : SceneComponent
{
    /// <inheritdoc/>
    protected override void OnTick() => GrassGpu.Device(World)?.SetGlobal("_PositionMoving", new Vector4(Object.Position, 0));
}

using System.Numerics;
using Velkorin;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;

namespace ComputeGrassV2;

/// <summary>Publishes its object's world position every frame as the global "_PositionMoving" the grass bends away from.</summary>
public sealed class GrassInteractor : SceneComponent
{
    /// <summary>The number of the shader property "_PositionMoving", looked up once per run.</summary>
    public static readonly int PositionMoving = ShaderPropertyIds.Of("_PositionMoving");

    /// <inheritdoc/>
    protected override void OnTick() => GrassGpu.Device(World)?.SetGlobal(PositionMoving, new Vector4(Object.Position, 0));
}

using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// Keeps a fog picture up to date: every frame it paints slowly drifting banks of fog into <see cref="target"/>
/// through a private copy of <see cref="material"/>, before the <see cref="FogProjector"/> takes its snapshots.
/// It owns the picture and frees it, its copy and its scratch texture when destroyed.
/// </summary>
public sealed class FogPictureDrift : SceneComponent
{
    /// <summary>The fog picture painted into (scene data).</summary>
    public GpuTexture? target;

    /// <summary>Template of the painting material, the "FogDrift" shader (scene data).</summary>
    public GpuMaterial? material;

    /// <summary>Drift of the banks in picture widths per second (scene data).</summary>
    public Vector2 drift = new(0.03f, 0.012f);

    /// <summary>Size of one bank in picture widths (scene data).</summary>
    public float bankSize = 0.35f;

    /// <summary>Colour of the fog; alpha is its thickest cover (scene data).</summary>
    public ColorRgba fogColor = new(0.86f, 0.9f, 0.95f, 0.65f);

    private IGpuDevice? _device;
    private GpuMaterial? _material;
    private GpuTexture? _scratch;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _device = GrassGpu.Device(World);
        if (_device is null || target is null || material is null)
        {
            return;
        }

        _material = _device.CopyMaterial(material);
        _device.SetMaterialColor(_material, "_Drift", new Vector4(drift, bankSize, 0));
        _device.SetMaterialColor(_material, "_FogColor", fogColor.ToVector4());

        // A copy needs a source; the painting shader reads none, so the smallest texture does.
        _scratch = _device.CreateTexture(new GpuTextureDescription(1, 1));
        Paint();
    }

    /// <inheritdoc/>
    protected override void OnTick() => Paint();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (_device is null || _material is null)
        {
            return;
        }

        _device.ReleaseMaterial(_material);
        _device.ReleaseTexture(_scratch!);
        _device.ReleaseTexture(target!);
    }

    private void Paint()
    {
        if (_material is null)
        {
            return;
        }

        _device!.SetMaterialFloat(_material, "_Time", World.Time.Elapsed);
        _device.CopyTexture(_scratch!, target!, _material);
    }
}

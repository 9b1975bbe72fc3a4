using System.Collections;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Routines;

namespace Velkorin;

/// <summary>
/// Shows the fog picture <see cref="fogTexture"/> over the ground through the <see cref="GroundProjector"/> on its
/// object, not directly: it keeps an older and a newer snapshot of the picture and cross-fades between them at
/// <see cref="blendSpeed"/>; at the end of each fade it takes a new snapshot and fades again, so changes of the
/// fog appear as smooth fades.
/// </summary>
public sealed class FogProjector : SceneComponent
{
    /// <summary>Template of the projector's material; its shader shows "_PrevTexture" at "_Blend" 0 and "_CurrTexture" at 1 (scene data).</summary>
    public GpuMaterial? projectorMaterial;

    /// <summary>Fade progress per second; a fade lasts about 1 / blendSpeed seconds (scene data; 0 never ends a fade).</summary>
    public float blendSpeed;

    /// <summary>Size factor of the snapshots relative to the fog picture (scene data; must be positive).</summary>
    public int textureScale;

    /// <summary>The live fog picture (scene data).</summary>
    public GpuTexture? fogTexture;

    /// <summary>The older snapshot.</summary>
    public GpuTexture? prevTexture;

    /// <summary>The newer snapshot.</summary>
    public GpuTexture? currTexture;

    /// <summary>The projector on the same object.</summary>
    public GroundProjector? projector;

    /// <summary>Progress of the current fade: 0 at its start, at least 1 at its end.</summary>
    public float blendAmount;

    private IGpuDevice? _device;
    private Routine? _blendRoutine;

    /// <summary>Takes a new snapshot of the fog picture and starts the fade to it from 0.</summary>
    public void StartNewBlend()
    {
        if (_device is null)
        {
            return;
        }

        StopRoutine(_blendRoutine);
        blendAmount = 0;

        // Old snapshot first, then the new one: the GPU runs the copies in this order.
        _device.CopyTexture(currTexture!, prevTexture!);
        _device.CopyTexture(fogTexture!, currTexture!);
        _blendRoutine = StartRoutine(BlendFog());
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        projector = Object.Require<GroundProjector>();
        projector.Enabled = true;
        _device = GrassGpu.Device(World);
        if (_device is null)
        {
            return;
        }

        prevTexture = GenerateTexture(_device);
        currTexture = GenerateTexture(_device);
        var material = _device.CopyMaterial(projectorMaterial!);
        projector.Material = material;
        _device.SetMaterialTexture(material, "_PrevTexture", prevTexture);
        _device.SetMaterialTexture(material, "_CurrTexture", currTexture);
        StartNewBlend();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // The snapshots and the material copy are this component's own; the scene's end frees them.
        if (_device is null)
        {
            return;
        }

        if (projector?.Material is { } material)
        {
            _device.ReleaseMaterial(material);
        }

        if (prevTexture is not null)
        {
            _device.ReleaseTexture(prevTexture);
        }

        if (currTexture is not null)
        {
            _device.ReleaseTexture(currTexture);
        }
    }

    private GpuTexture GenerateTexture(IGpuDevice device)
    {
        var fog = fogTexture!.Description;
        return device.CreateTexture(new GpuTextureDescription(
            fog.Width * textureScale,
            fog.Height * textureScale,
            DepthBits: 0,
            Format: fog.Format,
            Filter: GpuTextureFilter.Bilinear,
            Samples: fog.Samples));
    }

    private IEnumerator BlendFog()
    {
        while (blendAmount < 1)
        {
            blendAmount += World.Time.DeltaTime * blendSpeed;
            _device!.SetMaterialFloat(projector!.Material!, "_Blend", blendAmount);
            yield return null;
        }

        StartNewBlend();
    }
}

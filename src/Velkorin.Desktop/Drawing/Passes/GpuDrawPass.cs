using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;

namespace Velkorin.Desktop.Drawing.Passes;

/// <summary>
/// Gives the world an OpenGL GPU device once the window is open, and runs the procedural draws and ground
/// projections queued during each frame inside the 3D pass, through the frame's camera and only for the layers it
/// shows: the grass blades with the opaque drawing, before the ground, and the fog with the blended drawing. A
/// world that already has a GPU device keeps it, if it is a GL one.
/// </summary>
public sealed class GpuDrawPass : IWorldDrawPass
{
    private GlGpuDevice? _device;
    private bool _ownsDevice;

    /// <summary>The device the pass draws with, once initialised.</summary>
    public GlGpuDevice? Device => _device;

    /// <inheritdoc/>
    public void Initialise(World world)
    {
        if (world.GetSystem<GpuSystem>() is { } existing)
        {
            _device = existing.Device as GlGpuDevice;
            return;
        }

        _device = new GlGpuDevice(world.Log);
        _ownsDevice = true;
        world.AddSystem(new GpuSystem(_device));
        if (!_device.SupportsCompute)
        {
            world.Log.Warning($"OpenGL {_device.GlVersion} has no compute shaders: the grass is not drawn.");
        }
    }

    /// <inheritdoc/>
    public void DrawOpaque(World world, in FrameView view) =>
        _device?.ExecuteOpaqueDraws(view.View, view.Projection, view.CameraPosition, view.Camera.CullingMask.Bits);

    /// <inheritdoc/>
    public void DrawWorld(World world, in FrameView view)
    {
        // The window already flushed raylib's batch before the passes; the device restores raylib's state after.
        _device?.ExecuteQueuedDraws(view.View, view.Projection, view.CameraPosition, view.Camera.CullingMask.Bits, keepQueued: world.IsPaused);
    }

    /// <inheritdoc/>
    public void DrawOverlay(World world, in FrameView view)
    {
    }

    /// <inheritdoc/>
    public void Shutdown(World world)
    {
        if (_ownsDevice)
        {
            _device?.Dispose();
        }

        _device = null;
    }
}

using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Drawing;

/// <summary>The camera of the frame being drawn.</summary>
public readonly record struct FrameView(
    CameraView Camera,
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 CameraPosition,
    int Width,
    int Height);

/// <summary>
/// One thing the window draws each frame besides meshes, lines and canvases (particles, GPU grass, projectors).
/// Passes run in the order they were added to the host.
/// </summary>
public interface IWorldDrawPass
{
    /// <summary>Called once after the window and its GL context exist, before the first scene loads.</summary>
    void Initialise(World world);

    /// <summary>
    /// Inside the 3D pass, after the opaque meshes but before the ground, the sky and everything that blends: opaque
    /// drawing that covers much of the ground goes here, so the ground is not shaded under it.
    /// </summary>
    void DrawOpaque(World world, in FrameView view)
    {
    }

    /// <summary>Inside the 3D pass, after the opaque meshes, the ground and lines.</summary>
    void DrawWorld(World world, in FrameView view);

    /// <summary>After the 3D pass, before the canvases.</summary>
    void DrawOverlay(World world, in FrameView view);

    /// <summary>The part of the frame's timing its world drawing counts as.</summary>
    DrawPart TimedAs => DrawPart.GpuDraws;

    /// <summary>Called once when the window closes.</summary>
    void Shutdown(World world);
}

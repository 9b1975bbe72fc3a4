using System.Numerics;
using Silk.NET.OpenGL;

namespace Velkorin.Desktop.Gpu;

/// <summary>
/// A viewport grown by half its size on every side, with the matching squeeze of clip space, so that the same
/// triangles land on the same pixels while the clip volume reaches well past the screen. Mesa's llvmpipe has no
/// guard band: a batch of vertices in which any one lies outside the view (a grass blade across the screen's edge)
/// goes through its clipping pipeline, whose cost per triangle is a multiple of the direct path's. Pixels outside
/// the framebuffer are never drawn, so nothing else changes; depth is untouched.
/// </summary>
internal readonly record struct WidenedViewport(int X, int Y, int Width, int Height, float ScaleX, float ScaleY)
{
    /// <summary>
    /// The widened form of the viewport (<paramref name="x"/>, <paramref name="y"/>, <paramref name="width"/>,
    /// <paramref name="height"/>), no larger than <paramref name="maxWidth"/> by <paramref name="maxHeight"/>.
    /// </summary>
    public static WidenedViewport Of(int x, int y, int width, int height, int maxWidth, int maxHeight)
    {
        var marginX = width <= 0 ? 0 : Math.Clamp((maxWidth - width) / 2, 0, width / 2);
        var marginY = height <= 0 ? 0 : Math.Clamp((maxHeight - height) / 2, 0, height / 2);
        var wide = width + (2 * marginX);
        var high = height + (2 * marginY);
        return new WidenedViewport(
            x - marginX,
            y - marginY,
            wide,
            high,
            width <= 0 ? 1f : (float)width / wide,
            height <= 0 ? 1f : (float)height / high);
    }

    /// <summary>
    /// <paramref name="viewProjection"/> (row-vector form) followed by the squeeze of clip-space x and y that keeps
    /// every point on its pixel in this viewport.
    /// </summary>
    public Matrix4x4 Squeeze(in Matrix4x4 viewProjection) => viewProjection * Matrix4x4.CreateScale(ScaleX, ScaleY, 1f);

    /// <summary>Sets this viewport on <paramref name="gl"/>.</summary>
    public void Apply(GL gl) => gl.Viewport(X, Y, (uint)Width, (uint)Height);
}

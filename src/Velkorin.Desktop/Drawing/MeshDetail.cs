using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Drawing;

/// <summary>Picks which copy of a mesh to draw: the coarsest of its chain of copies that its size on the screen allows.</summary>
internal static class MeshDetail
{
    /// <summary>
    /// Screen pixels per unit of the view's space at depth 1: half the screen's height times the projection's y
    /// scale (row-vector matrices, so <c>M22</c>).
    /// </summary>
    public static float PixelScale(in Matrix4x4 projection, int screenHeight) => 0.5f * screenHeight * projection.M22;

    /// <summary>
    /// The copy of <paramref name="mesh"/> to draw with <paramref name="modelViewProjection"/>: down the chain of coarse
    /// copies while a unit of the mesh's space (placement scale included) spans fewer pixels at its origin than the
    /// copy above asks.
    /// </summary>
    public static Mesh Choose(Mesh mesh, in Matrix4x4 model, in Matrix4x4 modelViewProjection, float pixelScale)
    {
        if (mesh.Coarse is null)
        {
            return mesh;
        }

        // The origin's clip w is its depth along the view; at or behind the eye the mesh is as near as it gets.
        var depth = modelViewProjection.M44;
        if (depth <= 1e-4f)
        {
            return mesh;
        }

        var scale = new Vector3(model.M11, model.M12, model.M13).Length();
        var pixels = pixelScale * scale / depth;
        while (mesh.Coarse is { } coarse && pixels < mesh.CoarseBelowPixelsPerUnit)
        {
            mesh = coarse;
        }

        return mesh;
    }
}

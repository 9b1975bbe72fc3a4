/*
 * Draws a see-through dark ellipse just above the ground for each shadow-casting mesh on the
 * camera's layers that may be in view. Draw turns each mesh's bounds into a world box, takes the
 * ellipse's radii and opacity from it, and hands them to Blob, which emits triangles around the
 * shared unit circle. Blob needs the triangle batch Draw opens at the first visible blob; with
 * none, the render state stays untouched.
 */
using System.Numerics;
using Raylib_cs;
using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// The simple shadow of renderers that cast one: a soft dark ellipse on the ground plane (y = 0) under the mesh's
/// footprint, fading as the mesh rises above the ground.
/// </summary>
internal sealed class ShadowBlobDrawer
{
    private const int Segments = 16;
    private const float GroundLift = 0.02f;
    private const float Darkness = 0.4f;
    private const float FadeHeight = 4f;
    private const float Spread = 1.4f;

    private static readonly Vector2[] Circle = MakeCircle();

    public void Draw(World world, CameraView camera, in Matrix4x4 viewProjection)
    {
        var renderers = world.Rendering.MeshRenderers;
        var mask = camera.CullingMask;
        var begun = false;
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            var mesh = renderer.Mesh;
            if (!renderer.CastsShadow || mesh is null || mesh.VertexCount == 0 || !mask.Contains(renderer.Object.Layer))
            {
                continue;
            }

            // The world box around the mesh's box: its footprint sizes the blob, its bottom the fade.
            var model = renderer.Object.LocalToWorld;
            var bounds = mesh.Bounds;
            var centre = Vector3.Transform(bounds.Center, model);
            var e = bounds.Extents;
            // Summing absolute values keeps the box around a rotated mesh: a quarter turn about Y
            // swaps the X and Z extents.
            var half = new Vector3(
                MathF.Abs(model.M11 * e.X) + MathF.Abs(model.M21 * e.Y) + MathF.Abs(model.M31 * e.Z),
                MathF.Abs(model.M12 * e.X) + MathF.Abs(model.M22 * e.Y) + MathF.Abs(model.M32 * e.Z),
                MathF.Abs(model.M13 * e.X) + MathF.Abs(model.M23 * e.Y) + MathF.Abs(model.M33 * e.Z));
            // A box bottom at height 1 gives a fade of 0.75 and so alpha 76; from height 4 up
            // nothing is drawn.
            var fade = 1f - ((centre.Y - half.Y) / FadeHeight);
            if (fade <= 0f || centre.Y + half.Y < 0f)
            {
                continue;
            }

            var ground = new Vector3(centre.X, GroundLift, centre.Z);
            if (!ViewVolume.MayIntersect(viewProjection, new Bounds(ground, new Vector3(half.X * Spread, 0.01f, half.Z * Spread))))
            {
                continue;
            }

            if (!begun)
            {
                // Soft and see-through: no depth writes, seen from any side; culling and depth apply when the batch flushes.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.Begin(DrawMode.Triangles);
                begun = true;
            }

            // A bottom below ground pushes the fade past 1, so the cap holds alpha at 102 and
            // within a byte.
            Blob(ground, half.X * Spread, half.Z * Spread, (byte)(255 * Darkness * MathF.Min(fade, 1f)));
        }

        if (begun)
        {
            Rlgl.End();
            // Flush while culling and depth writes are still off, or the queued blobs would be
            // drawn with both back on.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private static void Blob(Vector3 centre, float radiusX, float radiusZ, byte alpha)
    {
        for (var i = 0; i < Segments; i++)
        {
            var a = Circle[i];
            var b = Circle[i + 1];
            Rlgl.Color4ub(0, 0, 0, alpha);
            Rlgl.Vertex3f(centre.X, centre.Y, centre.Z);
            // This colour holds for both rim vertices, so each triangle blends from the dark
            // centre to a clear edge.
            Rlgl.Color4ub(0, 0, 0, 0);
            Rlgl.Vertex3f(centre.X + (a.X * radiusX), centre.Y, centre.Z + (a.Y * radiusZ));
            Rlgl.Vertex3f(centre.X + (b.X * radiusX), centre.Y, centre.Z + (b.Y * radiusZ));
        }
    }

    private static Vector2[] MakeCircle()
    {
        // The extra point repeats the first angle, so segment 15 can read Circle[16] without
        // wrapping.
        var points = new Vector2[Segments + 1];
        for (var i = 0; i <= Segments; i++)
        {
            var angle = MathF.Tau * i / Segments;
            points[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }

        return points;
    }
}

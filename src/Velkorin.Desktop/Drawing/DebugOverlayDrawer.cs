/*
 * Draws the shapes held by the world's debug overlay in two passes that the caller must place:
 * DrawWorld within the 3D pass, and DrawLabels after it, since labels are 2D text at projected
 * points. Both return early unless the overlay is enabled and has shapes of the current frame, so
 * shapes of an earlier frame do not linger.
 */
using System.Numerics;
using Raylib_cs;
using Velkorin.Desktop.Drawing.Text;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Drawing;

/// <summary>Draws the debug overlay of the frame: rings, lines and see-through meshes in 3D, then the labels.</summary>
internal sealed class DebugOverlayDrawer(TextRenderer text)
{
    private const float LabelSize = 18f;
    private const int RingSegments = 72;
    private static readonly Color Shadow = new(0, 0, 0, 170);

    /// <summary>Inside the 3D pass.</summary>
    public static void DrawWorld(World world)
    {
        var overlay = world.Rendering.Debug;
        if (!overlay.Enabled || !overlay.HasShapesOf(world.Time.FrameCount))
        {
            return;
        }

        for (var i = 0; i < overlay.Circles.Count; i++)
        {
            var c = overlay.Circles[i];
            // Raised by 0.08 so that a ring at ground height is not lost in the ground's surface.
            DrawRing(c.Center + new Vector3(0f, 0.08f, 0f), c.Radius, RaylibConvert.ToColor(c.Color));
        }

        for (var i = 0; i < overlay.Lines.Count; i++)
        {
            var l = overlay.Lines[i];
            Raylib.DrawLine3D(l.From, l.To, RaylibConvert.ToColor(l.Color));
        }

        // raylib queues shapes and draws them later under the GL state of that moment. Flushing
        // here draws the rings and lines before culling changes; the flush after the loop draws
        // the triangles while culling is still off, so both of their sides show.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < overlay.Meshes.Count; i++)
        {
            var m = overlay.Meshes[i];
            DrawMesh(m.Mesh, m.LocalToWorld, RaylibConvert.ToColor(m.Color));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>After the 3D pass: each label centred over its point, with a shadow.</summary>
    public void DrawLabels(World world, CameraView camera)
    {
        var overlay = world.Rendering.Debug;
        if (!overlay.Enabled || !overlay.HasShapesOf(world.Time.FrameCount))
        {
            return;
        }

        for (var i = 0; i < overlay.Labels.Count; i++)
        {
            var label = overlay.Labels[i];
            var p = camera.WorldToScreenPoint(label.Position);
            // A point that is not in front of the camera has no meaningful place on screen, so its
            // label is skipped.
            if (p.Z <= 0f)
            {
                continue;
            }

            var width = text.Measure(label.Text, LabelSize, FontStyle.Bold);
            // A label 60 wide over x = 400 starts at 370, and its top lies one text height above
            // the point.
            var at = new Vector2(p.X - (width * 0.5f), p.Y - LabelSize);
            text.Draw(label.Text, at + new Vector2(1.5f, 1.5f), LabelSize, Shadow, FontStyle.Bold);
            text.Draw(label.Text, at, LabelSize, RaylibConvert.ToColor(label.Color), FontStyle.Bold);
        }
    }

    private static void DrawRing(Vector3 center, float radius, Color color)
    {
        var previous = center + new Vector3(radius, 0f, 0f);
        // Steps of 5° from the +X side; the last step, s = 72, comes back to the start and closes
        // the ring.
        for (var s = 1; s <= RingSegments; s++)
        {
            var a = s * MathF.Tau / RingSegments;
            var next = center + new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            Raylib.DrawLine3D(previous, next, color);
            previous = next;
        }
    }

    private static void DrawMesh(Engine.Rendering.Mesh mesh, Matrix4x4 localToWorld, Color color)
    {
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        // Three indices make a triangle, and an incomplete group at the end is ignored: 7 indices
        // give two triangles.
        for (var t = 0; t + 2 < indices.Length; t += 3)
        {
            // Vertices are moved to world space on the CPU, once per index, so the cost grows with
            // the mesh's index count in every frame it is shown.
            Raylib.DrawTriangle3D(
                Vector3.Transform(positions[indices[t]], localToWorld),
                Vector3.Transform(positions[indices[t + 1]], localToWorld),
                Vector3.Transform(positions[indices[t + 2]], localToWorld),
                color);
        }
    }
}

using System.Numerics;
using Raylib_cs;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// Draws line strips as ribbons that face the camera: the width runs from the start width to the end width and
/// the colour follows the gradient, both by distance along the line.
/// </summary>
internal sealed class LineStripDrawer
{
    private Vector3[] _points = new Vector3[64];
    private float[] _along = new float[64];

    /// <summary>Draws every live strip on the camera's layers (inside the 3D pass).</summary>
    public void Draw(World world, CameraView camera, Vector3 cameraPosition)
    {
        var strips = world.Rendering.LineStrips;
        if (strips.Count == 0)
        {
            return;
        }

        // Ribbons are seen from both sides; culling applies when the batch is flushed, so flush around them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var mask = camera.CullingMask;
        for (var i = 0; i < strips.Count; i++)
        {
            var strip = strips[i];
            if (mask.Contains(strip.Object.Layer))
            {
                DrawStrip(strip, cameraPosition);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawStrip(LineStrip strip, Vector3 cameraPosition)
    {
        var count = strip.PointCount;
        if (count < 2)
        {
            return;
        }

        // A loop repeats its first point at the end so the last segment closes it.
        var total = strip.Loop ? count + 1 : count;
        Gather(strip, count, total);
        var length = _along[total - 1];
        if (length <= 0f)
        {
            return;
        }

        var ribbon = new Ribbon(strip, total, length, cameraPosition);
        Rlgl.Begin(DrawMode.Triangles);
        ribbon.Edge(_points, _along, 0, out var leftA, out var rightA, out var colorA);
        for (var p = 1; p < total; p++)
        {
            ribbon.Edge(_points, _along, p, out var leftB, out var rightB, out var colorB);
            Vertex(leftA, colorA);
            Vertex(rightA, colorA);
            Vertex(rightB, colorB);
            Vertex(leftA, colorA);
            Vertex(rightB, colorB);
            Vertex(leftB, colorB);
            leftA = leftB;
            rightA = rightB;
            colorA = colorB;
        }

        Rlgl.End();
    }

    private void Gather(LineStrip strip, int count, int total)
    {
        if (_points.Length < total)
        {
            _points = new Vector3[total * 2];
            _along = new float[total * 2];
        }

        var source = strip.Points;
        var toWorld = strip.Object.LocalToWorld;
        for (var i = 0; i < count; i++)
        {
            _points[i] = strip.UseWorldSpace ? source[i] : Vector3.Transform(source[i], toWorld);
        }

        if (total > count)
        {
            _points[count] = _points[0];
        }

        _along[0] = 0f;
        for (var i = 1; i < total; i++)
        {
            _along[i] = _along[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        }
    }

    private static void Vertex(Vector3 v, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>The strip being drawn: turns each point into the two edge points of the ribbon there.</summary>
    private struct Ribbon(LineStrip strip, int total, float length, Vector3 cameraPosition)
    {
        private Vector3 _side = Vector3.UnitX;

        public void Edge(Vector3[] points, float[] along, int p, out Vector3 left, out Vector3 right, out Color color)
        {
            var point = points[p];
            Vector3 before;
            Vector3 after;
            if (strip.Loop && (p == 0 || p == total - 1))
            {
                // The seam of a loop: tangent from the last real point to the second one.
                before = points[total - 2];
                after = points[1];
            }
            else
            {
                before = points[Math.Max(p - 1, 0)];
                after = points[Math.Min(p + 1, total - 1)];
            }

            // Across the line and across the view; kept from the last point where the two are parallel.
            var side = Vector3.Cross(after - before, cameraPosition - point);
            if (side.LengthSquared() > 1e-12f)
            {
                _side = Vector3.Normalize(side);
            }

            var t = along[p] / length;
            var halfWidth = 0.5f * (strip.StartWidth + ((strip.EndWidth - strip.StartWidth) * t));
            left = point - (_side * halfWidth);
            right = point + (_side * halfWidth);
            color = RaylibConvert.ToColor(strip.Colors.Evaluate(t));
        }
    }
}

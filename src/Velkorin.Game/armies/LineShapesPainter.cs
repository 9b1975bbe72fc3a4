using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>Draws closed shapes through the line strip on its own object (the army's border ring).</summary>
public sealed class LineShapesPainter : SceneComponent
{
    private LineStrip _lineRenderer = null!;

    /// <summary>Finds the line strip on this object; a painter without one is a scene configuration error.</summary>
    public void Init() => _lineRenderer = Object.Require<LineStrip>();

    /// <summary>
    /// Draws a closed regular polygon of <paramref name="vertexCount"/> points around <paramref name="center"/>, in the
    /// line's own coordinates, starting on the +X axis.
    /// </summary>
    public void DrawPolygon(int vertexCount, float radius, Vector3 center, float startWidth, float endWidth, ColorGradient color)
    {
        _lineRenderer.StartWidth = startWidth;
        _lineRenderer.EndWidth = endWidth;
        _lineRenderer.Colors = color;
        _lineRenderer.Loop = true;
        _lineRenderer.SetPointCount(vertexCount);

        var step = 2f * MathF.PI / vertexCount;
        var angle = 0f;
        for (var j = 0; j < vertexCount; j++)
        {
            _lineRenderer.SetPoint(j, center + new Vector3(radius * MathF.Cos(angle), 0f, radius * MathF.Sin(angle)));
            angle += step;
        }
    }
}

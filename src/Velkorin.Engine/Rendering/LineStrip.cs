using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Rendering;

/// <summary>A line through points, drawn with a width and colour that change along it.</summary>
public sealed class LineStrip : SceneComponent
{
    private Vector3[] _points = [];

    /// <summary>When false, the points are in the object's own space and follow it.</summary>
    public bool UseWorldSpace { get; set; }

    /// <summary>When true, the last point joins the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Width at the last point.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Colour along the line.</summary>
    public ColorGradient Colors { get; set; } = ColorGradient.Solid(ColorRgba.White);

    /// <summary>Number of points in use.</summary>
    public int PointCount { get; private set; }

    /// <summary>The points in use.</summary>
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, PointCount);

    /// <summary>Sets the number of points, keeping the buffer when it is large enough.</summary>
    public void SetPointCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count > _points.Length)
        {
            Array.Resize(ref _points, count);
        }

        PointCount = count;
    }

    /// <summary>Sets one point.</summary>
    public void SetPoint(int index, Vector3 point)
    {
        if ((uint)index >= (uint)PointCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {PointCount} points.");
        }

        _points[index] = point;
    }

    /// <summary>A point in world space.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? _points[index] : Object.PointToWorld(_points[index]);

    /// <inheritdoc/>
    protected internal override void OnEnabled() => World.Rendering.LineStrips.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.Rendering.LineStrips.Remove(this);
}

using System.Numerics;
using System.Runtime.InteropServices;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// The arrays a grass field rebuilds its point mesh over at every cut. They are made once, at the first cut, as
/// large as the field was then, and reused after: a field only loses points during play, so a fight that cuts the
/// grass every frame copies its points into them and allocates nothing.
/// </summary>
internal sealed class PointMeshArrays
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv0 = [];
    private ColorRgba[] _colors = [];
    private int[] _indices = [];

    /// <summary>The index array of the last rebuild (its first <c>count</c> entries are the mesh's indices).</summary>
    public int[] Indices => _indices;

    // The lists and the count of the last rebuild: while the field hands the same lists, only a cut has changed them.
    private List<Vector3>? _lastPositions;
    private int _lastCount = -1;
    private Vector3 _lastMin;
    private Vector3 _lastMax;

    /// <summary>
    /// Copies the five lists into the arrays and returns a new mesh over them. The mesh of the previous rebuild
    /// shares the arrays, so it is stale from now on; the field has replaced it with this one. After a cut that took
    /// <paramref name="removedDescending"/> (indices as they were, highest first) out of the lists the last rebuild
    /// copied, and nothing else changed them, the entries below the lowest removed one are already in the arrays: only
    /// the rest is copied, and the bounds are kept unless a removed point lay on them. Lists other than the last
    /// rebuild's, or of another length than the cut leaves, are copied whole.
    /// </summary>
    public PointMesh Rebuild(
        string name,
        List<Vector3> positions,
        List<int> indices,
        List<Vector2> sizeMultipliers,
        List<ColorRgba> colors,
        List<Vector3> normals,
        List<int>? removedDescending = null)
    {
        var n = positions.Count;
        if (indices.Count != n || sizeMultipliers.Count != n || colors.Count != n || normals.Count != n)
        {
            throw new InvalidOperationException($"The grass field \"{name}\" has point lists of different lengths.");
        }

        var cut = removedDescending is { Count: > 0 } && ReferenceEquals(positions, _lastPositions)
            && _lastCount - removedDescending.Count == n && _positions.Length >= _lastCount;
        var from = cut ? removedDescending![^1] : 0;
        var keepBounds = cut && !OnBounds(removedDescending!);
        if (_positions.Length < n)
        {
            _positions = new Vector3[n];
            _normals = new Vector3[n];
            _uv0 = new Vector2[n];
            _colors = new ColorRgba[n];
            _indices = new int[n];
        }

        CollectionsMarshal.AsSpan(positions)[from..].CopyTo(_positions.AsSpan(from));
        CollectionsMarshal.AsSpan(normals)[from..].CopyTo(_normals.AsSpan(from));
        CollectionsMarshal.AsSpan(sizeMultipliers)[from..].CopyTo(_uv0.AsSpan(from));
        CollectionsMarshal.AsSpan(colors)[from..].CopyTo(_colors.AsSpan(from));
        CollectionsMarshal.AsSpan(indices)[from..].CopyTo(_indices.AsSpan(from));
        if (!keepBounds)
        {
            MinMax(_positions.AsSpan(0, n), out _lastMin, out _lastMax);
        }

        // The entries below the first copied one were checked when they were copied.
        var bounds = n == 0 ? default : Bounds.FromMinMax(_lastMin, _lastMax);
        var mesh = PointMesh.Over(name, _positions, _normals, _uv0, _colors, _indices, n, bounds, from);
        _lastPositions = positions;
        _lastCount = n;
        return mesh;
    }

    /// <summary>The corners of the points' box, found as <see cref="Bounds.FromPoints"/> finds them.</summary>
    private static void MinMax(ReadOnlySpan<Vector3> points, out Vector3 min, out Vector3 max)
    {
        min = points.IsEmpty ? default : points[0];
        max = min;
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
    }

    /// <summary>True when a removed point (still in the arrays, at its old index) touches a face of the last box.</summary>
    private bool OnBounds(List<int> removedDescending)
    {
        var min = _lastMin;
        var max = _lastMax;
        foreach (var index in CollectionsMarshal.AsSpan(removedDescending))
        {
            var p = _positions[index];
            if (!(p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z))
            {
                return true;
            }
        }

        return false;
    }
}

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
    private readonly int[] _onFace = new int[6];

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
        var keepBounds = cut && KeepsBounds(removedDescending!);
        if (_positions.Length < n)
        {
            _positions = new Vector3[n];
            _normals = new Vector3[n];
            _uv0 = new Vector2[n];
            _colors = new ColorRgba[n];
            _indices = new int[n];
        }

        if (cut)
        {
            // The arrays still hold the lists as they were: closing them up as the cut closed the lists is the same
            // copy, done over memory the last rebuild warmed. The index list was renumbered, so it is copied.
            var old = _lastCount;
            GrassPointLists.CloseUp(_positions.AsSpan(0, old), removedDescending!);
            GrassPointLists.CloseUp(_normals.AsSpan(0, old), removedDescending!);
            GrassPointLists.CloseUp(_uv0.AsSpan(0, old), removedDescending!);
            GrassPointLists.CloseUp(_colors.AsSpan(0, old), removedDescending!);
        }
        else
        {
            CollectionsMarshal.AsSpan(positions).CopyTo(_positions);
            CollectionsMarshal.AsSpan(normals).CopyTo(_normals);
            CollectionsMarshal.AsSpan(sizeMultipliers).CopyTo(_uv0);
            CollectionsMarshal.AsSpan(colors).CopyTo(_colors);
        }

        CollectionsMarshal.AsSpan(indices)[from..].CopyTo(_indices.AsSpan(from));
        if (!keepBounds)
        {
            MinMax(_positions.AsSpan(0, n));
        }

        // The entries below the first copied one were checked when they were copied.
        var bounds = n == 0 ? default : Bounds.FromMinMax(_lastMin, _lastMax);
        var mesh = PointMesh.Over(name, _positions, _normals, _uv0, _colors, _indices, n, bounds, from);
        _lastPositions = positions;
        _lastCount = n;
        return mesh;
    }

    /// <summary>
    /// The corners of the points' box, found as <see cref="Bounds.FromPoints"/> finds them, and how many points lie on
    /// each of its six faces.
    /// </summary>
    private void MinMax(ReadOnlySpan<Vector3> points)
    {
        var min = points.IsEmpty ? default : points[0];
        var max = min;
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }

        _lastMin = min;
        _lastMax = max;
        Array.Clear(_onFace);
        foreach (var p in points)
        {
            CountFaces(p, 1);
        }
    }

    private void CountFaces(Vector3 p, int by)
    {
        if (p.X == _lastMin.X) _onFace[0] += by;
        if (p.X == _lastMax.X) _onFace[1] += by;
        if (p.Y == _lastMin.Y) _onFace[2] += by;
        if (p.Y == _lastMax.Y) _onFace[3] += by;
        if (p.Z == _lastMin.Z) _onFace[4] += by;
        if (p.Z == _lastMax.Z) _onFace[5] += by;
    }

    /// <summary>
    /// Takes the removed points (still in the arrays, at their old indices) off the face counts; true while every face
    /// keeps a point, so the box is still the points' box. A flat field has all its points on two faces.
    /// </summary>
    private bool KeepsBounds(List<int> removedDescending)
    {
        if (!float.IsFinite(_lastMin.X + _lastMin.Y + _lastMin.Z + _lastMax.X + _lastMax.Y + _lastMax.Z))
        {
            return false;
        }

        foreach (var index in CollectionsMarshal.AsSpan(removedDescending))
        {
            CountFaces(_positions[index], -1);
        }

        foreach (var count in _onFace)
        {
            if (count <= 0)
            {
                return false;
            }
        }

        return true;
    }
}

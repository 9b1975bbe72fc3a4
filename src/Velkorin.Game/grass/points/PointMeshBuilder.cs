using System.Numerics;
using System.Runtime.InteropServices;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// Builds a grass field's point mesh over its five lists (the mesh shows them, nothing is copied) and keeps the box
/// around the points across cuts: it counts the points on each of the box's six faces, and while every face keeps a
/// point after a cut the box is still the points' box. A flat field has all its points on two faces, so a plain
/// "did a removed point lie on the box" would measure again at every cut.
/// </summary>
internal sealed class PointMeshBuilder
{
    // The positions list and its count when the box was last measured or kept: while the field hands the same list
    // with only a cut's points gone, the counts hold.
    private List<Vector3>? _lastPositions;
    private int _lastCount = -1;
    private Vector3 _min;
    private Vector3 _max;
    private readonly int[] _onFace = new int[6];
    private bool _keepBox;

    /// <summary>
    /// Hears of the points a cut is about to take (indices, highest first) while they are still in
    /// <paramref name="positions"/>; none (null) when the lists may have changed otherwise since the last build. The
    /// next <see cref="Build"/> keeps the box when every face still has a point.
    /// </summary>
    public void Removing(List<Vector3> positions, List<int>? removedDescending)
    {
        _keepBox = removedDescending is { Count: > 0 } && ReferenceEquals(positions, _lastPositions) && positions.Count == _lastCount
            && float.IsFinite(_min.X + _min.Y + _min.Z + _max.X + _max.Y + _max.Z);
        if (!_keepBox)
        {
            return;
        }

        var points = CollectionsMarshal.AsSpan(positions);
        foreach (var index in CollectionsMarshal.AsSpan(removedDescending))
        {
            CountFaces(points[index], -1);
        }

        foreach (var count in _onFace)
        {
            _keepBox &= count > 0;
        }

        _lastCount -= removedDescending!.Count;
    }

    /// <summary>True after <see cref="Removing"/> when the next <see cref="Build"/> keeps the box: it then reads only the lists' counts.</summary>
    public bool KeepsBox => _keepBox;

    /// <summary>
    /// A new mesh over the five lists. After <see cref="Removing"/> and the cut (the index list renumbered), the box
    /// is kept where it can be and the indices are not checked again; otherwise the box is measured and every index
    /// checked.
    /// </summary>
    public PointMesh Build(
        string name,
        List<Vector3> positions,
        List<int> indices,
        List<Vector2> sizeMultipliers,
        List<ColorRgba> colors,
        List<Vector3> normals)
    {
        var n = positions.Count;
        if (indices.Count != n || sizeMultipliers.Count != n || colors.Count != n || normals.Count != n)
        {
            throw new InvalidOperationException($"The grass field \"{name}\" has point lists of different lengths.");
        }

        var cut = _keepBox && ReferenceEquals(positions, _lastPositions) && _lastCount == n;
        _keepBox = false;
        if (!cut)
        {
            Measure(CollectionsMarshal.AsSpan(positions));
        }

        _lastPositions = positions;
        _lastCount = n;
        var bounds = n == 0 ? default : Bounds.FromMinMax(_min, _max);
        return PointMesh.OverLists(name, positions, normals, sizeMultipliers, colors, indices, bounds, cut ? n : 0);
    }

    /// <summary>
    /// The corners of the points' box, found as <see cref="Bounds.FromPoints"/> finds them, and how many points lie on
    /// each of its six faces.
    /// </summary>
    private void Measure(ReadOnlySpan<Vector3> points)
    {
        var min = points.IsEmpty ? default : points[0];
        var max = min;
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }

        _min = min;
        _max = max;
        Array.Clear(_onFace);
        foreach (var p in points)
        {
            CountFaces(p, 1);
        }
    }

    private void CountFaces(Vector3 p, int by)
    {
        if (p.X == _min.X) _onFace[0] += by;
        if (p.X == _max.X) _onFace[1] += by;
        if (p.Y == _min.Y) _onFace[2] += by;
        if (p.Y == _max.Y) _onFace[3] += by;
        if (p.Z == _min.Z) _onFace[4] += by;
        if (p.Z == _max.Z) _onFace[5] += by;
    }
}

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

    /// <summary>
    /// Copies the five lists into the arrays and returns a new mesh over them. The mesh of the previous rebuild
    /// shares the arrays, so it is stale from now on; the field has replaced it with this one.
    /// </summary>
    public PointMesh Rebuild(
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

        if (_positions.Length < n)
        {
            _positions = new Vector3[n];
            _normals = new Vector3[n];
            _uv0 = new Vector2[n];
            _colors = new ColorRgba[n];
            _indices = new int[n];
        }

        CollectionsMarshal.AsSpan(positions).CopyTo(_positions);
        CollectionsMarshal.AsSpan(normals).CopyTo(_normals);
        CollectionsMarshal.AsSpan(sizeMultipliers).CopyTo(_uv0);
        CollectionsMarshal.AsSpan(colors).CopyTo(_colors);
        CollectionsMarshal.AsSpan(indices).CopyTo(_indices);
        return PointMesh.Over(name, _positions, _normals, _uv0, _colors, _indices, n);
    }
}

using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// A mesh whose primitives are single points: positions, normals, colours and one texture-coordinate channel per
/// vertex, and one index list drawn with point topology. Grass fields keep their points in one; the grass
/// renderers read it to upload the points to the GPU.
/// </summary>
public sealed class PointMesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv0 = [];
    private ColorRgba[] _colors = [];
    private int[] _indices = [];
    private int _count;

    /// <summary>An empty mesh.</summary>
    public PointMesh(string name = "Points") => Name = name;

    /// <summary>The mesh's name.</summary>
    public string Name { get; set; }

    /// <summary>Vertex positions in the mesh's space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    /// <summary>Vertex normals, or empty before they are set.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals.AsSpan(0, Math.Min(_normals.Length, _count));

    /// <summary>Texture-coordinate channel 0, or empty before it is set.</summary>
    public ReadOnlySpan<Vector2> Uv0 => _uv0.AsSpan(0, Math.Min(_uv0.Length, _count));

    /// <summary>Vertex colours, or empty before they are set.</summary>
    public ReadOnlySpan<ColorRgba> Colors => _colors.AsSpan(0, Math.Min(_colors.Length, _count));

    /// <summary>The point indices of sub-mesh 0.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, Math.Min(_indices.Length, _count));

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _count;

    /// <summary>Bounds of the positions in the mesh's space (an empty box at the origin for none).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Sets the positions (copied); the other channels keep what they hold.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions = positions.ToArray();
        _count = _positions.Length;
        Bounds = Bounds.FromPoints(_positions);
    }

    /// <summary>
    /// A mesh over the first <paramref name="count"/> entries of arrays it takes as they are, without copying: the
    /// caller hands them over and must not change those entries while the mesh is in use. A grass field rebuilds
    /// its mesh this way at every cut, over arrays it reuses, so that a cut allocates no new point data; it replaces
    /// the mesh before it writes the arrays again.
    /// </summary>
    public static PointMesh Over(
        string name,
        Vector3[] positions,
        Vector3[] normals,
        Vector2[] uv0,
        ColorRgba[] colors,
        int[] indices,
        int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        CheckLengths(positions, normals, uv0, colors, indices, count);
        return Over(name, positions, normals, uv0, colors, indices, count, Bounds.FromPoints(positions.AsSpan(0, count)), 0);
    }

    /// <summary>
    /// As <see cref="Over(string, Vector3[], Vector3[], Vector2[], ColorRgba[], int[], int)"/> with the bounds of the
    /// points given, and only the indices from <paramref name="checkFrom"/> on checked: the caller knows the rest.
    /// </summary>
    internal static PointMesh Over(
        string name,
        Vector3[] positions,
        Vector3[] normals,
        Vector2[] uv0,
        ColorRgba[] colors,
        int[] indices,
        int count,
        Bounds bounds,
        int checkFrom)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        CheckLengths(positions, normals, uv0, colors, indices, count);
        var mesh = new PointMesh(name) { _positions = positions, _normals = normals, _uv0 = uv0, _colors = colors, _count = count };
        mesh.Bounds = bounds;
        CheckIndices(indices.AsSpan(Math.Min(checkFrom, count), count - Math.Min(checkFrom, count)), count);
        mesh._indices = indices;
        return mesh;
    }

    private static void CheckLengths(Vector3[] positions, Vector3[] normals, Vector2[] uv0, ColorRgba[] colors, int[] indices, int count)
    {
        if (positions.Length < count || normals.Length < count || uv0.Length < count || colors.Length < count || indices.Length < count)
        {
            throw new ArgumentException($"Every channel needs at least {count} entries.", nameof(count));
        }
    }

    /// <summary>Sets the normals (copied), one per position.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals) => _normals = CheckedCopy(normals, nameof(normals));

    /// <summary>Sets texture-coordinate channel 0 (copied), one per position.</summary>
    public void SetUv0(ReadOnlySpan<Vector2> uv) => _uv0 = CheckedCopy(uv, nameof(uv));

    /// <summary>Sets the colours (copied), one per position.</summary>
    public void SetColors(ReadOnlySpan<ColorRgba> colors) => _colors = CheckedCopy(colors, nameof(colors));

    /// <summary>Sets the point indices of sub-mesh 0 (kept, not copied); each must name a vertex.</summary>
    public void SetPointIndices(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        CheckIndices(indices, _count);
        _indices = indices;
    }

    private static void CheckIndices(ReadOnlySpan<int> indices, int vertexCount)
    {
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertexCount)
            {
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertexCount} vertices.", nameof(indices));
            }
        }
    }

    private T[] CheckedCopy<T>(ReadOnlySpan<T> values, string name)
    {
        if (values.Length != _count)
        {
            throw new ArgumentException($"{values.Length} values given for {_count} vertices.", name);
        }

        return values.ToArray();
    }
}

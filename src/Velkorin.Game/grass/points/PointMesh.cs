using System.Numerics;
using System.Runtime.InteropServices;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// A mesh whose primitives are single points: positions, normals, colours and one texture-coordinate channel per
/// vertex, and one index list drawn with point topology. Grass fields keep their points in one; the grass
/// renderers read it to upload the points to the GPU.
/// </summary>
public sealed class PointMesh
{
    private Channel<Vector3> _positions;
    private Channel<Vector3> _normals;
    private Channel<Vector2> _uv0;
    private Channel<ColorRgba> _colors;
    private Channel<int> _indices;
    private int _count;

    /// <summary>An empty mesh.</summary>
    public PointMesh(string name = "Points") => Name = name;

    /// <summary>The mesh's name.</summary>
    public string Name { get; set; }

    /// <summary>Vertex positions in the mesh's space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.Span(_count);

    /// <summary>Vertex normals, or empty before they are set.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals.Span(_count);

    /// <summary>Texture-coordinate channel 0, or empty before it is set.</summary>
    public ReadOnlySpan<Vector2> Uv0 => _uv0.Span(_count);

    /// <summary>Vertex colours, or empty before they are set.</summary>
    public ReadOnlySpan<ColorRgba> Colors => _colors.Span(_count);

    /// <summary>The point indices of sub-mesh 0.</summary>
    public ReadOnlySpan<int> Indices => _indices.Span(_count);

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _count;

    /// <summary>Bounds of the positions in the mesh's space (an empty box at the origin for none).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Sets the positions (copied); the other channels keep what they hold.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions = new(positions.ToArray());
        _count = positions.Length;
        Bounds = Bounds.FromPoints(positions);
    }

    /// <summary>
    /// A mesh over the first <paramref name="count"/> entries of arrays it takes as they are, without copying: the
    /// caller hands them over and must not change those entries while the mesh is in use.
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
        CheckIndices(indices.AsSpan(0, count), count);
        return new PointMesh(name)
        {
            _positions = new(positions), _normals = new(normals), _uv0 = new(uv0), _colors = new(colors), _indices = new(indices), _count = count,
            Bounds = Bounds.FromPoints(positions.AsSpan(0, count)),
        };
    }

    /// <summary>
    /// A mesh that shows a grass field's five lists as they are, without copying them, with the bounds of the points
    /// given: what the lists hold while the mesh is in use is the mesh. A field replaces its mesh with a new one after
    /// every cut; a mesh it replaced shows at most its own count of what the lists hold then. Only the indices from
    /// <paramref name="checkFrom"/> on are checked: the caller knows the rest.
    /// </summary>
    internal static PointMesh OverLists(
        string name,
        List<Vector3> positions,
        List<Vector3> normals,
        List<Vector2> uv0,
        List<ColorRgba> colors,
        List<int> indices,
        Bounds bounds,
        int checkFrom)
    {
        var count = positions.Count;
        if (normals.Count != count || uv0.Count != count || colors.Count != count || indices.Count != count)
        {
            throw new ArgumentException($"Every channel needs {count} entries.", nameof(positions));
        }

        CheckIndices(CollectionsMarshal.AsSpan(indices)[Math.Min(checkFrom, count)..], count);
        return new PointMesh(name)
        {
            _positions = new(positions), _normals = new(normals), _uv0 = new(uv0), _colors = new(colors), _indices = new(indices), _count = count,
            Bounds = bounds,
        };
    }

    private static void CheckLengths(Vector3[] positions, Vector3[] normals, Vector2[] uv0, ColorRgba[] colors, int[] indices, int count)
    {
        if (positions.Length < count || normals.Length < count || uv0.Length < count || colors.Length < count || indices.Length < count)
        {
            throw new ArgumentException($"Every channel needs at least {count} entries.", nameof(count));
        }
    }

    /// <summary>Sets the normals (copied), one per position.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals) => _normals = new(CheckedCopy(normals, nameof(normals)));

    /// <summary>Sets texture-coordinate channel 0 (copied), one per position.</summary>
    public void SetUv0(ReadOnlySpan<Vector2> uv) => _uv0 = new(CheckedCopy(uv, nameof(uv)));

    /// <summary>Sets the colours (copied), one per position.</summary>
    public void SetColors(ReadOnlySpan<ColorRgba> colors) => _colors = new(CheckedCopy(colors, nameof(colors)));

    /// <summary>Sets the point indices of sub-mesh 0 (kept, not copied); each must name a vertex.</summary>
    public void SetPointIndices(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        CheckIndices(indices, _count);
        _indices = new(indices);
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

    /// <summary>One channel: an array the mesh holds, or a list it shows (whose entries may be fewer by now).</summary>
    private readonly struct Channel<T>
    {
        // One reference, so a mesh is no larger than one of five arrays.
        private readonly object? _storage;

        public Channel(T[] array) => _storage = array;

        public Channel(List<T> list) => _storage = list;

        public ReadOnlySpan<T> Span(int count)
        {
            var all = _storage is List<T> list ? CollectionsMarshal.AsSpan(list) : (T[]?)_storage;
            return all[..Math.Min(all.Length, count)];
        }
    }
}

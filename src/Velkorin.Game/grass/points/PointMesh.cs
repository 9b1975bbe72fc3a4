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

    /// <summary>An empty mesh.</summary>
    public PointMesh(string name = "Points") => Name = name;

    /// <summary>The mesh's name.</summary>
    public string Name { get; set; }

    /// <summary>Vertex positions in the mesh's space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;

    /// <summary>Vertex normals, or empty before they are set.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Texture-coordinate channel 0, or empty before it is set.</summary>
    public ReadOnlySpan<Vector2> Uv0 => _uv0;

    /// <summary>Vertex colours, or empty before they are set.</summary>
    public ReadOnlySpan<ColorRgba> Colors => _colors;

    /// <summary>The point indices of sub-mesh 0.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _positions.Length;

    /// <summary>Bounds of the positions in the mesh's space (an empty box at the origin for none).</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Sets the positions (copied); the other channels keep what they hold.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions = positions.ToArray();
        Bounds = Bounds.FromPoints(_positions);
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
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)_positions.Length)
            {
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {_positions.Length} vertices.", nameof(indices));
            }
        }

        _indices = indices;
    }

    private T[] CheckedCopy<T>(ReadOnlySpan<T> values, string name)
    {
        if (values.Length != _positions.Length)
        {
            throw new ArgumentException($"{values.Length} values given for {_positions.Length} vertices.", name);
        }

        return values.ToArray();
    }
}

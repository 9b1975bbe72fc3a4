using System.Numerics;

namespace Velkorin.Engine.Rendering;

/// <summary>A range of a mesh's indices drawn with one material slot.</summary>
public readonly record struct SubMesh(int FirstIndex, int IndexCount);

/// <summary>
/// Triangle geometry: positions, normals, optional vertex colours and indices, split into sub-meshes (one per
/// material slot). Changing the geometry bumps <see cref="Version"/> so a backend knows to upload it again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private ColorRgba[]? _colors;
    private int[] _indices = [];
    private SubMesh[] _subMeshes = [];

    /// <summary>An empty mesh.</summary>
    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>The mesh's name.</summary>
    public string Name { get; set; }

    /// <summary>Vertex positions in the mesh's space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;

    /// <summary>Vertex normals (one per position).</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Vertex colours, or empty when the mesh has none.</summary>
    public ReadOnlySpan<ColorRgba> Colors => _colors;

    /// <summary>Triangle indices, three a triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>The sub-meshes; one covering every index when none were set.</summary>
    public ReadOnlySpan<SubMesh> SubMeshes => _subMeshes;

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _positions.Length;

    /// <summary>Bounds of the positions in the mesh's space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped at every change of geometry.</summary>
    public int Version { get; private set; }

    /// <summary>A coarser copy drawn instead where the mesh covers few pixels; null when there is none.</summary>
    public Mesh? Coarse { get; private set; }

    /// <summary>
    /// Below how many screen pixels per unit of the mesh's space (at its origin) <see cref="Coarse"/> is drawn.
    /// </summary>
    public float CoarseBelowPixelsPerUnit { get; private set; }

    /// <summary>
    /// Gives the mesh a coarser copy for the drawing to use below <paramref name="belowPixelsPerUnit"/>. The copy
    /// keeps the sub-meshes (one material slot each) and may have a coarser copy of its own for a smaller size still,
    /// so a chain of copies always ends.
    /// </summary>
    public void SetCoarse(Mesh coarse, float belowPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(coarse);
        ArgumentOutOfRangeException.ThrowIfNegative(belowPixelsPerUnit);
        if (ReferenceEquals(coarse, this) || (coarse.Coarse is not null && coarse.CoarseBelowPixelsPerUnit >= belowPixelsPerUnit))
        {
            throw new ArgumentException(
                "A coarse copy is another mesh, and its own copy is drawn only below a smaller size than it is.", nameof(coarse));
        }

        if (coarse.SubMeshes.Length != SubMeshes.Length)
        {
            throw new ArgumentException(
                $"The coarse copy has {coarse.SubMeshes.Length} sub-meshes where the mesh has {SubMeshes.Length}: each slot keeps its material.",
                nameof(coarse));
        }

        Coarse = coarse;
        CoarseBelowPixelsPerUnit = belowPixelsPerUnit;
    }

    /// <summary>Sets the geometry at once. Normals are computed when not given.</summary>
    public void SetGeometry(Vector3[] positions, int[] indices, Vector3[]? normals = null, ColorRgba[]? colors = null, SubMesh[]? subMeshes = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("A mesh needs three indices a triangle.", nameof(indices));
        }

        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)positions.Length)
            {
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {positions.Length} vertices.", nameof(indices));
            }
        }

        if (normals is not null && normals.Length != positions.Length)
        {
            throw new ArgumentException("A mesh needs one normal a vertex.", nameof(normals));
        }

        if (colors is not null && colors.Length != positions.Length)
        {
            throw new ArgumentException("A mesh needs one colour a vertex.", nameof(colors));
        }

        _positions = positions;
        _indices = indices;
        _normals = normals ?? ComputeNormals(positions, indices);
        _colors = colors;
        _subMeshes = subMeshes is { Length: > 0 } ? subMeshes : [new SubMesh(0, indices.Length)];
        Bounds = Bounds.FromPoints(positions);
        Version++;
    }

    /// <summary>Sets only the positions (same count), recomputing bounds.</summary>
    public void SetPositions(Vector3[] positions)
    {
        if (positions.Length != _positions.Length)
        {
            throw new ArgumentException("Use SetGeometry to change the number of vertices.", nameof(positions));
        }

        _positions = positions;
        Bounds = Bounds.FromPoints(positions);
        Version++;
    }

    private static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var normals = new Vector3[positions.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            normals[indices[i]] += n;
            normals[indices[i + 1]] += n;
            normals[indices[i + 2]] += n;
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        return normals;
    }
}

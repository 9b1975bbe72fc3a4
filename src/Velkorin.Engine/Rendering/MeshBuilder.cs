using System.Numerics;

namespace Velkorin.Engine.Rendering;

/// <summary>
/// Collects boxes, cylinders and spheres into one mesh, optionally in several sub-meshes (one material slot each).
/// Start a new sub-mesh with <see cref="BeginSubMesh"/>.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<int> _indices = [];
    private readonly List<SubMesh> _subMeshes = [];
    private int _subMeshStart;

    /// <summary>
    /// Share of the segments a round shape is asked for that it gets (1: all of them). Below 1 the builder makes a
    /// coarser copy of the same shapes, for where they cover few pixels.
    /// </summary>
    public float Detail { get; set; } = 1f;

    /// <summary>Closes the current sub-mesh (if it has triangles) and starts the next one.</summary>
    public MeshBuilder BeginSubMesh()
    {
        CloseSubMesh();
        return this;
    }

    /// <summary>Adds a triangle with a flat normal.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = _positions.Count;
        _positions.Add(a);
        _positions.Add(b);
        _positions.Add(c);
        _normals.Add(n);
        _normals.Add(n);
        _normals.Add(n);
        _indices.Add(i);
        _indices.Add(i + 1);
        _indices.Add(i + 2);
    }

    /// <summary>Adds a quad (a, b, c, d counter-clockwise seen from its front).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Adds a box with flat faces.</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // +Z
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // -Z
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // +X
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // -X
        AddQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // +Y
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // -Y
    }

    /// <summary>Adds a closed cylinder along its local Y axis, centred at <paramref name="center"/>.</summary>
    public void AddCylinder(Vector3 center, float radius, float height, Quaternion rotation, int segments = 12)
    {
        segments = Segments(segments, 3);
        var h = height * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x, y, z), rotation);
        for (var s = 0; s < segments; s++)
        {
            var a0 = MathF.Tau * s / segments;
            var a1 = MathF.Tau * (s + 1) / segments;
            float x0 = MathF.Sin(a0) * radius, z0 = MathF.Cos(a0) * radius;
            float x1 = MathF.Sin(a1) * radius, z1 = MathF.Cos(a1) * radius;
            AddQuad(P(x0, -h, z0), P(x1, -h, z1), P(x1, h, z1), P(x0, h, z0));
            AddTriangle(P(0, h, 0), P(x0, h, z0), P(x1, h, z1));
            AddTriangle(P(0, -h, 0), P(x1, -h, z1), P(x0, -h, z0));
        }
    }

    /// <summary>Adds a faceted sphere.</summary>
    public void AddSphere(Vector3 center, float radius, int segments = 10)
    {
        segments = Segments(segments, 4);
        var rings = Math.Max(3, segments / 2);
        Vector3 P(int ring, int seg)
        {
            var theta = MathF.PI * ring / rings;
            var phi = MathF.Tau * seg / segments;
            return center + new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi)) * radius;
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s);
                var b = P(r + 1, s);
                var c = P(r + 1, s + 1);
                var d = P(r, s + 1);
                if (r > 0)
                {
                    AddTriangle(a, b, d);
                }

                if (r < rings - 1)
                {
                    AddTriangle(d, b, c);
                }
            }
        }
    }

    /// <summary>Builds the mesh.</summary>
    public Mesh ToMesh(string name)
    {
        CloseSubMesh();
        var mesh = new Mesh(name);
        mesh.SetGeometry([.. _positions], [.. _indices], [.. _normals], null, [.. _subMeshes]);
        return mesh;
    }

    /// <summary>A round shape's segment count at this builder's <see cref="Detail"/>, at least <paramref name="least"/>.</summary>
    public int Segments(int asked, int least) => Math.Max(least, (int)MathF.Round(asked * Math.Clamp(Detail, 0f, 1f)));

    private void CloseSubMesh()
    {
        if (_indices.Count > _subMeshStart)
        {
            _subMeshes.Add(new SubMesh(_subMeshStart, _indices.Count - _subMeshStart));
            _subMeshStart = _indices.Count;
        }
    }
}

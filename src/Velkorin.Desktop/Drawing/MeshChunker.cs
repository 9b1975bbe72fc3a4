/*
 * Uploading walks each sub-mesh triangle by triangle, renumbering source vertices to chunk-local
 * indices through a remap table, and closes a chunk when it is full or the sub-mesh ends. Closing
 * builds and uploads the raylib mesh, then resets the gathering state for the next chunk. That
 * state lives in fields reused between calls, so one instance handles one upload at a time, with
 * the GL context current.
 */
using System.Numerics;
using Raylib_cs;
using Mesh = Velkorin.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// Turns an engine mesh into raylib meshes: one or more per sub-mesh, each holding only the vertices its
/// triangles use, at most 65 535 of them (raylib draws with 16-bit indices).
/// </summary>
internal sealed unsafe class MeshChunker
{
    private const int MaxChunkVertices = ushort.MaxValue;

    private readonly List<RlMesh> _chunks = [];
    private readonly List<int> _chunkVertices = [];
    private readonly List<int> _chunkIndices = [];
    /// <summary>
    /// Local index of each source vertex in the open chunk, or -1 when it isn't there yet; it only
    /// grows, so it can be longer than the current mesh.
    /// </summary>
    private int[] _remap = [];

    public UploadedMesh Upload(Mesh mesh)
    {
        _chunks.Clear();
        var subMeshes = mesh.SubMeshes;
        var firstChunk = new int[subMeshes.Length];
        var chunkCount = new int[subMeshes.Length];
        if (_remap.Length < mesh.VertexCount)
        {
            _remap = new int[mesh.VertexCount];
        }

        // A fresh array holds zeros, which would read as local index 0.
        Array.Fill(_remap, -1, 0, mesh.VertexCount);
        for (var s = 0; s < subMeshes.Length; s++)
        {
            firstChunk[s] = _chunks.Count;
            var sub = subMeshes[s];
            var end = Math.Min(sub.FirstIndex + sub.IndexCount, mesh.Indices.Length);
            // A trailing partial triangle is dropped: 8 indices from 0 give triangles at 0 and 3,
            // and the last two are skipped.
            for (var i = sub.FirstIndex; i + 2 < end; i += 3)
            {
                // Room for three new vertices is required up front, so no triangle straddles two
                // chunks: at 65 532 vertices it still fits, at 65 533 the chunk closes first.
                if (_chunkVertices.Count + 3 > MaxChunkVertices)
                {
                    CloseChunk(mesh);
                }

                AddIndex(mesh.Indices[i]);
                AddIndex(mesh.Indices[i + 1]);
                AddIndex(mesh.Indices[i + 2]);
            }

            // Closing here keeps sub-meshes in separate chunks; one without triangles gets a count
            // of 0.
            CloseChunk(mesh);
            chunkCount[s] = _chunks.Count - firstChunk[s];
        }

        return new UploadedMesh(mesh.Version, [.. _chunks], firstChunk, chunkCount);
    }

    private void AddIndex(int vertex)
    {
        var local = _remap[vertex];
        if (local < 0)
        {
            local = _chunkVertices.Count;
            _remap[vertex] = local;
            _chunkVertices.Add(vertex);
        }

        _chunkIndices.Add(local);
    }

    private void CloseChunk(Mesh mesh)
    {
        if (_chunkIndices.Count > 0)
        {
            _chunks.Add(Build(mesh));
        }

        // Resets just the entries this chunk set, so it must run before the vertex list is
        // cleared.
        for (var i = 0; i < _chunkVertices.Count; i++)
        {
            _remap[_chunkVertices[i]] = -1;
        }

        _chunkVertices.Clear();
        _chunkIndices.Clear();
    }

    // The arrays come from raylib's allocator because UnloadMesh frees them.
    private RlMesh Build(Mesh mesh)
    {
        var count = _chunkVertices.Count;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var result = new RlMesh
        {
            VertexCount = count,
            TriangleCount = _chunkIndices.Count / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(_chunkIndices.Count * sizeof(ushort))),
        };

        for (var i = 0; i < count; i++)
        {
            var v = _chunkVertices[i];
            var p = positions[v];
            var n = v < normals.Length ? normals[v] : Vector3.UnitY;
            result.Vertices[(i * 3) + 0] = p.X;
            result.Vertices[(i * 3) + 1] = p.Y;
            result.Vertices[(i * 3) + 2] = p.Z;
            result.Normals[(i * 3) + 0] = n.X;
            result.Normals[(i * 3) + 1] = n.Y;
            result.Normals[(i * 3) + 2] = n.Z;

            // Always upload colours (white when the mesh has none) so nothing depends on a default attribute value.
            var c = colors.IsEmpty ? new Color(255, 255, 255, 255) : RaylibConvert.ToColor(colors[v]);
            result.Colors[(i * 4) + 0] = c.R;
            result.Colors[(i * 4) + 1] = c.G;
            result.Colors[(i * 4) + 2] = c.B;
            result.Colors[(i * 4) + 3] = c.A;
        }

        for (var i = 0; i < _chunkIndices.Count; i++)
        {
            // The cast loses nothing, as local indices stop at 65 534.
            result.Indices[i] = (ushort)_chunkIndices[i];
        }

        // Raylib writes the buffer ids into the struct, so it is returned only afterwards.
        Raylib.UploadMesh(ref result, false);
        return result;
    }
}

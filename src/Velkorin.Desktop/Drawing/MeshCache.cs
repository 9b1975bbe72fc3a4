using Velkorin.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// The raylib copies of engine meshes, uploaded once per mesh version. Meshes no renderer drew for a while (the
/// ones of an unloaded level) are released.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int EvictAfterFrames = 300;
    private const int EvictEveryFrames = 120;

    private readonly Dictionary<Mesh, UploadedMesh> _entries = [];
    private readonly List<Mesh> _stale = [];
    private readonly MeshChunker _chunker = new();

    /// <summary>Number of engine meshes with a GPU copy.</summary>
    public int Count => _entries.Count;

    /// <summary>The GPU copy of a mesh, uploading it when it is new or changed.</summary>
    public UploadedMesh Get(Mesh mesh, long frame)
    {
        if (_entries.TryGetValue(mesh, out var entry))
        {
            if (entry.Version != mesh.Version)
            {
                entry.Unload();
                entry = _chunker.Upload(mesh);
                _entries[mesh] = entry;
            }
        }
        else
        {
            entry = _chunker.Upload(mesh);
            _entries.Add(mesh, entry);
        }

        entry.LastUsedFrame = frame;
        return entry;
    }

    /// <summary>Releases meshes unused for a while; call once a frame.</summary>
    public void ReleaseUnused(long frame)
    {
        if (frame % EvictEveryFrames != 0)
        {
            return;
        }

        foreach (var (mesh, entry) in _entries)
        {
            if (frame - entry.LastUsedFrame > EvictAfterFrames)
            {
                _stale.Add(mesh);
            }
        }

        for (var i = 0; i < _stale.Count; i++)
        {
            _entries[_stale[i]].Unload();
            _entries.Remove(_stale[i]);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            entry.Unload();
        }

        _entries.Clear();
    }
}

/// <summary>The GPU copy of one engine mesh: per sub-mesh a run of raylib meshes (16-bit indices force chunks).</summary>
internal sealed class UploadedMesh(int version, RlMesh[] chunks, int[] firstChunk, int[] chunkCount)
{
    public int Version { get; } = version;

    public long LastUsedFrame { get; set; }

    public int SubMeshCount => firstChunk.Length;

    /// <summary>The raylib meshes that together draw one sub-mesh.</summary>
    public ReadOnlySpan<RlMesh> ChunksOf(int subMesh) => chunks.AsSpan(firstChunk[subMesh], chunkCount[subMesh]);

    public void Unload()
    {
        for (var i = 0; i < chunks.Length; i++)
        {
            Raylib_cs.Raylib.UnloadMesh(chunks[i]);
        }
    }
}

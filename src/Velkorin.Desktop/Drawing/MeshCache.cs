using Velkorin.Engine.Rendering;
using Silk.NET.OpenGL;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// The GL copies of engine meshes, uploaded once per mesh version. Meshes no renderer drew for a while (the
/// ones of an unloaded level) are released.
/// </summary>
internal sealed class MeshCache(GL gl) : IDisposable
{
    private const int EvictAfterFrames = 300;
    private const int EvictEveryFrames = 120;

    private readonly Dictionary<Mesh, GlMesh> _entries = [];
    private readonly List<Mesh> _stale = [];

    /// <summary>Number of engine meshes with a GPU copy.</summary>
    public int Count => _entries.Count;

    /// <summary>The GPU copy of a mesh, uploading it when it is new or changed.</summary>
    public GlMesh Get(Mesh mesh, long frame)
    {
        if (_entries.TryGetValue(mesh, out var entry))
        {
            if (entry.Version != mesh.Version)
            {
                entry.Unload();
                entry = new GlMesh(gl, mesh);
                _entries[mesh] = entry;
            }
        }
        else
        {
            entry = new GlMesh(gl, mesh);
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

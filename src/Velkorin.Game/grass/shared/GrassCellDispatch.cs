using System.Numerics;
using System.Runtime.InteropServices;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// A blade kernel run over the visible cells of its field only: at each rebuild the points are sorted into
/// <see cref="GrassCells"/> and a chunk buffer sized for every cell is kept; each frame the visible cells' chunks are
/// written to it ("_GrassChunks", "_ChunkCount") and the kernel runs one work group per chunk.
/// </summary>
internal sealed class GrassCellDispatch
{
    private const int ChunkStride = 2 * sizeof(int);

    private readonly GrassCells _cells = new();
    private GpuBuffer? _chunkBuffer;
    private float _detailScale = 1;
    private readonly List<int> _pendingRemoved = [];
    private readonly List<int> _pendingCuts = [];

    /// <summary>Work groups of a frame that sees every cell.</summary>
    public int FullDispatch => _cells.ChunkCapacity;

    /// <summary>Points of the field.</summary>
    public int PointCount => _cells.PointCount;

    /// <summary>Points in the chunks of the last frame.</summary>
    public int LastPoints => _cells.VisiblePoints;

    /// <summary>Work groups of the last frame.</summary>
    public int LastDispatch { get; private set; }

    /// <summary>
    /// Sorts the points into cells and returns them in that order, for upload; (re)makes the chunk buffer when it is
    /// too small and binds it on the kernel. <paramref name="detailScale"/> is the field's "_DetailScale".
    /// </summary>
    public ReadOnlySpan<SourceVertex> Build(
        IGpuDevice device, ComputeProgram program, int kernel, ReadOnlySpan<SourceVertex> points, Matrix4x4 localToWorld, int pointsPerThread, BladeReach reach, float detailScale)
    {
        _detailScale = detailScale;
        _pendingRemoved.Clear();
        _pendingCuts.Clear();
        device.SetKernelFloat(program, "_DetailScale", detailScale);
        var group = device.GetKernelGroupSize(program, kernel).X;
        var sorted = _cells.Sort(points, localToWorld, group * Math.Max(1, pointsPerThread), reach);
        var capacity = Math.Max(1, _cells.ChunkCapacity);
        if (_chunkBuffer is not { IsValid: true } || _chunkBuffer.Count < capacity)
        {
            Release(device);
            _chunkBuffer = device.CreateBuffer(GpuBufferKind.Structured, capacity, ChunkStride);
        }

        device.BindKernelBuffer(program, kernel, "_GrassChunks", _chunkBuffer);
        return sorted;
    }

    /// <summary>
    /// Follows a cut without sorting again: when <paramref name="mesh"/> is the last build's points with some taken
    /// out, closes the gaps in the cells they leave and writes only the changed ranges into <paramref name="source"/>.
    /// Returns false when the mesh is anything else, or nothing is built; then the caller builds again.
    /// </summary>
    public bool TryCut(IGpuDevice device, GpuBuffer? source, PointMesh mesh)
    {
        if (_chunkBuffer is not { IsValid: true } || source is not { IsValid: true })
        {
            return false;
        }

        if (_pendingCuts.Count > 0)
        {
            // The field said which points each cut took: no point needs comparing.
            var ok = true;
            var first = 0;
            for (var c = 0; c < _pendingCuts.Count && ok; c++)
            {
                ok = _cells.RemoveAt(CollectionsMarshal.AsSpan(_pendingRemoved).Slice(first, _pendingCuts[c]));
                WriteChanged(device, source);
                first += _pendingCuts[c];
            }

            _pendingRemoved.Clear();
            _pendingCuts.Clear();
            return ok && _cells.Samples(mesh.Positions);
        }

        if (!_cells.RemoveMissing(mesh))
        {
            return false;
        }

        WriteChanged(device, source);
        return true;
    }

    /// <summary>
    /// Notes the points a cut took out of the field (indices into its points as they were, highest first), for the
    /// next <see cref="TryCut"/>.
    /// </summary>
    public void TakeCut(List<int> removedDescending)
    {
        _pendingRemoved.AddRange(removedDescending);
        _pendingCuts.Add(removedDescending.Count);
    }

    private void WriteChanged(IGpuDevice device, GpuBuffer source)
    {
        var sorted = _cells.Sorted;
        var ranges = _cells.ChangedRanges;
        for (var r = 0; r < ranges.Length; r += 2)
        {
            if (ranges[r + 1] > 0)
            {
                device.WriteBuffer(source, ranges[r], sorted.Slice(ranges[r], ranges[r + 1]));
            }
        }
    }

    /// <summary>
    /// Lists the cells <paramref name="camera"/> can see within <paramref name="fadeDistance"/> (every cell without a
    /// live camera), each thinned as the kernel thins at <paramref name="detailDistance"/> (the world's, before this
    /// field's scale), and runs the kernel over them; nothing runs when none is in sight.
    /// </summary>
    public void Dispatch(IGpuDevice device, ComputeProgram program, int kernel, CameraView? camera, float fadeDistance, float detailDistance)
    {
        if (_chunkBuffer is not { IsValid: true })
        {
            LastDispatch = 0;
            return;
        }

        if (camera is { IsDestroyed: false } && !camera.Object.IsDestroyed)
        {
            _cells.SelectVisible(camera.ViewMatrix * camera.ProjectionMatrix, camera.Object.Position, fadeDistance, detailDistance * _detailScale);
        }
        else
        {
            _cells.SelectAll();
        }

        LastDispatch = _cells.VisibleChunks;
        if (LastDispatch == 0)
        {
            return;
        }

        device.WriteBuffer(_chunkBuffer, _cells.Chunks);
        device.SetKernelInt(program, "_ChunkCount", LastDispatch);
        device.Dispatch(program, kernel, LastDispatch, 1, 1);
    }

    /// <summary>Releases the chunk buffer.</summary>
    public void Release(IGpuDevice device)
    {
        if (_chunkBuffer is not null)
        {
            device.ReleaseBuffer(_chunkBuffer);
            _chunkBuffer = null;
        }
    }
}

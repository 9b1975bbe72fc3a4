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
    // The cuts the cells followed since the last TryCut, and the ranges (first slot, count) those cuts changed.
    private int _cutsTaken;
    private bool _cutsFollowed = true;
    private readonly List<int> _changed = [];
    private readonly CutIntake _intake;
    // The field's cut round the intake runs in: the cells are not touched while it is pending.
    private ListMoveRound? _cutRound;

    public GrassCellDispatch() => _intake = new CutIntake(this);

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
        SettleCut();
        _detailScale = detailScale;
        _cutsTaken = 0;
        _cutsFollowed = true;
        _changed.Clear();
        device.SetKernelFloat(program, "_DetailScale", detailScale);
        var group = device.GetKernelGroupSize(program, kernel).X;
        var perThread = Math.Max(1, pointsPerThread);

        // Several points an invocation means a software rasterizer, which runs each work group on one of its threads.
        _cells.SpreadOver(perThread > 1 ? GrassDetail.SoftwareKernelGroups : 0, GrassDetail.SoftwareSmallestChunk(group, perThread));
        var sorted = _cells.Sort(points, localToWorld, group * perThread, reach);

        // Room for a few cuts' ranges between two frames, made here rather than in a fight.
        _changed.Capacity = Math.Max(_changed.Capacity, 8 * _cells.CellCount);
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
    /// Follows the cuts taken since the last call without sorting again: when <paramref name="mesh"/> is the last
    /// build's points with those taken out, writes the ranges they changed into <paramref name="source"/>; with no cut
    /// taken, closes the gaps of the points the mesh no longer has. Returns false when the mesh is anything else, or
    /// nothing is built; then the caller builds again.
    /// </summary>
    public bool TryCut(IGpuDevice device, GpuBuffer? source, PointMesh mesh)
    {
        SettleCut();
        var cuts = _cutsTaken;
        var followed = _cutsFollowed;
        _cutsTaken = 0;
        _cutsFollowed = true;
        if (_chunkBuffer is not { IsValid: true } || source is not { IsValid: true })
        {
            _changed.Clear();
            return false;
        }

        if (cuts > 0)
        {
            // The field said which points each cut took: no point needs comparing.
            if (followed)
            {
                WriteChanged(device, source, CollectionsMarshal.AsSpan(_changed));
            }

            _changed.Clear();
            return followed && _cells.Samples(mesh.Positions);
        }

        if (!_cells.RemoveMissing(mesh))
        {
            return false;
        }

        WriteChanged(device, source, _cells.ChangedRanges);
        return true;
    }

    /// <summary>
    /// The cells' part of a cut that took <paramref name="removedDescending"/> (indices into the field's points as they
    /// were, highest first): a move that takes them out of the cells, which the field runs with its own lists' moves
    /// in <paramref name="round"/>, possibly after the cut has returned; the next <see cref="TryCut"/> waits for it and
    /// writes what it changed.
    /// </summary>
    public ListMove TakeCut(List<int> removedDescending, ListMoveRound round)
    {
        SettleCut();
        _cutRound = round;
        _intake.Removed = removedDescending;
        return _intake;
    }

    /// <summary>
    /// Waits until the last cut's intake and the field's lists are done: the cells, and the mesh over those lists, are
    /// read only after this.
    /// </summary>
    public void SettleCut() => _cutRound?.Wait();

    private void Follow(List<int> removedDescending)
    {
        _cutsTaken++;
        if (!_cutsFollowed)
        {
            return;
        }

        if (!_cells.RemoveAt(CollectionsMarshal.AsSpan(removedDescending)))
        {
            // Not this build's points: the next TryCut has the caller build again.
            _cutsFollowed = false;
            _changed.Clear();
            return;
        }

        foreach (var value in _cells.ChangedRanges)
        {
            _changed.Add(value);
        }
    }

    // The ranges of several cuts may overlap, and a later cut may have moved a slot again: each range is written as
    // the slots are now.
    private void WriteChanged(IGpuDevice device, GpuBuffer source, ReadOnlySpan<int> ranges)
    {
        var sorted = _cells.Sorted;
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
        SettleCut();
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
        SettleCut();
        if (_chunkBuffer is not null)
        {
            device.ReleaseBuffer(_chunkBuffer);
            _chunkBuffer = null;
        }
    }

    private sealed class CutIntake(GrassCellDispatch owner) : ListMove
    {
        public List<int>? Removed { get; set; }

        public override void Run()
        {
            var removed = Removed!;
            Removed = null;
            owner.Follow(removed);
        }
    }
}

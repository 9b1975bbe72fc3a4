using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// Grass points sorted into square cells of the field, so a frame's kernel walks only the cells the camera can see:
/// each frame lists the visible cells as chunks (first point, point count) of at most one work group's points, and
/// the kernel runs one work group per chunk. The listed points of neighbouring cells that lie next to each other in
/// the sorted order are joined before they are cut into chunks, and with <see cref="SpreadOver"/> the chunks are made
/// smaller (and even) until a frame has that many, those of the cells within the detail distance (whose points grow the
/// most) as small as allowed: a software rasterizer runs each work group on one thread. Points behind the camera or beyond the fade then cost nothing on the
/// GPU and a few plane tests per cell on the CPU. Sorting is a counting sort (linear, stable) done when the field is
/// built; a cut does not sort again but closes the gaps inside the cells it touched (<see cref="RemoveMissing"/>), so
/// only those cells' ranges change. Blades are seeded by position, so no order changes a blade. Within a cell the points are
/// ordered by their thinning share (the hash the kernel thins by, in <see cref="ShareLevels"/> steps), so a cell
/// beyond the detail distance lists only the front of its points, the ones its nearest corner can keep.
/// </summary>
public sealed class GrassCells
{
    /// <summary>Most cells along one side of a field.</summary>
    private const int MaxCellsPerSide = 64;

    /// <summary>Smallest and largest cell side in metres of the field's own space.</summary>
    private const float MinCellSize = 3f;

    private const float MaxCellSize = 12f;

    /// <summary>Steps of the thinning share a cell's points are ordered by.</summary>
    public const int ShareLevels = 32;

    private SourceVertex[] _sorted = [];
    // The bucket (cell of the sort times ShareLevels plus share level) of each id; a bucket's points stay together.
    private int[] _cellOfPoint = [];
    private int[] _keptOfCell = [];
    // Each point of the last sort keeps the id it had then (its index at the sort), whatever cuts renumber later:
    // _live maps the current index to it (cuts keep the order), _byId holds the point, and _idOfSlot ties a slot to
    // it; the slot of an id is looked up in its bucket (SlotOf), so closing a gap moves no per-id entry.
    private SourceVertex[] _byId = [];
    private readonly LivePoints _live = new();
    private int[] _idOfSlot = [];
    private int[] _levels = [];
    private int[] _removedSlots = [];
    private int[] _dirty = [];
    private int _dirtyCount;
    private int _sortedLength;
    private int[] _cellStart = [];
    private int[] _levelStart = [];
    private Vector3[] _cellMin = [];
    private Vector3[] _cellMax = [];
    private Vector3[] _rootMin = [];
    private Vector3[] _rootMax = [];
    private Vector2[] _cellSize = [];
    // Per kept cell: how far its blades reach beyond the roots' box, unwidened (x) and per unit of widening (y).
    private Vector2[] _reach = [];
    private int[] _chunks = [];
    // This frame's listed points as runs (first slot, count) of adjacent slots, before they are cut into chunks.
    private int[] _runs = [];
    // The chunks as cut, in the order of their runs, before Interleave spreads them.
    private int[] _cutChunks = [];
    private int _runCount;
    private int _cellCount;
    private int _chunkPoints = 1;
    private int _chunkCapacity;
    private int _visibleChunks;
    private int _spreadGroups;
    private int _smallestChunk = 1;
    // The groups and smallest chunk of the last sort, which sized the chunk buffers.
    private int _sortedSpread;
    private int _sortedSmallest = 1;
    // Per run of this frame: whether its cells lie within the detail distance, where points grow the most.
    private bool[] _runNear = [];

    /// <summary>Cells of the last sort.</summary>
    public int CellCount => _cellCount;

    /// <summary>Most chunks a frame can list: every cell split into chunks of one work group.</summary>
    public int ChunkCapacity => _chunkCapacity;

    /// <summary>Points of the last sort.</summary>
    public int PointCount { get; private set; }

    /// <summary>Points in the chunks of the last selection.</summary>
    public int VisiblePoints { get; private set; }

    /// <summary>
    /// Work groups a frame's points are spread over when there are enough of them: chunks shrink until the listed points
    /// fill this many, but not below <paramref name="smallestChunk"/> points, to which the cells within the detail
    /// distance are cut. 0 (the default) keeps chunks as large as a work group takes. Takes effect at the next
    /// <see cref="Sort"/>.
    /// </summary>
    public void SpreadOver(int groups, int smallestChunk)
    {
        _spreadGroups = Math.Max(0, groups);
        _smallestChunk = Math.Max(1, smallestChunk);
    }

    /// <summary>Chunks listed by the last <see cref="SelectVisible"/>.</summary>
    public int VisibleChunks => _visibleChunks;

    /// <summary>The chunk list of the last <see cref="SelectVisible"/>: pairs of first point and point count.</summary>
    public ReadOnlySpan<int> Chunks => _chunks.AsSpan(0, 2 * _visibleChunks);

    /// <summary>
    /// Sorts <paramref name="points"/> into cells (kept in buffers this object reuses) and returns the sorted points.
    /// <paramref name="chunkPoints"/> is the number of points one work group walks; <paramref name="reach"/> how far
    /// (world metres) a blade can reach from its root, which grows each cell's box by its largest point.
    /// </summary>
    public ReadOnlySpan<SourceVertex> Sort(ReadOnlySpan<SourceVertex> points, Matrix4x4 localToWorld, int chunkPoints, BladeReach reach)
    {
        var n = points.Length;
        _chunkPoints = Math.Max(1, chunkPoints);
        PointCount = n;
        _sortedLength = n;
        _dirtyCount = 0;
        if (n == 0)
        {
            _live.Reset(0);
            _cellCount = 0;
            _chunkCapacity = 0;
            _visibleChunks = 0;
            VisiblePoints = 0;
            return [];
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < n; i++)
        {
            var p = new Vector2(points[i].position.X, points[i].position.Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        // About one work group's points a cell, within sizes that still cull well.
        var size = max - min;
        var area = MathF.Max(size.X, 0.01f) * MathF.Max(size.Y, 0.01f);
        var side = Math.Clamp(MathF.Sqrt(area * _chunkPoints / n), MinCellSize, MaxCellSize);
        var columns = Math.Clamp((int)MathF.Ceiling(size.X / side), 1, MaxCellsPerSide);
        var rows = Math.Clamp((int)MathF.Ceiling(size.Y / side), 1, MaxCellsPerSide);
        var cellWidth = MathF.Max(size.X / columns, 1e-3f);
        var cellDepth = MathF.Max(size.Y / rows, 1e-3f);
        var cells = columns * rows;

        Grow(ref _sorted, n);
        Grow(ref _cellOfPoint, n);
        Grow(ref _byId, n);
        Grow(ref _idOfSlot, n);
        points.CopyTo(_byId);
        _live.Reset(n);
        Grow(ref _cellStart, cells + 1);
        Grow(ref _cellMin, cells);
        Grow(ref _cellMax, cells);
        Grow(ref _rootMin, cells);
        Grow(ref _rootMax, cells);
        Grow(ref _cellSize, cells);
        Grow(ref _reach, cells);
        var buckets = cells * ShareLevels;
        Grow(ref _levelStart, buckets + 1);
        Array.Clear(_levelStart, 0, buckets + 1);
        for (var i = 0; i < n; i++)
        {
            var position = points[i].position;
            var column = Math.Clamp((int)((position.X - min.X) / cellWidth), 0, columns - 1);
            var row = Math.Clamp((int)((position.Z - min.Y) / cellDepth), 0, rows - 1);
            var level = (int)(((PointSeed(position) & 0xffffu) * ShareLevels) >> 16);
            var bucket = (((row * columns) + column) * ShareLevels) + level;
            _cellOfPoint[i] = bucket;
            _levelStart[bucket + 1]++;
        }

        for (var b = 0; b < buckets; b++)
        {
            _levelStart[b + 1] += _levelStart[b];
        }

        for (var c = 0; c < cells; c++)
        {
            _cellMin[c] = new Vector3(float.MaxValue);
            _cellMax[c] = new Vector3(float.MinValue);
            _cellSize[c] = Vector2.Zero;
        }

        // Scatter in order (stable), using the end of each bucket's range as its write cursor and moving it back.
        for (var i = n - 1; i >= 0; i--)
        {
            var bucket = _cellOfPoint[i];
            var cell = bucket / ShareLevels;
            var at = _levelStart[bucket + 1] - 1;
            _levelStart[bucket + 1] = at;
            _sorted[at] = points[i];
            _idOfSlot[at] = i;
            _cellMin[cell] = Vector3.Min(_cellMin[cell], points[i].position);
            _cellMax[cell] = Vector3.Max(_cellMax[cell], points[i].position);
            _cellSize[cell] = Vector2.Max(_cellSize[cell], points[i].uv);
        }

        // The cursors now hold each bucket's start; shift them so _levelStart[b] .. _levelStart[b + 1] is bucket b.
        Array.Copy(_levelStart, 1, _levelStart, 0, buckets);
        _levelStart[buckets] = n;
        for (var c = 0; c <= cells; c++)
        {
            _cellStart[c] = _levelStart[c * ShareLevels];
        }

        var capacity = 0;
        var kept = 0;
        Grow(ref _levels, cells * (ShareLevels + 1));
        Grow(ref _keptOfCell, cells);
        for (var c = 0; c < cells; c++)
        {
            var count = _cellStart[c + 1] - _cellStart[c];
            _keptOfCell[c] = kept;
            if (count == 0)
            {
                continue;
            }

            // Empty cells are dropped; the kept ones are packed to the front in the same order.
            var world = Bounds.FromMinMax(_cellMin[c], _cellMax[c]).Transformed(localToWorld);
            _rootMin[kept] = world.Min;
            _rootMax[kept] = world.Max;
            _reach[kept] = reach.Split(_cellSize[c]);
            _cellStart[kept] = _cellStart[c];

            // Each kept cell holds its own share-level bounds, so closing gaps in one moves no other cell's.
            _levelStart.AsSpan(c * ShareLevels, ShareLevels + 1).CopyTo(_levels.AsSpan(kept * (ShareLevels + 1)));
            capacity += (count + _chunkPoints - 1) / _chunkPoints;
            kept++;
        }

        _cellCount = kept;
        _cellStart[kept] = n;

        // A run of r points cut into chunks of at least max(n / groups, smallest) points (or of a whole work group's)
        // gives at most r / size + 1 of them, and there are no more runs than kept cells.
        // Runs near the camera are cut into the smallest chunks: at most n / smallest of them.
        _sortedSpread = _spreadGroups;
        _sortedSmallest = Math.Min(_smallestChunk, _chunkPoints);
        _chunkCapacity = _sortedSpread > 0 ? kept + Math.Max(_sortedSpread, (n + _sortedSmallest - 1) / _sortedSmallest) : capacity;
        Grow(ref _chunks, 2 * _chunkCapacity);
        Grow(ref _cutChunks, _sortedSpread > 0 ? 2 * _chunkCapacity : 0);
        Grow(ref _runs, 2 * kept);
        Grow(ref _runNear, kept);
        SelectAll();
        return _sorted.AsSpan(0, n);
    }

    /// <summary>
    /// How far a blade can reach from its root in any direction, as a function of the point's size multipliers: its
    /// spread, lean, sway and push by an interactor, plus a metre of slack, and its half width per unit of the widening
    /// of thinned blades (the widest blade, widened again for blades left out near the detail distance: 1.25 × width
    /// covers up to 7 blades a point).
    /// </summary>
    public static BladeReach Reach(float grassHeight, float grassRandomHeight, float grassWidth, float bladeRadius, float bladeForward, float windStrength)
    {
        var tallest = grassHeight + grassRandomHeight;
        return new BladeReach(
            MathF.Abs(bladeRadius) + 1f,
            MathF.Abs(tallest) * (2f + (1.5f * MathF.Abs(bladeForward)) + (5.7f * MathF.Abs(windStrength))),
            1.25f * MathF.Abs(grassWidth));
    }

    /// <summary>Lists every cell: what a frame without a camera grows.</summary>
    public void SelectAll()
    {
        _runCount = 0;
        VisiblePoints = 0;
        for (var c = 0; c < _cellCount; c++)
        {
            AddCell(c, ShareLevels, false);
        }

        CutRuns();
    }

    /// <summary>
    /// Lists the cells whose box is in front of the far fade distance and not wholly outside the side or far planes
    /// of <paramref name="viewProjection"/> (System.Numerics row-vector form); returns the chunk count.
    /// </summary>
    /// <remarks>
    /// Beyond <paramref name="detailDistance"/> (the kernel's detail distance of this field) a cell lists only the
    /// points of the share levels its nearest corner keeps: (detail / distance)², as the kernel thins.
    /// </remarks>
    public int SelectVisible(Matrix4x4 viewProjection, Vector3 camera, float fadeDistance, float detailDistance)
    {
        var m = viewProjection;
        var col0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var col1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var col2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var col3 = new Vector4(m.M14, m.M24, m.M34, m.M44);

        // Left, right, bottom, top and far; the near plane differs between depth conventions and culls little.
        var p0 = col3 + col0;
        var p1 = col3 - col0;
        var p2 = col3 + col1;
        var p3 = col3 - col1;
        var p4 = col3 - col2;
        var fade2 = fadeDistance * fadeDistance;
        var detail = MathF.Max(detailDistance, 1f);
        var detail2 = detail * detail;
        _runCount = 0;
        VisiblePoints = 0;
        for (var c = 0; c < _cellCount; c++)
        {
            // The kernel fades and thins by the distance of a blade's root: the roots' box, not the blades' reach.
            var rootMin = _rootMin[c];
            var rootMax = _rootMax[c];
            var distance2 = Vector3.DistanceSquared(Vector3.Clamp(camera, rootMin, rootMax), camera);
            if (distance2 >= fade2)
            {
                continue;
            }

            // Thinned blades widen with the distance of their root, at most that of the box's furthest corner.
            var far = Vector3.Max(Vector3.Abs(camera - rootMin), Vector3.Abs(camera - rootMax)).Length();
            var reach = _reach[c];
            var grow = new Vector3(reach.X + (reach.Y * MathF.Max(1f, far / detail)));
            var min = rootMin - grow;
            var max = rootMax + grow;
            if (Outside(p0, min, max) || Outside(p1, min, max) || Outside(p2, min, max) || Outside(p3, min, max) || Outside(p4, min, max))
            {
                continue;
            }

            var keep = distance2 <= detail2 ? 1f : detail2 / distance2;
            AddCell(c, Math.Min(ShareLevels, (int)(keep * ShareLevels) + 1), distance2 <= detail2);
        }

        CutRuns();
        return _visibleChunks;
    }

    private static bool Outside(Vector4 plane, Vector3 min, Vector3 max)
    {
        // The box corner furthest along the plane's normal: if even it is behind, the whole box is.
        var corner = new Vector3(plane.X >= 0 ? max.X : min.X, plane.Y >= 0 ? max.Y : min.Y, plane.Z >= 0 ? max.Z : min.Z);
        return (plane.X * corner.X) + (plane.Y * corner.Y) + (plane.Z * corner.Z) + plane.W < 0;
    }

    /// <summary>The seed the kernels give a point: from where it stands (the bits of its field-space position).</summary>
    public static uint PointSeed(Vector3 position) => unchecked(Hash(
        BitConverter.SingleToUInt32Bits(position.X)
        ^ Hash(BitConverter.SingleToUInt32Bits(position.Z) ^ Hash(BitConverter.SingleToUInt32Bits(position.Y) + 0x632be5abu))));

    private static uint Hash(uint x)
    {
        unchecked
        {
            x ^= x >> 16;
            x *= 0x7feb352du;
            x ^= x >> 15;
            x *= 0x846ca68bu;
            x ^= x >> 16;
            return x;
        }
    }

    /// <summary>
    /// Lists the points of the first <paramref name="levels"/> share levels of a cell: joined to the last run when they
    /// follow it in the sorted order (the cell before listed all its points), else as a run of their own.
    /// </summary>
    private void AddCell(int cell, int levels, bool near)
    {
        var first = _cellStart[cell];
        var count = _levels[(cell * (ShareLevels + 1)) + levels] - first;
        if (count <= 0)
        {
            return;
        }

        VisiblePoints += count;
        if (_runCount > 0 && _runs[(2 * _runCount) - 2] + _runs[(2 * _runCount) - 1] == first && _runNear[_runCount - 1] == near)
        {
            _runs[(2 * _runCount) - 1] += count;
            return;
        }

        _runs[2 * _runCount] = first;
        _runs[(2 * _runCount) + 1] = count;
        _runNear[_runCount] = near;
        _runCount++;
    }

    /// <summary>
    /// Cuts this frame's runs into chunks of near-equal size: at most a work group's points, and small enough that the
    /// chunks fill the groups asked for by <see cref="SpreadOver"/> (but not below its smallest chunk), runs near the camera
    /// cut into the smallest chunks: their points grow the most, and small chunks of them spread over the threads.
    /// </summary>
    private void CutRuns()
    {
        var size = _chunkPoints;
        if (_sortedSpread > 0)
        {
            var share = (VisiblePoints + _sortedSpread - 1) / _sortedSpread;
            size = Math.Clamp(share, Math.Min(_smallestChunk, _chunkPoints), _chunkPoints);
        }

        var chunks = _sortedSpread > 0 ? _cutChunks : _chunks;
        _visibleChunks = 0;
        for (var r = 0; r < _runCount; r++)
        {
            var first = _runs[2 * r];
            var count = _runs[(2 * r) + 1];
            var runSize = _sortedSpread > 0 && _runNear[r] ? Math.Min(size, _sortedSmallest) : size;
            var pieces = (count + runSize - 1) / runSize;
            for (var k = 0; k < pieces; k++)
            {
                // Piece k ends at count × (k + 1) / pieces: sizes differ by at most one point.
                var end = (int)((long)count * (k + 1) / pieces);
                var start = (int)((long)count * k / pieces);
                chunks[2 * _visibleChunks] = first + start;
                chunks[(2 * _visibleChunks) + 1] = end - start;
                _visibleChunks++;
            }
        }

        if (_sortedSpread > 0)
        {
            Interleave(_cutChunks, _chunks, _visibleChunks);
        }
    }

    /// <summary>
    /// Writes the <paramref name="count"/> chunks of <paramref name="from"/> into <paramref name="to"/> in bit-reversed
    /// order of their index. A software rasterizer hands each of its threads a block of consecutive work groups, and
    /// neighbouring chunks cost alike (the cells near the camera grow the most): so any block holds chunks from all
    /// over the view.
    /// </summary>
    private static void Interleave(int[] from, int[] to, int count)
    {
        var bits = 0;
        while ((1 << bits) < count)
        {
            bits++;
        }

        var written = 0;
        for (var i = 0; i < 1 << bits; i++)
        {
            var j = bits == 0 ? 0 : (int)(ReverseBits((uint)i) >> (32 - bits));
            if (j < count)
            {
                to[2 * written] = from[2 * j];
                to[(2 * written) + 1] = from[(2 * j) + 1];
                written++;
            }
        }
    }

    private static uint ReverseBits(uint x)
    {
        x = ((x >> 1) & 0x55555555u) | ((x & 0x55555555u) << 1);
        x = ((x >> 2) & 0x33333333u) | ((x & 0x33333333u) << 2);
        x = ((x >> 4) & 0x0f0f0f0fu) | ((x & 0x0f0f0f0fu) << 4);
        x = ((x >> 8) & 0x00ff00ffu) | ((x & 0x00ff00ffu) << 8);
        return (x >> 16) | (x << 16);
    }

    /// <summary>The ranges (first slot, count) of the sorted points the last <see cref="RemoveMissing"/> changed.</summary>
    public ReadOnlySpan<int> ChangedRanges => _dirty.AsSpan(0, 2 * _dirtyCount);

    /// <summary>The sorted points as they are now (live and left-over slots alike), for uploading changed ranges.</summary>
    public ReadOnlySpan<SourceVertex> Sorted => _sorted.AsSpan(0, _sortedLength);

    /// <summary>
    /// Takes out of the cells the points of the last sort that <paramref name="mesh"/> no longer has, keeping the
    /// cells and the order within them: each touched cell closes its gaps, and its range from the first gap on is
    /// listed in <see cref="ChangedRanges"/>. Returns false, having changed the cells in an unknown way, when the mesh
    /// is not the last sort's points with some taken out (the same order, nothing new): then sort again.
    /// </summary>
    public bool RemoveMissing(PointMesh mesh)
    {
        _dirtyCount = 0;
        var n = PointCount;
        var m = mesh.VertexCount;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var uv = mesh.Uv0;
        var colors = mesh.Colors;
        if (_cellCount == 0 || m > n || normals.Length != m || uv.Length != m || colors.Length != m)
        {
            return false;
        }

        Grow(ref _removedSlots, n - m);
        var removed = 0;
        var j = 0;
        for (var id = _live.NextFrom(0); id < _live.Capacity; id = _live.NextFrom(id + 1))
        {
            ref readonly var old = ref _byId[id];
            if (j < m && old.position == positions[j] && old.uv == uv[j] && old.normal == normals[j]
                && old.color == new Vector3(colors[j].R, colors[j].G, colors[j].B))
            {
                j++;
            }
            else if (removed < n - m)
            {
                _removedSlots[removed++] = SlotOf(id);
                _live.Remove(id);
            }
            else
            {
                return false;
            }
        }

        if (j != m)
        {
            return false;
        }

        PointCount = m;
        CloseGaps(removed);
        return true;
    }

    /// <summary>
    /// Takes out the points at <paramref name="removedDescending"/> (current indices, highest first, as a cut finds
    /// them), keeping the cells and their order as <see cref="RemoveMissing"/> does, without comparing any point. The
    /// points after each removed one move down an index, as the field's lists do. Returns false, changing nothing,
    /// when an index is not a current point or repeats.
    /// </summary>
    public bool RemoveAt(ReadOnlySpan<int> removedDescending)
    {
        _dirtyCount = 0;
        var n = PointCount;
        var removed = removedDescending.Length;
        if (removed == 0)
        {
            return true;
        }

        for (var k = 0; k < removed; k++)
        {
            if (removedDescending[k] < 0 || removedDescending[k] >= n || (k > 0 && removedDescending[k] >= removedDescending[k - 1]))
            {
                return false;
            }
        }

        // From the highest index down, so taking a point out moves none of those still to come.
        Grow(ref _removedSlots, removed);
        for (var k = 0; k < removed; k++)
        {
            var id = _live.IdAt(removedDescending[k]);
            _removedSlots[k] = SlotOf(id);
            _live.Remove(id);
        }

        PointCount = n - removed;
        CloseGaps(removed);
        return true;
    }

    /// <summary>Closes the gaps of the first <paramref name="removed"/> entries of _removedSlots, cell by cell.</summary>
    private void CloseGaps(int removed)
    {
        var gone = _removedSlots.AsSpan(0, removed);
        gone.Sort();
        Grow(ref _dirty, 2 * removed);
        var k = 0;
        while (k < removed)
        {
            k = CloseGaps(CellOfSlot(gone[k]), gone, k);
        }
    }

    /// <summary>
    /// Closes the gaps of one cell: the removed slots from index <paramref name="k"/> of <paramref name="gone"/> (sorted)
    /// that lie in <paramref name="cell"/>. Returns the index of the first removed slot beyond the cell.
    /// </summary>
    private int CloseGaps(int cell, ReadOnlySpan<int> gone, int k)
    {
        var levels = _levels.AsSpan(cell * (ShareLevels + 1), ShareLevels + 1);
        var end = levels[ShareLevels];
        var first = gone[k];
        var write = first;
        var g = k;

        // The run after each gap, up to the next gap or the cell's end, moves down over the gaps so far.
        while (g < gone.Length && gone[g] < end)
        {
            var from = gone[g] + 1;
            var to = g + 1 < gone.Length && gone[g + 1] < end ? gone[g + 1] : end;
            var length = to - from;
            _sorted.AsSpan(from, length).CopyTo(_sorted.AsSpan(write));
            _idOfSlot.AsSpan(from, length).CopyTo(_idOfSlot.AsSpan(write));

            write += length;
            g++;
        }

        // Each share level's bound moves down by the gaps below it.
        var below = k;
        for (var level = 1; level <= ShareLevels; level++)
        {
            while (below < g && gone[below] < levels[level])
            {
                below++;
            }

            levels[level] -= below - k;
        }

        _dirty[2 * _dirtyCount] = first;
        _dirty[(2 * _dirtyCount) + 1] = write - first;
        _dirtyCount++;
        return g;
    }

    /// <summary>
    /// True when <paramref name="positions"/> (a mesh's) has as many points as the cells and matches them at the
    /// first, middle and last index: a cheap check that cuts taken by index were the mesh's.
    /// </summary>
    public bool Samples(ReadOnlySpan<Vector3> positions)
    {
        var n = PointCount;
        if (positions.Length != n)
        {
            return false;
        }

        return n == 0 || (At(0) == positions[0] && At(n / 2) == positions[n / 2] && At(n - 1) == positions[n - 1]);

        Vector3 At(int i) => _byId[_live.IdAt(i)].position;
    }

    /// <summary>
    /// The slot of live <paramref name="id"/>: searched among the few slots of its bucket, which closing gaps keeps
    /// together and in its cell.
    /// </summary>
    private int SlotOf(int id)
    {
        var bucket = _cellOfPoint[id];
        var at = (_keptOfCell[bucket / ShareLevels] * (ShareLevels + 1)) + (bucket % ShareLevels);
        var first = _levels[at];
        var slot = _idOfSlot.AsSpan(first, _levels[at + 1] - first).IndexOf(id);
        if (slot < 0)
        {
            throw new InvalidOperationException($"Grass point {id} is not in its bucket.");
        }

        return first + slot;
    }

    /// <summary>The kept cell whose slots hold <paramref name="slot"/> (cells are in slot order).</summary>
    private int CellOfSlot(int slot)
    {
        int lo = 0, hi = _cellCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_cellStart[mid] <= slot)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
        {
            array = new T[length];
        }
    }
}

/// <summary>
/// How far a blade reaches from its root (metres of the field's space): <see cref="Fixed"/> plus the point's height
/// multiplier times <see cref="PerHeight"/>, and its width multiplier times <see cref="PerWidth"/> for each unit its
/// blades are widened by thinning.
/// </summary>
public readonly record struct BladeReach(float Fixed, float PerHeight, float PerWidth)
{
    /// <summary>
    /// The reach of a point with size multipliers <paramref name="size"/> (width, height): unwidened (x) and per unit of
    /// widening (y).
    /// </summary>
    public Vector2 Split(Vector2 size) => new(Fixed + (PerHeight * MathF.Abs(size.Y)), PerWidth * MathF.Abs(size.X));
}

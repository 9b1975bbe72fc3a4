using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// Grass points sorted into square cells of the field, so a frame's kernel walks only the cells the camera can see:
/// each frame lists the visible cells as chunks (first point, point count) of at most one work group's points, and
/// the kernel runs one work group per chunk. Points behind the camera or beyond the fade then cost nothing on the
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
    private int _cellCount;
    private int _chunkPoints = 1;
    private int _chunkCapacity;
    private int _visibleChunks;

    /// <summary>Cells of the last sort.</summary>
    public int CellCount => _cellCount;

    /// <summary>Most chunks a frame can list: every cell split into chunks of one work group.</summary>
    public int ChunkCapacity => _chunkCapacity;

    /// <summary>Points of the last sort.</summary>
    public int PointCount { get; private set; }

    /// <summary>Points in the chunks of the last selection.</summary>
    public int VisiblePoints { get; private set; }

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
        _chunkCapacity = capacity;
        Grow(ref _chunks, 2 * capacity);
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
        _visibleChunks = 0;
        VisiblePoints = 0;
        for (var c = 0; c < _cellCount; c++)
        {
            AddCell(c, ShareLevels);
        }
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
        _visibleChunks = 0;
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
            AddCell(c, Math.Min(ShareLevels, (int)(keep * ShareLevels) + 1));
        }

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

    /// <summary>Lists the points of the first <paramref name="levels"/> share levels of a cell as chunks.</summary>
    private void AddCell(int cell, int levels)
    {
        var first = _cellStart[cell];
        var left = _levels[(cell * (ShareLevels + 1)) + levels] - first;
        VisiblePoints += left;
        while (left > 0)
        {
            var take = Math.Min(left, _chunkPoints);
            _chunks[2 * _visibleChunks] = first;
            _chunks[(2 * _visibleChunks) + 1] = take;
            _visibleChunks++;
            first += take;
            left -= take;
        }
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

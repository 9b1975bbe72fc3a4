using System.Numerics;

namespace Velkorin.Engine.Physics;

/// <summary>
/// A uniform grid over the ground plane (x, z) that maps cells to the colliders whose boxes reach into them.
/// It is rebuilt from scratch into reused arrays (a counting sort by hashed cell), so moving colliders never
/// have to be tracked one by one. Cells hash into a table, so the grid has no fixed extent; colliders of
/// different cells that share a bucket are told apart by the tests of the query. Each entry keeps the collider's
/// footprint at build time (centre and reach on the ground plane, grown by the margin), so most candidates are
/// turned away without touching their objects.
/// </summary>
internal sealed class ColliderGrid
{
    // A collider that would cover more cells than this is tested on every query instead of being binned.
    private const int MaxCellsPerCollider = 64;

    private int[] _bucketStart = new int[17];
    private Entry[] _entries = new Entry[64];
    private Binned[] _binned = new Binned[64];
    private Collider[] _large = new Collider[8];
    private int _largeCount;
    private int _tableMask = 15;
    private int _entryCount;

    public ColliderGrid(float cellSize, float margin)
    {
        CellSize = cellSize;
        Margin = margin;
    }

    public float CellSize { get; }

    public float Margin { get; }

    public int BucketCount => _tableMask + 1;

    public ReadOnlySpan<Collider> Large => _large.AsSpan(0, _largeCount);

    /// <summary>Every binned entry (used when a query covers more cells than the table has buckets).</summary>
    public ReadOnlySpan<Entry> AllEntries => _entries.AsSpan(0, _entryCount);

    /// <summary>Bins every collider at its current placement; footprints are grown by the margin.</summary>
    public void Build(ReadOnlySpan<Collider> colliders)
    {
        var tableSize = 16;
        while (tableSize < colliders.Length * 2)
        {
            tableSize <<= 1;
        }

        _tableMask = tableSize - 1;
        if (_bucketStart.Length < tableSize + 1)
        {
            _bucketStart = new int[tableSize + 1];
        }

        if (_binned.Length < colliders.Length)
        {
            _binned = new Binned[Math.Max(colliders.Length, _binned.Length * 2)];
        }

        var counts = _bucketStart.AsSpan(0, tableSize + 1);
        counts.Clear();
        _largeCount = 0;
        var total = 0;
        for (var i = 0; i < colliders.Length; i++)
        {
            var bounds = colliders[i].Bounds;
            var margin = new Vector3(Margin);
            var range = Cover(bounds.Min - margin, bounds.Max + margin);
            if (range.CellCount > MaxCellsPerCollider)
            {
                AddLarge(colliders[i]);
                range = CellRange.Empty;
            }

            var reach = new Vector2(bounds.Extents.X, bounds.Extents.Z).Length() + Margin;
            _binned[i] = new Binned(range, new Entry(colliders[i], bounds.Center.X, bounds.Center.Z, reach));
            for (var z = range.Z0; z <= range.Z1; z++)
            {
                for (var x = range.X0; x <= range.X1; x++)
                {
                    counts[Bucket(x, z)]++;
                }
            }

            total += (int)range.CellCount;
        }

        // Counts become bucket ends; filling backwards turns them into bucket starts.
        var running = 0;
        for (var b = 0; b < tableSize; b++)
        {
            running += counts[b];
            counts[b] = running;
        }

        counts[tableSize] = total;
        if (_entries.Length < total)
        {
            _entries = new Entry[Math.Max(total, _entries.Length * 2)];
        }

        for (var i = 0; i < colliders.Length; i++)
        {
            var range = _binned[i].Range;
            for (var z = range.Z0; z <= range.Z1; z++)
            {
                for (var x = range.X0; x <= range.X1; x++)
                {
                    _entries[--counts[Bucket(x, z)]] = _binned[i].Entry;
                }
            }

            _binned[i] = default;
        }

        // Drop references to colliders of an earlier, larger build so they can be collected.
        if (_entryCount > total)
        {
            Array.Clear(_entries, total, _entryCount - total);
        }

        _entryCount = total;
    }

    /// <summary>Drops every reference the grid holds.</summary>
    public void Clear()
    {
        Array.Clear(_entries, 0, _entryCount);
        Array.Clear(_large, 0, _largeCount);
        _bucketStart.AsSpan().Clear();
        _entryCount = 0;
        _largeCount = 0;
    }

    /// <summary>The cells that the box from min to max touches.</summary>
    public CellRange Cover(Vector3 min, Vector3 max)
    {
        var inverse = 1f / CellSize;
        return new CellRange(
            Cell(min.X * inverse), Cell(min.Z * inverse), Cell(max.X * inverse), Cell(max.Z * inverse));
    }

    /// <summary>The entries binned in the bucket of a cell (other cells' colliders may share it).</summary>
    public ReadOnlySpan<Entry> InCell(int x, int z)
    {
        var b = Bucket(x, z);
        return _entries.AsSpan(_bucketStart[b], _bucketStart[b + 1] - _bucketStart[b]);
    }

    private int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & _tableMask;

    private static int Cell(float scaled)
    {
        // Clamp so that absurd coordinates cannot overflow the cell arithmetic.
        var f = MathF.Floor(scaled);
        return f < -1e8f ? -100_000_000 : f > 1e8f ? 100_000_000 : (int)f;
    }

    private void AddLarge(Collider collider)
    {
        if (_largeCount == _large.Length)
        {
            Array.Resize(ref _large, _large.Length * 2);
        }

        _large[_largeCount++] = collider;
    }

    /// <summary>A binned collider with its footprint at build time: centre and reach on the ground plane.</summary>
    internal readonly record struct Entry(Collider Collider, float X, float Z, float Reach)
    {
        /// <summary>True when the footprint cannot touch a sphere at (x, z) of that radius.</summary>
        public bool Misses(float x, float z, float radius)
        {
            var dx = x - X;
            var dz = z - Z;
            var reach = Reach + radius;
            return (dx * dx) + (dz * dz) > reach * reach;
        }
    }

    /// <summary>An inclusive range of cells.</summary>
    internal readonly record struct CellRange(int X0, int Z0, int X1, int Z1)
    {
        public static CellRange Empty => new(0, 0, -1, -1);

        public long CellCount => X1 < X0 || Z1 < Z0 ? 0 : ((long)(X1 - X0) + 1) * ((long)(Z1 - Z0) + 1);
    }

    private readonly record struct Binned(CellRange Range, Entry Entry);
}

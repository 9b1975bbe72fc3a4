using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Physics;

/// <summary>
/// The registered colliders and the grid that answers sphere queries over them. The grid is rebuilt at the first
/// query of each frame; colliders registered after that are tested one by one until the next rebuild, and those
/// that left are skipped, so the answer never contains a collider that is not live.
/// </summary>
internal sealed class OverlapIndex
{
    private readonly ColliderGrid _grid;
    private Collider[] _colliders = new Collider[64];
    private Collider[] _pending = new Collider[16];
    private Collider[] _hits = new Collider[64];
    private long[] _keys = new long[64];
    private int _count;
    private int _pendingCount;
    private uint _nextSequence = 1;
    private uint _stamp;
    private long _builtFrame = -1;

    public OverlapIndex(float cellSize, float margin) => _grid = new ColliderGrid(cellSize, margin);

    public int Count => _count;

    public ColliderGrid Grid => _grid;

    public void Register(Collider collider)
    {
        if (collider.Slot >= 0)
        {
            return;
        }

        if (_count == _colliders.Length)
        {
            Array.Resize(ref _colliders, _colliders.Length * 2);
        }

        collider.Slot = _count;
        collider.Sequence = _nextSequence++;
        _colliders[_count++] = collider;
        if (_pendingCount == _pending.Length)
        {
            Array.Resize(ref _pending, _pending.Length * 2);
        }

        collider.PendingSlot = _pendingCount;
        _pending[_pendingCount++] = collider;
    }

    public void Unregister(Collider collider)
    {
        var slot = collider.Slot;
        if (slot < 0)
        {
            return;
        }

        var last = _colliders[--_count];
        _colliders[slot] = last;
        last.Slot = slot;
        _colliders[_count] = null!;
        collider.Slot = -1;
        RemovePending(collider);
    }

    /// <summary>Rebuilds the grid from every live collider at its current placement.</summary>
    public void Rebuild(long frame)
    {
        _grid.Build(_colliders.AsSpan(0, _count));
        for (var i = 0; i < _pendingCount; i++)
        {
            _pending[i].PendingSlot = -1;
            _pending[i] = null!;
        }

        _pendingCount = 0;
        _builtFrame = frame;
    }

    public void Clear()
    {
        _grid.Clear();
        _builtFrame = -1;
    }

    public int OverlapSphere(long frame, Vector3 center, float radius, Span<Collider> buffer, LayerMask mask)
    {
        if (_builtFrame != frame)
        {
            Rebuild(frame);
        }

        // A fresh stamp marks colliders already looked at, since one can sit in several cells.
        if (++_stamp == 0)
        {
            ResetStamps();
        }

        var found = 0;
        var range = _grid.Cover(center - new Vector3(radius), center + new Vector3(radius));
        if (range.CellCount > _grid.BucketCount)
        {
            found = Test(_grid.AllEntries, center, radius, mask, found);
        }
        else
        {
            for (var z = range.Z0; z <= range.Z1; z++)
            {
                for (var x = range.X0; x <= range.X1; x++)
                {
                    found = Test(_grid.InCell(x, z), center, radius, mask, found);
                }
            }
        }

        found = Test(_grid.Large, center, radius, mask, found);
        found = Test(_pending.AsSpan(0, _pendingCount), center, radius, mask, found);

        // Nearest centre first; registration order breaks ties, so the order is the same on every run.
        _keys.AsSpan(0, found).Sort(_hits.AsSpan(0, found));
        var written = Math.Min(found, buffer.Length);
        _hits.AsSpan(0, written).CopyTo(buffer);
        Array.Clear(_hits, 0, found);
        return written;
    }

    private int Test(ReadOnlySpan<ColliderGrid.Entry> entries, Vector3 center, float radius, LayerMask mask, int found)
    {
        for (var i = 0; i < entries.Length; i++)
        {
            if (!entries[i].Misses(center.X, center.Z, radius))
            {
                found = Test(entries[i].Collider, center, radius, mask, found);
            }
        }

        return found;
    }

    private int Test(ReadOnlySpan<Collider> candidates, Vector3 center, float radius, LayerMask mask, int found)
    {
        for (var i = 0; i < candidates.Length; i++)
        {
            found = Test(candidates[i], center, radius, mask, found);
        }

        return found;
    }

    private int Test(Collider c, Vector3 center, float radius, LayerMask mask, int found)
    {
        if (c.QueryStamp == _stamp)
        {
            return found;
        }

        c.QueryStamp = _stamp;
        if (c.Slot < 0 || !mask.Contains(c.Object.Layer) || !c.Touches(center, radius, out var worldCenter))
        {
            return found;
        }

        if (found == _hits.Length)
        {
            Array.Resize(ref _hits, _hits.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
        }

        // Squared distances are non-negative floats, whose bit patterns sort like the values.
        var distance = Vector3.DistanceSquared(worldCenter, center);
        _keys[found] = ((long)BitConverter.SingleToUInt32Bits(distance) << 32) | c.Sequence;
        _hits[found] = c;
        return found + 1;
    }

    private void RemovePending(Collider collider)
    {
        var slot = collider.PendingSlot;
        if (slot < 0)
        {
            return;
        }

        var last = _pending[--_pendingCount];
        _pending[slot] = last;
        last.PendingSlot = slot;
        _pending[_pendingCount] = null!;
        collider.PendingSlot = -1;
    }

    private void ResetStamps()
    {
        for (var i = 0; i < _count; i++)
        {
            _colliders[i].QueryStamp = 0;
        }

        _stamp = 1;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velkorin;

/// <summary>
/// A grid over a field's points (their x and z) that finds the points inside a clearing sphere by testing only the
/// live points of the cells the sphere's circle meets, so a cut costs what it touches rather than the whole field: a
/// cell keeps its live points at the front of its run, so the cleared middle of a growing clearing costs a look at an
/// empty cell.
/// </summary>
/// <remarks>
/// Each point keeps the id it had when the grid was built (its index then). A cut keeps the order of the field's
/// lists, so a point's current index is its id less the removed ids below it, counted by <see cref="LivePoints"/>. The grid trusts the field's lists only while they look like what it was built over (the same count and
/// the same first, middle and last point); anything else builds it again.
/// </remarks>
internal sealed class GrassPointGrid
{
    /// <summary>About this many points a cell: few enough to test, enough that a small cut meets few cells.</summary>
    private const int PointsPerCell = 32;

    /// <summary>Slack (field metres) around the sphere's square, far above the rounding of origin plus point.</summary>
    private const float Margin = 0.01f;

    private Vector3[] _positions = [];
    private int[] _ids = [];
    private int[] _cellStart = [];
    private int[] _cellLive = [];
    private int[] _slotOfId = [];
    private readonly LivePoints _alive = new();
    private int[] _found = [];
    private int _columns;
    private int _rows;
    private float _minX;
    private float _minZ;
    private float _cellWidth;
    private float _cellDepth;

    /// <summary>Sorts the points into cells; every point is live.</summary>
    public void Build(List<Vector3> positions)
    {
        var points = CollectionsMarshal.AsSpan(positions);
        var n = points.Length;
        Grow(ref _positions, n);
        Grow(ref _ids, n);
        Grow(ref _slotOfId, n);
        // Room for the points of a large cut, made here (at load) rather than in a fight.
        Grow(ref _found, Math.Min(n, 4096));
        points.CopyTo(_positions);

        // NaN positions are left out of the extent (they never lie in a sphere) and fall into a clamped cell.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in points)
        {
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Z < minZ) minZ = p.Z;
            if (p.Z > maxZ) maxZ = p.Z;
        }

        if (minX > maxX || minZ > maxZ)
        {
            minX = maxX = minZ = maxZ = 0;
        }

        var width = MathF.Max(maxX - minX, 1e-3f);
        var depth = MathF.Max(maxZ - minZ, 1e-3f);
        var side = MathF.Sqrt(width * depth * PointsPerCell / Math.Max(1, n));
        _columns = Math.Clamp((int)MathF.Ceiling(width / side), 1, 1024);
        _rows = Math.Clamp((int)MathF.Ceiling(depth / side), 1, 1024);
        _minX = minX;
        _minZ = minZ;
        _cellWidth = width / _columns;
        _cellDepth = depth / _rows;

        // Counting sort of the ids by cell, ascending within each cell.
        var cells = _columns * _rows;
        Grow(ref _cellStart, cells + 1);
        Array.Clear(_cellStart, 0, cells + 1);
        for (var i = 0; i < n; i++)
        {
            _cellStart[CellOf(points[i]) + 1]++;
        }

        for (var c = 0; c < cells; c++)
        {
            _cellStart[c + 1] += _cellStart[c];
        }

        for (var i = n - 1; i >= 0; i--)
        {
            var c = CellOf(points[i]);
            var slot = --_cellStart[c + 1];
            _ids[slot] = i;
            _slotOfId[i] = slot;
        }

        // The cursors now hold each cell's start, one cell late; shift them back.
        Array.Copy(_cellStart, 1, _cellStart, 0, cells);
        _cellStart[cells] = n;
        Grow(ref _cellLive, cells);
        for (var c = 0; c < cells; c++)
        {
            _cellLive[c] = _cellStart[c + 1] - _cellStart[c];
        }

        _alive.Reset(n);
    }

    /// <summary>
    /// Adds to <paramref name="removed"/>, from the highest index down, every point below <paramref name="count"/>
    /// whose world position (origin plus the stored point) lies within <paramref name="radius"/> of
    /// <paramref name="center"/>, the border included, and counts them as gone: the caller takes them out of the
    /// lists in the same order-keeping way as <see cref="GrassPointLists.RemoveFound{TColor}"/>. Returns false when
    /// the lists did not look as the last cut left them (the grid was built again): something else changed them.
    /// </summary>
    /// <remarks>
    /// Compiled fully optimised at its first call (the cut run at load does it): a level cuts a few dozen times, too
    /// few for the runtime to optimise it later, and the precompiled code cost about twice as much.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool FindInside(List<Vector3> positions, int count, Vector3 origin, Vector3 center, float radius, List<int> removed)
    {
        var same = Matches(positions);
        if (!same)
        {
            Build(positions);
        }

        // The sphere's square in the field's space, with slack for the rounding of the exact test below.
        var local = center - origin;
        var scale = MathF.Max(MathF.Max(MathF.Abs(center.X), MathF.Abs(center.Z)), MathF.Max(MathF.Abs(origin.X), MathF.Abs(origin.Z)));
        var reach = radius + Margin + (scale * 1e-5f);
        if (_alive.Count == 0 || !(reach >= 0) || float.IsNaN(local.X) || float.IsNaN(local.Z))
        {
            return same;
        }

        // Row by row, the cells the circle's chord in that row's band reaches.
        var r0 = Row(local.Z - reach);
        var r1 = Row(local.Z + reach);
        var found = 0;
        for (var row = r0; row <= r1; row++)
        {
            var bandMin = _minZ + (row * _cellDepth);
            var dz = MathF.Max(0f, MathF.Max(bandMin - local.Z, local.Z - (bandMin + _cellDepth)));
            if (dz > reach)
            {
                continue;
            }

            var half = MathF.Sqrt(MathF.Max(0f, (reach * reach) - (dz * dz)));
            var c1 = Column(local.X + half);
            for (var column = Column(local.X - half); column <= c1; column++)
            {
                var cell = (row * _columns) + column;
                var start = _cellStart[cell];
                var end = start + _cellLive[cell];
                for (var s = start; s < end; s++)
                {
                    var id = _ids[s];
                    if (Vector3.Distance(center, origin + _positions[id]) <= radius)
                    {
                        Grow(ref _found, found + 1, keep: found);
                        _found[found++] = id;
                    }
                }
            }
        }

        // Ids keep the lists' order, so the highest id is the highest index. Taking a point out changes no index
        // below it, so going down each index is the one it had before this cut.
        var ids = _found.AsSpan(0, found);
        ids.Sort();
        for (var k = found - 1; k >= 0; k--)
        {
            var index = _alive.Below(ids[k]);
            if (index < count)
            {
                removed.Add(index);
                Remove(ids[k]);
            }
        }

        return same;
    }

    /// <summary>True when the lists look like the grid's live points: the same count and first, middle and last point.</summary>
    private bool Matches(List<Vector3> positions)
    {
        var n = positions.Count;
        if (n != _alive.Count)
        {
            return false;
        }

        if (n == 0)
        {
            return true;
        }

        var points = CollectionsMarshal.AsSpan(positions);
        return Same(points, 0) && Same(points, n / 2) && Same(points, n - 1);

        bool Same(ReadOnlySpan<Vector3> p, int index) => _positions[_alive.IdAt(index)].Equals(p[index]);
    }

    private int CellOf(Vector3 p) => (Row(p.Z) * _columns) + Column(p.X);

    private int Column(float x) => Math.Clamp((int)Math.Clamp((x - _minX) / _cellWidth, -1f, _columns), 0, _columns - 1);

    private int Row(float z) => Math.Clamp((int)Math.Clamp((z - _minZ) / _cellDepth, -1f, _rows), 0, _rows - 1);

    /// <summary>Counts the point as gone and moves it behind its cell's live points (the cell's last live one takes its slot).</summary>
    private void Remove(int id)
    {
        var cell = CellOf(_positions[id]);
        var slot = _slotOfId[id];
        var last = _cellStart[cell] + --_cellLive[cell];
        var moved = _ids[last];
        _ids[slot] = moved;
        _slotOfId[moved] = slot;
        _ids[last] = id;
        _slotOfId[id] = last;
        _alive.Remove(id);
    }

    private static void Grow<T>(ref T[] array, int length, int keep = 0)
    {
        if (array.Length < length)
        {
            var larger = new T[Math.Max(length, 2 * array.Length)];
            array.AsSpan(0, keep).CopyTo(larger);
            array = larger;
        }
    }
}

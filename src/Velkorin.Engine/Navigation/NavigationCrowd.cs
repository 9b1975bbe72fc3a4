using System.Numerics;
using System.Runtime.InteropServices;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// Steps a set of motors together and pushes apart those whose bodies overlap, softly, so a crowd spreads instead
/// of stacking on one spot. Neighbours are found through a hashed grid rebuilt every step into arrays that are only
/// reallocated when the crowd outgrows them.
/// </summary>
public sealed class NavigationCrowd
{
    private readonly List<NavigationAgentMotor> _motors = [];
    private Vector2[] _positions = [];
    private float[] _radii = [];
    private Vector2[] _pushes = [];
    private Member[] _members = [];
    private int[] _runEnd = [];
    private int[] _bucketOf = [];
    private int[] _touches = [];
    private int[] _listEnd = [];
    private GridCell[] _cells = [];
    private Pair[] _pairs = [];
    private Listed[] _listed = [];
    private int _bucketMask;
    private int _tableMask;

    /// <summary>A crowd on a mesh (or none yet), with room for <paramref name="capacity"/> motors before it grows.</summary>
    public NavigationCrowd(NavigationMesh? mesh = null, int capacity = 256)
    {
        Mesh = mesh;
        Reserve(Math.Max(capacity, 1));
    }

    /// <summary>The mesh the motors walk on; changing it moves every motor onto the new mesh.</summary>
    public NavigationMesh? Mesh { get; private set; }

    /// <summary>How quickly overlaps are resolved: the share of an overlap removed per second (higher is stiffer).</summary>
    public float SeparationRate { get; set; } = 10f;

    /// <summary>Number of motors.</summary>
    public int Count => _motors.Count;

    /// <summary>A motor by index (indices change when motors are removed).</summary>
    public NavigationAgentMotor this[int index] => _motors[index];

    /// <summary>Adds a motor and binds it to the crowd's mesh.</summary>
    public void Add(NavigationAgentMotor motor)
    {
        ArgumentNullException.ThrowIfNull(motor);
        if (motor.Crowd is not null)
        {
            throw new InvalidOperationException("The motor already belongs to a crowd.");
        }

        motor.Crowd = this;
        motor.CrowdSlot = _motors.Count;
        _motors.Add(motor);
        if (_motors.Count > _positions.Length)
        {
            Reserve(_positions.Length * 2);
        }

        if (motor.Mesh != Mesh)
        {
            motor.Bind(Mesh);
        }
    }

    /// <summary>Removes a motor; false when it was not in this crowd.</summary>
    public bool Remove(NavigationAgentMotor motor)
    {
        if (motor?.Crowd != this)
        {
            return false;
        }

        var slot = motor.CrowdSlot;
        var last = _motors.Count - 1;
        _motors[slot] = _motors[last];
        _motors[slot].CrowdSlot = slot;
        _motors.RemoveAt(last);
        motor.Crowd = null;
        motor.CrowdSlot = -1;
        return true;
    }

    /// <summary>Moves every motor onto another mesh (for example when a new level is loaded).</summary>
    public void SetMesh(NavigationMesh? mesh)
    {
        Mesh = mesh;
        for (var i = 0; i < _motors.Count; i++)
        {
            _motors[i].Bind(mesh);
        }
    }

    /// <summary>Advances every enabled motor by <paramref name="seconds"/>, with separation.</summary>
    public void Step(float seconds)
    {
        var count = _motors.Count;
        if (count == 0 || !(seconds > 0f))
        {
            return;
        }

        var motors = CollectionsMarshal.AsSpan(_motors);
        var positions = _positions.AsSpan(0, count);
        var radii = _radii.AsSpan(0, count);
        var pushes = _pushes.AsSpan(0, count);
        var largest = 0f;
        for (var i = 0; i < motors.Length; i++)
        {
            var m = motors[i];
            positions[i] = m.FlatPosition;
            var radius = m.Enabled ? m.Radius : 0f;
            radii[i] = radius;
            pushes[i] = Vector2.Zero;
            largest = MathF.Max(largest, radius);
        }

        if (largest > 0f)
        {
            Separate(count, largest * 2f, MathF.Min(1f, SeparationRate * seconds));
        }

        for (var i = 0; i < motors.Length; i++)
        {
            motors[i].Advance(seconds, pushes[i]);
        }
    }

    // A motor's pushes are added in the order in which a scan of the nine cells around it meets its neighbours: rows,
    // then columns, a bucket of the scan's cell hash read once at the first of its cells, a bucket's members by
    // index. Float sums depend on their order, and replays on the sums' last bits. The neighbours are found another
    // way, though: each pair is looked at once, from the motor whose cell comes first, and a row's cells are hashed
    // to buckets that follow each other, so that three cells are one run of members. Up to two pushes sum the same
    // in any order; a motor with more whose pushes the pair scan met out of the scan's order has them summed again.
    private void Separate(int count, float cellSize, float share)
    {
        var inverseCell = 1f / cellSize;
        var positions = _positions.AsSpan(0, count);
        var radii = _radii.AsSpan(0, count);
        var cells = _cells.AsSpan(0, count);
        var bucketOf = _bucketOf.AsSpan(0, count);
        var pushes = _pushes.AsSpan(0, count);
        var touches = _touches.AsSpan(0, count);
        var mask = _tableMask;
        var runEnd = _runEnd.AsSpan(0, mask + 1);
        runEnd.Clear();
        for (var i = 0; i < count; i++)
        {
            var cell = new GridCell(Cell(positions[i].X, inverseCell), Cell(positions[i].Y, inverseCell));
            cells[i] = cell;
            touches[i] = 0;
            var b = radii[i] > 0f ? (RowKey(cell.Z) + cell.X) & mask : -1;
            bucketOf[i] = b;
            if (b >= 0)
            {
                runEnd[b]++;
            }
        }

        // Counting sort into buckets, each bucket's members by index: runEnd[b] ends up where bucket b ends, which is
        // where bucket b + 1 begins. The members hold what the pair scan reads, one record each.
        var placed = 0;
        for (var b = 0; b <= mask; b++)
        {
            var size = runEnd[b];
            runEnd[b] = placed;
            placed += size;
        }

        var members = _members.AsSpan(0, placed);
        for (var i = 0; i < count; i++)
        {
            var b = bucketOf[i];
            if (b >= 0)
            {
                members[runEnd[b]++] = new Member(positions[i], radii[i], i);
            }
        }

        var pairs = 0;
        for (var k = 0; k < members.Length; k++)
        {
            ref readonly var self = ref members[k];
            var cell = cells[self.Index];

            // The rest of this cell and the cell after it in the row, then the three cells of the next row.
            var b = bucketOf[self.Index];
            var after = (b + 1) & mask;
            pairs = Pairs(k + 1, runEnd[b], in self, cell, 0, pairs);
            pairs = Pairs(after == 0 ? 0 : runEnd[after - 1], runEnd[after], in self, cell, 0, pairs);
            var next = (RowKey(cell.Z + 1) + cell.X - 1) & mask;
            var begin = next == 0 ? 0 : runEnd[next - 1];
            pairs = next + 2 <= mask
                ? Pairs(begin, runEnd[next + 2], in self, cell, 1, pairs)
                : Pairs(0, runEnd[(next + 2) & mask], in self, cell, 1, Pairs(begin, runEnd[mask], in self, cell, 1, pairs));
        }

        if (pairs > 0)
        {
            SumInScanOrder(count, pairs);
        }

        for (var i = 0; i < count; i++)
        {
            if (bucketOf[i] >= 0)
            {
                pushes[i] *= share;
            }
        }
    }

    // Members of [begin, end) that overlap the motor and whose cell is the one 'row' rows on (this row: this cell or
    // the next one), each pushed half the overlap away from the other. The cell test keeps a member met in two runs
    // (when rows share buckets) or in a bucket it shares with a far cell from being counted twice.
    private int Pairs(int begin, int end, in Member self, GridCell cell, int row, int pairs)
    {
        var members = _members;
        var cells = _cells;
        var p = self.Position;
        var r = self.Radius;
        var i = self.Index;
        for (var k = begin; k < end; k++)
        {
            ref readonly var member = ref members[k];
            var reach = r + member.Radius;
            var offset = p - member.Position;
            var distanceSquared = offset.LengthSquared();
            if (distanceSquared >= reach * reach)
            {
                continue;
            }

            var j = member.Index;
            var other = cells[j];
            var dx = other.X - cell.X;
            if (other.Z - cell.Z != row || (row == 0 ? (uint)dx > 1u : (uint)(dx + 1) > 2u))
            {
                continue;
            }

            var distance = MathF.Sqrt(distanceSquared);
            var size = (reach - distance) * 0.5f;
            Vector2 pushI;
            Vector2 pushJ;
            if (distance > 1e-5f)
            {
                // The other side's offset is this one negated, which floats do exactly.
                pushI = offset / distance * size;
                pushJ = -pushI;
            }
            else
            {
                // Motors on the same spot part along a direction that depends only on their indices.
                pushI = Spread(i, j) * size;
                pushJ = Spread(j, i) * size;
            }

            _pushes[i] += pushI;
            _pushes[j] += pushJ;
            _touches[i]++;
            _touches[j]++;
            if (pairs == _pairs.Length)
            {
                Array.Resize(ref _pairs, pairs * 2);
            }

            _pairs[pairs++] = new Pair(i, j, pushI, pushJ);
        }

        return pairs;
    }

    // Motors with three pushes or more whose pushes did not come in the scan's order: their pushes are listed per
    // motor and summed again in that order.
    private void SumInScanOrder(int count, int pairCount)
    {
        var touches = _touches.AsSpan(0, count);
        var listEnd = _listEnd.AsSpan(0, count);
        var listed = 0;
        for (var i = 0; i < count; i++)
        {
            listEnd[i] = listed;
            if (touches[i] > 2)
            {
                if (CameInScanOrder(i))
                {
                    touches[i] = 0;
                    continue;
                }

                listed += touches[i];
            }
        }

        if (listed == 0)
        {
            return;
        }

        if (_listed.Length < listed)
        {
            _listed = new Listed[Math.Max(listed, _listed.Length * 2)];
        }

        var pairs = _pairs.AsSpan(0, pairCount);
        for (var q = 0; q < pairs.Length; q++)
        {
            ref readonly var pair = ref pairs[q];
            if (touches[pair.I] > 2)
            {
                _listed[listEnd[pair.I]++] = new Listed(pair.PushI, pair.J);
            }

            if (touches[pair.J] > 2)
            {
                _listed[listEnd[pair.J]++] = new Listed(pair.PushJ, pair.I);
            }
        }

        var cells = _cells.AsSpan(0, count);
        Span<int> buckets = stackalloc int[9];
        for (var i = 0; i < count; i++)
        {
            var n = touches[i];
            if (n <= 2)
            {
                continue;
            }

            // The nine cells' buckets of the old hash: a neighbour counts at the first cell that shares its bucket.
            var cell = cells[i];
            for (var t = 0; t < 9; t++)
            {
                buckets[t] = ScanBucket(cell.X + (t % 3) - 1, cell.Z + (t / 3) - 1);
            }

            var list = _listed.AsSpan(listEnd[i] - n, n);
            for (var k = 0; k < list.Length; k++)
            {
                var other = cells[list[k].Index];
                var t = ((other.Z - cell.Z + 1) * 3) + (other.X - cell.X + 1);
                var first = 0;
                while (buckets[first] != buckets[t])
                {
                    first++;
                }

                list[k].Order = ((long)first << 32) | (uint)list[k].Index;
            }

            // A handful of entries: insertion sort.
            for (var k = 1; k < list.Length; k++)
            {
                var item = list[k];
                var m = k - 1;
                for (; m >= 0 && list[m].Order > item.Order; m--)
                {
                    list[m + 1] = list[m];
                }

                list[m + 1] = item;
            }

            var push = Vector2.Zero;
            for (var k = 0; k < list.Length; k++)
            {
                push += list[k].Push;
            }

            _pushes[i] = push;
        }
    }

    // A motor's pushes are added as the pair scan meets them, in the order of the members' places in the bucket
    // table: those found by the motor itself (the rest of its cell, the next cell, then the row above, in order)
    // after those found by the motors that came before it. That is the scan's order when the row below lies
    // wholly before the cell to the left, the row above does not wrap around the table's end, and no two of the
    // nine cells share a bucket of the scan's hash; the few motors for which it is not are sorted.
    private bool CameInScanOrder(int i)
    {
        var cell = _cells[i];
        var b = _bucketOf[i];
        var mask = _tableMask;
        var below = (RowKey(cell.Z - 1) + cell.X - 1) & mask;
        var above = (RowKey(cell.Z + 1) + cell.X - 1) & mask;
        if (below + 2 >= b - 1 || above + 2 > mask)
        {
            return false;
        }

        Span<int> buckets = stackalloc int[9];
        for (var t = 0; t < 9; t++)
        {
            var bucket = ScanBucket(cell.X + (t % 3) - 1, cell.Z + (t / 3) - 1);
            for (var u = 0; u < t; u++)
            {
                if (buckets[u] == bucket)
                {
                    return false;
                }
            }

            buckets[t] = bucket;
        }

        return true;
    }

    private static int Cell(float v, float inverseCell) => (int)MathF.Floor(v * inverseCell);

    // The pair scan's bucket of a cell: a row's cells follow each other.
    private static int RowKey(int z) => z * 19349663;

    // The bucket of a cell in the hash of the scan whose order the sums keep.
    private int ScanBucket(int x, int z) => (int)((uint)((x * 73856093) ^ (z * 19349663)) & (uint)_bucketMask);

    private static Vector2 Spread(int i, int j)
    {
        var angle = (i < j ? i : j) * 2.399963f + (i < j ? 0f : MathF.PI);
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(cos, sin);
    }

    private readonly record struct GridCell(int X, int Z);

    // A motor as its bucket holds it: what the pair scan reads, side by side.
    private readonly record struct Member(Vector2 Position, float Radius, int Index);

    // Two overlapping motors and the push each gets from the other.
    private readonly record struct Pair(int I, int J, Vector2 PushI, Vector2 PushJ);

    // A push a motor got from the neighbour with this index, and its place in the scan's order.
    private struct Listed(Vector2 push, int index)
    {
        public Vector2 Push = push;
        public int Index = index;
        public long Order;
    }

    private void Reserve(int capacity)
    {
        Array.Resize(ref _positions, capacity);
        Array.Resize(ref _radii, capacity);
        Array.Resize(ref _pushes, capacity);
        Array.Resize(ref _members, capacity);
        Array.Resize(ref _bucketOf, capacity);
        Array.Resize(ref _cells, capacity);
        Array.Resize(ref _touches, capacity);
        Array.Resize(ref _listEnd, capacity);
        var buckets = (int)BitOperations.RoundUpToPowerOf2((uint)(capacity * 2));
        _bucketMask = buckets - 1;

        // A row's run of three buckets must not wrap onto itself.
        _tableMask = Math.Max(_bucketMask, 7);
        _runEnd = new int[_tableMask + 1];

        // Room for a packed crowd's pairs (about three a motor) and for the pushes of the few motors re-summed in a
        // frame, so that neither grows while the crowd walks and fights; only a pile-up beyond that grows them, once.
        if (_pairs.Length < capacity * 4)
        {
            Array.Resize(ref _pairs, capacity * 4);
        }

        if (_listed.Length < capacity * 2)
        {
            _listed = new Listed[capacity * 2];
        }
    }
}

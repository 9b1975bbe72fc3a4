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
    private int[] _bucketStart = [];
    private int[] _bucketOf = [];
    private GridCell[] _cells = [];
    private int _bucketMask;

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

    private void Separate(int count, float cellSize, float share)
    {
        var inverseCell = 1f / cellSize;
        var positions = _positions.AsSpan(0, count);
        var radii = _radii.AsSpan(0, count);
        var cells = _cells.AsSpan(0, count);
        var bucketOf = _bucketOf.AsSpan(0, count);
        var bucketStart = _bucketStart.AsSpan(0, _bucketMask + 2);
        var pushes = _pushes.AsSpan(0, count);
        bucketStart.Clear();
        for (var i = 0; i < count; i++)
        {
            var cell = new GridCell(Cell(positions[i].X, inverseCell), Cell(positions[i].Y, inverseCell));
            cells[i] = cell;
            var b = radii[i] > 0f ? Bucket(cell.X, RowHash(cell.Z), (uint)_bucketMask) : -1;
            bucketOf[i] = b;
            if (b >= 0)
            {
                bucketStart[b + 1]++;
            }
        }

        for (var b = 0; b <= _bucketMask; b++)
        {
            bucketStart[b + 1] += bucketStart[b];
        }

        // Counting sort into buckets; bucketStart[b] walks forward while filling and ends at the next bucket's start.
        // The members' positions and radii are copied in bucket order, so that the neighbour scan below reads them
        // one after another instead of jumping through the crowd, each member in one record.
        var members = _members.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            var b = bucketOf[i];
            if (b >= 0)
            {
                var k = bucketStart[b]++;
                members[k] = new Member(positions[i], radii[i], i);
            }
        }

        var mask = (uint)_bucketMask;
        Span<int> seen = stackalloc int[9];
        for (var i = 0; i < count; i++)
        {
            if (bucketOf[i] < 0)
            {
                continue;
            }

            var p = positions[i];
            var r = radii[i];
            var cell = cells[i];
            var seenCount = 0;
            var push = Vector2.Zero;
            for (var dz = -1; dz <= 1; dz++)
            {
                var rowHash = RowHash(cell.Z + dz);
                for (var dx = -1; dx <= 1; dx++)
                {
                    var b = Bucket(cell.X + dx, rowHash, mask);
                    if (Seen(seen, seenCount, b))
                    {
                        continue;
                    }

                    seen[seenCount++] = b;
                    // After the fill, bucket b spans from the previous bucket's end to its own end.
                    var begin = b == 0 ? 0 : bucketStart[b - 1];
                    var end = bucketStart[b];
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
                        if (j == i)
                        {
                            continue;
                        }

                        var distance = MathF.Sqrt(distanceSquared);
                        // Motors on the same spot part along a direction that depends only on their indices.
                        var away = distance > 1e-5f ? offset / distance : Spread(i, j);
                        push += away * ((reach - distance) * 0.5f);
                    }
                }
            }

            pushes[i] = push * share;
        }
    }

    // Two of the nine cells around a motor may share a bucket; it is read once, at the first of them. A plain loop
    // over at most eight entries, on the stack: a stamp per bucket looked cheaper but costs more in a frame, where a
    // bucket-sized array has gone cold since the last step.
    private static bool Seen(Span<int> seen, int count, int bucket)
    {
        for (var k = 0; k < count; k++)
        {
            if (seen[k] == bucket)
            {
                return true;
            }
        }

        return false;
    }

    private static int Cell(float v, float inverseCell) => (int)MathF.Floor(v * inverseCell);

    // A cell's bucket, from its column and its row's share of the hash (worked out once per row of the scan).
    private static int Bucket(int x, int rowHash, uint mask) => (int)((uint)((x * 73856093) ^ rowHash) & mask);

    private static int RowHash(int z) => z * 19349663;

    private static Vector2 Spread(int i, int j)
    {
        var angle = (i < j ? i : j) * 2.399963f + (i < j ? 0f : MathF.PI);
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(cos, sin);
    }

    private readonly record struct GridCell(int X, int Z);

    // A motor as its bucket holds it: what the neighbour scan reads, side by side.
    private readonly record struct Member(Vector2 Position, float Radius, int Index);

    private void Reserve(int capacity)
    {
        Array.Resize(ref _positions, capacity);
        Array.Resize(ref _radii, capacity);
        Array.Resize(ref _pushes, capacity);
        Array.Resize(ref _members, capacity);
        Array.Resize(ref _bucketOf, capacity);
        Array.Resize(ref _cells, capacity);
        var buckets = (int)BitOperations.RoundUpToPowerOf2((uint)(capacity * 2));
        _bucketMask = buckets - 1;
        _bucketStart = new int[buckets + 1];
    }
}

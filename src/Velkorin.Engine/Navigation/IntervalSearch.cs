using System.Numerics;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// Scratch state of the any-angle shortest-path search over a mesh's edges: search nodes (an interval of an edge
/// seen from a root point, and the triangle beyond it), the turning points the found ways bend at, a binary heap
/// of nodes keyed by their estimated total length, and the best length found to each turning vertex. Everything
/// is reused from query to query and only grows.
/// </summary>
internal sealed class IntervalSearch
{
    public const byte LeftIsVertex = 1;
    public const byte RightIsVertex = 2;
    public const byte ReachesGoal = 4;
    public const byte BendsLeft = 8;
    public const byte BendsRight = 16;

    private readonly float[] _vertexLength;
    private readonly int[] _vertexStamp;
    private int _stamp;

    public IntervalSearch(int vertexCount, int triangleCount)
    {
        _vertexLength = new float[vertexCount];
        _vertexStamp = new int[vertexCount];
        // A long search queues about as many nodes as the mesh has triangles: sized so, the buffers seldom grow in play.
        Nodes = new Node[Math.Max(256, triangleCount)];
        _heap = new Entry[Nodes.Length];
    }

    public Node[] Nodes { get; private set; }

    public Turn[] Turns { get; private set; } = new Turn[64];

    public int NodeCount { get; private set; }

    public int TurnCount { get; private set; }

    public bool IsEmpty => _heapCount == 0;

    // Successors of the node being expanded, held back so that a lone one can be expanded at once.
    private readonly Node[] _pending = new Node[8];

    // Heap entries carry their keys, so sifting reads one array.
    private Entry[] _heap;
    private int _heapCount;

    public int PendingCount { get; private set; }

    /// <summary>
    /// True when there is one held-back successor, not at the goal, that the heap would hand out next anyway.
    /// </summary>
    public bool LoneGoesFirst => PendingCount == 1 && (_pending[0].Flags & ReachesGoal) == 0
        && (_heapCount == 0 || _pending[0].Total <= _heap[0].Total);

    public void Begin()
    {
        PendingCount = 0;
        NodeCount = 0;
        TurnCount = 0;
        _heapCount = 0;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_vertexStamp);
            _stamp = 1;
        }
    }

    public int AddTurn(Vector2 point, float height, int previous)
    {
        if (TurnCount == Turns.Length)
        {
            var grown = new Turn[Turns.Length * 2];
            Array.Copy(Turns, grown, TurnCount);
            Turns = grown;
        }

        Turns[TurnCount] = new Turn(point, height, previous);
        return TurnCount++;
    }

    /// <summary>
    /// Whether a way of this length to a turning vertex is worth following: false when a shorter one was found.
    /// </summary>
    public bool OffersVertex(int vertex, float length)
    {
        if (_vertexStamp[vertex] == _stamp && length > _vertexLength[vertex] * (1f + 1e-6f) + 1e-6f)
        {
            return false;
        }

        if (_vertexStamp[vertex] != _stamp || length < _vertexLength[vertex])
        {
            _vertexStamp[vertex] = _stamp;
            _vertexLength[vertex] = length;
        }

        return true;
    }

    /// <summary>Holds a successor back until <see cref="Flush"/>.</summary>
    public void Defer(in Node node) => _pending[PendingCount++] = node;

    /// <summary>The only held-back successor, taken out; for a node whose expansion leads on one way.</summary>
    public Node TakeLone()
    {
        PendingCount = 0;
        return _pending[0];
    }

    /// <summary>Queues every held-back successor.</summary>
    public void Flush()
    {
        for (var i = 0; i < PendingCount; i++)
        {
            Push(_pending[i]);
        }

        PendingCount = 0;
    }

    private void Push(in Node node)
    {
        if (NodeCount == Nodes.Length)
        {
            var grown = new Node[Nodes.Length * 2];
            Array.Copy(Nodes, grown, NodeCount);
            Nodes = grown;
        }

        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }

        Nodes[NodeCount] = node;
        var entry = new Entry(node.Total, node.Length, NodeCount++);
        var i = _heapCount++;
        // Sift up; among equal totals the longer way so far first, which reaches the goal sooner.
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (!entry.Before(_heap[parent]))
            {
                break;
            }

            _heap[i] = _heap[parent];
            i = parent;
        }

        _heap[i] = entry;
    }

    public int Pop()
    {
        var top = _heap[0].Node;
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var child = (i * 2) + 1;
            if (child >= _heapCount)
            {
                break;
            }

            if (child + 1 < _heapCount && _heap[child + 1].Before(_heap[child]))
            {
                child++;
            }

            if (!_heap[child].Before(last))
            {
                break;
            }

            _heap[i] = _heap[child];
            i = child;
        }

        if (_heapCount > 0)
        {
            _heap[i] = last;
        }

        return top;
    }

    private readonly record struct Entry(float Total, float Length, int Node)
    {
        public bool Before(in Entry other) => Total < other.Total || (Total == other.Total && Length > other.Length);
    }

    /// <summary>
    /// A search node: the part <see cref="Left"/>..<see cref="Right"/> of edge <see cref="Edge"/> of
    /// <see cref="Triangle"/>, seen from turn <see cref="Turn"/> (left and right as seen from there, looking into the
    /// triangle); <see cref="Length"/> is the way to the turn and <see cref="Total"/> that plus the estimate to the goal.
    /// A node that reaches the goal carries the whole length and how its last leg bends.
    /// </summary>
    internal struct Node
    {
        public Vector2 Left;
        public Vector2 Right;
        public int Triangle;
        public int Edge;
        public int Turn;
        public int TurnVertex;
        public float Length;
        public float Total;
        public byte Flags;
    }

    /// <summary>A point where the way bends (the start first), with the height there and the turn before it.</summary>
    internal readonly record struct Turn(Vector2 Point, float Height, int Previous);
}

using System.Numerics;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// Scratch state of the A* search over a mesh's triangles: costs, parents and entry points per triangle, stamped
/// per search so nothing is cleared between queries, and a binary heap keyed by the estimated total cost.
/// </summary>
internal sealed class PathSearch
{
    private readonly int[] _heap;
    private readonly int[] _heapIndex;
    private readonly int[] _opened;
    private readonly int[] _closed;
    private int _heapCount;
    private int _stamp;

    public PathSearch(int triangleCount)
    {
        Cost = new float[triangleCount];
        Total = new float[triangleCount];
        Parent = new int[triangleCount];
        Entry = new Vector2[triangleCount];
        _heap = new int[triangleCount];
        _heapIndex = new int[triangleCount];
        _opened = new int[triangleCount];
        _closed = new int[triangleCount];
        Channel = new int[triangleCount];
        Left = new Vector2[triangleCount + 2];
        Right = new Vector2[triangleCount + 2];
        Heights = new float[triangleCount + 2];
    }

    /// <summary>Cost of the best way found so far from the start to each triangle's entry point.</summary>
    public float[] Cost { get; }

    /// <summary>Cost plus the estimate to the goal: the heap's key.</summary>
    public float[] Total { get; }

    public int[] Parent { get; }

    /// <summary>Where the best way found enters each triangle.</summary>
    public Vector2[] Entry { get; }

    /// <summary>Triangles from the start to the end of the last search.</summary>
    public int[] Channel { get; }

    /// <summary>Funnel portals: left and right ends, and the height of the triangle each one leads into.</summary>
    public Vector2[] Left { get; }

    public Vector2[] Right { get; }

    public float[] Heights { get; }

    public bool IsEmpty => _heapCount == 0;

    public void Begin()
    {
        _heapCount = 0;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_opened);
            Array.Clear(_closed);
            _stamp = 1;
        }
    }

    public bool IsOpened(int t) => _opened[t] == _stamp;

    public bool IsClosed(int t) => _closed[t] == _stamp;

    public void Open(int t)
    {
        _opened[t] = _stamp;
        _heapIndex[t] = _heapCount;
        _heap[_heapCount++] = t;
        SiftUp(_heapIndex[t]);
    }

    /// <summary>Moves an open triangle up after its total cost fell.</summary>
    public void Lowered(int t)
    {
        if (!IsClosed(t))
        {
            SiftUp(_heapIndex[t]);
        }
    }

    public int PopCheapest()
    {
        var top = _heap[0];
        _closed[top] = _stamp;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            SiftDown(0);
        }

        return top;
    }

    private void SiftUp(int i)
    {
        var t = _heap[i];
        var key = Total[t];
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            var p = _heap[parent];
            if (Total[p] <= key)
            {
                break;
            }

            _heap[i] = p;
            _heapIndex[p] = i;
            i = parent;
        }

        _heap[i] = t;
        _heapIndex[t] = i;
    }

    private void SiftDown(int i)
    {
        var t = _heap[i];
        var key = Total[t];
        while (true)
        {
            var child = (i * 2) + 1;
            if (child >= _heapCount)
            {
                break;
            }

            if (child + 1 < _heapCount && Total[_heap[child + 1]] < Total[_heap[child]])
            {
                child++;
            }

            var c = _heap[child];
            if (Total[c] >= key)
            {
                break;
            }

            _heap[i] = c;
            _heapIndex[c] = i;
            i = child;
        }

        _heap[i] = t;
        _heapIndex[t] = i;
    }
}

using System.Numerics;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// A baked navigation mesh: flat triangles on the xz plane, each with a height and an area, linked to the
/// triangles across their edges. Queries write into the caller's buffers and allocate nothing; they share scratch
/// state, so one mesh is queried from one thread at a time. Build one with <see cref="NavigationMeshBuilder"/>.
/// </summary>
public sealed partial class NavigationMesh
{
    // Tolerance of "inside a triangle", in world units; shared edges count for both sides.
    internal const float InsideTolerance = 1e-4f;

    private readonly Vector2[] _vertices;
    private readonly int[] _corners;
    private readonly int[] _links;
    private readonly float[] _heights;
    private readonly byte[] _areas;
    private readonly int[] _components;
    // Per edge: inward unit normal (X, Y) and offset (Z), so that the distance of p inside is n·p − offset.
    private readonly Vector3[] _planes;
    private readonly PolygonGrid _grid;
    private readonly int[] _stamps;
    private int _stamp;

    internal NavigationMesh(Vector2[] vertices, int[] corners, int[] links, float[] heights, byte[] areas)
    {
        _vertices = vertices;
        _corners = corners;
        _links = links;
        _heights = heights;
        _areas = areas;
        TriangleCount = heights.Length;
        _planes = new Vector3[TriangleCount * 3];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var t = 0; t < TriangleCount; t++)
        {
            for (var e = 0; e < 3; e++)
            {
                var a = _vertices[corners[(t * 3) + e]];
                var b = _vertices[corners[(t * 3) + ((e + 1) % 3)]];
                var d = b - a;
                var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
                _planes[(t * 3) + e] = new Vector3(n, Vector2.Dot(n, a));
                min = Vector2.Min(min, a);
                max = Vector2.Max(max, a);
            }
        }

        BoundsMin = TriangleCount > 0 ? min : Vector2.Zero;
        BoundsMax = TriangleCount > 0 ? max : Vector2.Zero;
        _components = LabelComponents(out var componentCount);
        ComponentCount = componentCount;
        _grid = new PolygonGrid(this);
        _stamps = new int[TriangleCount];
        _search = new PathSearch(TriangleCount);
        _intervals = new IntervalSearch(_vertices.Length, TriangleCount);
        (_turnable, _deadEnd, _costlyAreas) = ClassifyForIntervals();
        _moveQueue = new int[MoveQueueCapacity];
    }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount { get; }

    /// <summary>Number of distinct vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Number of separate pieces of ground (triangles linked through shared edges).</summary>
    public int ComponentCount { get; }

    /// <summary>Smallest x and z of the mesh.</summary>
    public Vector2 BoundsMin { get; }

    /// <summary>Largest x and z of the mesh.</summary>
    public Vector2 BoundsMax { get; }

    /// <summary>The area of a triangle.</summary>
    public NavigationArea AreaOf(NavigationTriangle triangle) => NavigationArea.FromStored(_areas[Checked(triangle)]);

    /// <summary>The height of a triangle.</summary>
    public float HeightOf(NavigationTriangle triangle) => _heights[Checked(triangle)];

    /// <summary>A corner (0, 1 or 2) of a triangle in world space (for drawing and debugging).</summary>
    public Vector3 Corner(NavigationTriangle triangle, int corner)
    {
        var t = Checked(triangle);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)corner, 2u, nameof(corner));
        var v = _vertices[_corners[(t * 3) + corner]];
        return new Vector3(v.X, _heights[t], v.Y);
    }

    /// <summary>
    /// The triangle across an edge (edge k runs from corner k to corner k + 1), or <see cref="NavigationTriangle.None"/>
    /// at a boundary.
    /// </summary>
    public NavigationTriangle Neighbour(NavigationTriangle triangle, int edge)
    {
        var t = Checked(triangle);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)edge, 2u, nameof(edge));
        return NavigationTriangle.FromIndex(_links[(t * 3) + edge]);
    }

    /// <summary>The triangle with this position in the mesh (0 to <see cref="TriangleCount"/> − 1).</summary>
    public NavigationTriangle TriangleAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)TriangleCount, nameof(index));
        return NavigationTriangle.FromIndex(index);
    }

    /// <summary>The triangle under a point (by x and z) whose area is in the mask, or <see cref="NavigationTriangle.None"/>.</summary>
    public NavigationTriangle FindTriangle(Vector3 point, NavigationAreaMask areaMask = default) =>
        NavigationTriangle.FromIndex(Locate(Flat(point), areaMask));

    /// <summary>True when the point (x and z) lies on a triangle whose area is in the mask.</summary>
    public bool IsOnMesh(Vector3 point, NavigationAreaMask areaMask = default) => Locate(Flat(point), areaMask) >= 0;

    internal static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    internal Vector3 Lift(Vector2 p, int triangle) => new(p.X, _heights[triangle], p.Y);

    internal int ComponentOf(int triangle) => _components[triangle];

    internal Vector2 VertexAt(int triangle, int corner) => _vertices[_corners[(triangle * 3) + corner]];

    internal Vector3 PlaneAt(int triangle, int edge) => _planes[(triangle * 3) + edge];

    internal bool Admits(int triangle, NavigationAreaMask areaMask) => areaMask.Admits(_areas[triangle]);

    private int Checked(NavigationTriangle triangle)
    {
        var t = triangle.IndexOrNone;
        return (uint)t < (uint)TriangleCount
            ? t
            : throw new ArgumentOutOfRangeException(nameof(triangle), triangle, "The triangle is not one of this mesh's.");
    }

    internal bool Contains(int triangle, Vector2 p, float tolerance = InsideTolerance)
    {
        var o = triangle * 3;
        var p0 = _planes[o];
        var p1 = _planes[o + 1];
        var p2 = _planes[o + 2];
        return (p0.X * p.X) + (p0.Y * p.Y) - p0.Z >= -tolerance
            && (p1.X * p.X) + (p1.Y * p.Y) - p1.Z >= -tolerance
            && (p2.X * p.X) + (p2.Y * p.Y) - p2.Z >= -tolerance;
    }

    internal int Locate(Vector2 p, NavigationAreaMask areaMask) => _grid.Locate(p, areaMask);

    // Finds the triangle of a point, trying a known triangle and its neighbours before the grid.
    internal int Locate(Vector2 p, NavigationAreaMask areaMask, int hint)
    {
        if (hint >= 0 && hint < TriangleCount)
        {
            if (Contains(hint, p) && Admits(hint, areaMask))
            {
                return hint;
            }

            for (var e = 0; e < 3; e++)
            {
                var n = _links[(hint * 3) + e];
                if (n >= 0 && Contains(n, p) && Admits(n, areaMask))
                {
                    return n;
                }
            }
        }

        return _grid.Locate(p, areaMask);
    }

    internal int NextStamp()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }

        return _stamp;
    }

    // Marks a triangle for the current stamp; false when it already was.
    internal bool Mark(int triangle, int stamp)
    {
        if (_stamps[triangle] == stamp)
        {
            return false;
        }

        _stamps[triangle] = stamp;
        return true;
    }

    internal Vector2 ClosestPointOnTriangle(int triangle, Vector2 p)
    {
        if (Contains(triangle, p, 0f))
        {
            return p;
        }

        var best = Vector2.Zero;
        var bestDistance = float.MaxValue;
        for (var e = 0; e < 3; e++)
        {
            var q = ClosestOnSegment(p, VertexAt(triangle, e), VertexAt(triangle, (e + 1) % 3));
            var d = Vector2.DistanceSquared(p, q);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = q;
            }
        }

        return best;
    }

    internal static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var d = b - a;
        var lengthSquared = d.LengthSquared();
        if (lengthSquared <= 0f)
        {
            return a;
        }

        var t = Math.Clamp(Vector2.Dot(p - a, d) / lengthSquared, 0f, 1f);
        return a + (d * t);
    }

    private int[] LabelComponents(out int count)
    {
        var labels = new int[TriangleCount];
        Array.Fill(labels, -1);
        var stack = new Stack<int>();
        count = 0;
        for (var seed = 0; seed < TriangleCount; seed++)
        {
            if (labels[seed] >= 0)
            {
                continue;
            }

            labels[seed] = count;
            stack.Push(seed);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                for (var e = 0; e < 3; e++)
                {
                    var n = _links[(t * 3) + e];
                    if (n >= 0 && labels[n] < 0)
                    {
                        labels[n] = count;
                        stack.Push(n);
                    }
                }
            }

            count++;
        }

        return labels;
    }
}

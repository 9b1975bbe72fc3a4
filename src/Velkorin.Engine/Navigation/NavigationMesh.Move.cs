using System.Numerics;

namespace Velkorin.Engine.Navigation;

public sealed partial class NavigationMesh
{
    private const int MoveQueueCapacity = 128;
    // How far a point that slid onto a boundary edge is set back inside its triangle.
    private const float WallInset = 2e-5f;
    // How far from the mesh a moving point may start and still be snapped onto it.
    private const float SnapDistance = 2f;

    private readonly int[] _moveQueue;

    /// <summary>
    /// Moves a point by a relative offset while keeping it on the mesh: a move into the boundary slides along it.
    /// A start off the mesh is first put on its nearest point; with no mesh near the start, it is returned as is.
    /// </summary>
    public Vector3 ClampMove(Vector3 from, Vector3 delta, NavigationAreaMask areaMask = default)
    {
        var start = Locate(Flat(from), areaMask);
        var a = Flat(from);
        if (start < 0)
        {
            start = FindNearest(from, SnapDistance, areaMask, -1, out var snapped);
            if (start < 0)
            {
                return from;
            }

            a = Flat(snapped);
        }

        var triangle = MoveAlongSurface(start, a, a + new Vector2(delta.X, delta.Z), areaMask, out var result);
        return Lift(result, triangle);
    }

    // Moves from a (inside 'start') toward b over the triangles a circle around the move touches. When b is on none
    // of them, the result is the point of their boundary nearest to b, which makes a blocked move slide.
    internal int MoveAlongSurface(int start, Vector2 a, Vector2 b, NavigationAreaMask areaMask, out Vector2 result)
    {
        if (Contains(start, b))
        {
            result = b;
            return start;
        }

        var center = (a + b) * 0.5f;
        var radius = (Vector2.Distance(a, b) * 0.5f) + InsideTolerance;
        var radiusSquared = radius * radius;
        var stamp = NextStamp();
        var head = 0;
        var tail = 0;
        _moveQueue[tail++] = start;
        Mark(start, stamp);
        var best = a;
        var bestTriangle = start;
        var bestDistance = float.MaxValue;
        var bestEdge = -1;
        while (head < tail)
        {
            var t = _moveQueue[head++];
            if (Contains(t, b))
            {
                result = b;
                return t;
            }

            for (var e = 0; e < 3; e++)
            {
                var n = _links[(t * 3) + e];
                var p0 = VertexAt(t, e);
                var p1 = VertexAt(t, (e + 1) % 3);
                if (n < 0 || !Admits(n, areaMask))
                {
                    var q = ClosestOnSegment(b, p0, p1);
                    var d = Vector2.DistanceSquared(q, b);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = q;
                        bestTriangle = t;
                        bestEdge = e;
                    }

                    continue;
                }

                if (tail == MoveQueueCapacity || Vector2.DistanceSquared(center, ClosestOnSegment(center, p0, p1)) > radiusSquared)
                {
                    continue;
                }

                if (Mark(n, stamp))
                {
                    _moveQueue[tail++] = n;
                }
            }
        }

        if (bestEdge >= 0)
        {
            var plane = PlaneAt(bestTriangle, bestEdge);
            best += new Vector2(plane.X, plane.Y) * WallInset;
        }

        result = best;
        return bestTriangle;
    }
}

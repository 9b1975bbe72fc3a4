using System.Numerics;

namespace Velkorin.Engine.Navigation;

// The any-angle shortest way over the mesh. A search node is an interval of an edge together with the point it is
// seen from (the start, or a boundary vertex the way turns at) and the triangle beyond it. Expanding a node
// projects the interval through that triangle onto its far edges: what the root sees there goes on with the same
// root; what lies behind an interval end that is a boundary vertex goes on with that vertex as the new root.
// Nodes are taken shortest-estimate first, the estimate being the length through the interval to the goal, so the
// first way to reach the goal is the shortest one on the mesh.
public sealed partial class NavigationMesh
{
    private readonly IntervalSearch _intervals;
    // Vertices where a way may bend: those on the boundary of an area, and those on the boundary of the mesh where
    // the ground around them spans more than a half turn (a shortest way never bends at a corner of the ground
    // itself, or where two obstacles meet).
    private readonly bool[] _turnable;
    // Triangles entered through their only linked edge lead nowhere but to a goal inside them.
    private readonly bool[] _deadEnd;
    private readonly NavigationAreaMask _costlyAreas;

    // Orientation tolerance, relative to the lengths involved, below which three points count as on one line.
    private const double Collinear = 1e-9;

    // True when the mask admits ground of this mesh that costs more than its length; the interval search assumes
    // uniform cost and leaves such queries to the weighted triangle search.
    private bool WeighsGround(NavigationAreaMask areaMask) => (areaMask & _costlyAreas) != NavigationAreaMask.None;

    private (bool[] Turnable, bool[] DeadEnd, NavigationAreaMask Costly) ClassifyForIntervals()
    {
        var turnable = new bool[_vertices.Length];
        var border = new bool[_vertices.Length];
        var angles = new double[_vertices.Length];
        var deadEnd = new bool[TriangleCount];
        var present = 0;
        for (var t = 0; t < TriangleCount; t++)
        {
            present |= 1 << _areas[t];
            var linked = 0;
            for (var e = 0; e < 3; e++)
            {
                var n = _links[(t * 3) + e];
                if (n >= 0)
                {
                    linked++;
                }

                var v = _corners[(t * 3) + e];
                var w = _corners[(t * 3) + ((e + 1) % 3)];
                if (n < 0)
                {
                    border[v] = true;
                    border[w] = true;
                }
                else if (_areas[n] != _areas[t])
                {
                    turnable[v] = true;
                    turnable[w] = true;
                }

                var previous = _vertices[_corners[(t * 3) + ((e + 2) % 3)]];
                var here = _vertices[v];
                var toNext = Vector2.Normalize(_vertices[w] - here);
                var toPrevious = Vector2.Normalize(previous - here);
                angles[v] += Math.Acos(Math.Clamp(Vector2.Dot(toNext, toPrevious), -1f, 1f));
            }

            deadEnd[t] = linked <= 1;
        }

        for (var v = 0; v < _vertices.Length; v++)
        {
            turnable[v] |= border[v] && angles[v] > Math.PI * (1.0 + 1e-6);
        }

        var costly = NavigationAreaMask.None;
        for (var i = 0; i < NavigationArea.Count; i++)
        {
            var area = NavigationArea.FromIndex(i);
            if ((present & (1 << i)) != 0 && area.Cost > 1f)
            {
                costly |= area.Mask;
            }
        }

        return (turnable, deadEnd, costly);
    }

    // Finds the shortest way from a (in triangle start) to b (in triangle goal) and writes it into the path. False
    // when the search gave up (the goal cannot be reached within the mask, or a degenerate layout ran it too long).
    private bool SearchIntervals(int start, int goal, Vector2 a, Vector2 b, NavigationAreaMask areaMask, NavigationPath path)
    {
        var s = _intervals;
        s.Begin();
        var root = s.AddTurn(a, _heights[start], -1);
        for (var e = 0; e < 3; e++)
        {
            var from = VertexAt(start, e);
            var to = VertexAt(start, (e + 1) % 3);
            // Seen from inside the start triangle, looking out through edge e, its end is on the left.
            PushThrough(start, e, root, -1, a, to, from, IntervalSearch.LeftIsVertex | IntervalSearch.RightIsVertex, 0f, goal, b, areaMask);
        }

        s.Flush();
        var budget = (TriangleCount * 8) + 64;
        while (!s.IsEmpty)
        {
            var node = s.Nodes[s.Pop()];
            while (true)
            {
                if ((node.Flags & IntervalSearch.ReachesGoal) != 0)
                {
                    WriteWay(node, b, _heights[goal], path);
                    return true;
                }

                if (--budget < 0)
                {
                    return false;
                }

                Expand(node, goal, b, areaMask);
                // A node that leads on one way only, to a node the heap would hand out next anyway, goes on at once
                // without the round trip through the heap. A goal still waits its turn in the heap.
                if (s.LoneGoesFirst)
                {
                    node = s.TakeLone();
                    continue;
                }

                s.Flush();
                break;
            }
        }

        return false;
    }

    private void Expand(in IntervalSearch.Node node, int goal, Vector2 goalPoint, NavigationAreaMask areaMask)
    {
        var s = _intervals;
        var t = node.Triangle;
        var j = node.Edge;
        var o = t * 3;
        var vA = _corners[o + j];
        var vB = _corners[o + ((j + 1) % 3)];
        var vC = _corners[o + ((j + 2) % 3)];
        var pa = _vertices[vA];
        var pb = _vertices[vB];
        var pc = _vertices[vC];
        var turn = s.Turns[node.Turn];
        var r = turn.Point;
        var edgeBC = (j + 1) % 3;
        var edgeCA = (j + 2) % 3;

        if (t == goal)
        {
            PushGoal(node, goalPoint);
            return;
        }

        // A way that bent at A to the left (or at B to the right) walks the fan of triangles around that vertex. Only
        // the side the bend turned to is hidden from the root before it; beyond a half turn the ground is seen from
        // there directly, or only reached with a bend the other way, which another node carries.
        if (node.TurnVertex == vA)
        {
            var before = s.Turns[turn.Previous].Point;
            if (Orient(before, pa, pb) > 0.0 || Orient(before, pa, pc) > 0.0)
            {
                PushThrough(t, edgeBC, node.Turn, vA, r, pc, pb, IntervalSearch.LeftIsVertex | IntervalSearch.RightIsVertex, node.Length, goal, goalPoint, areaMask);
            }

            if (Orient(before, pa, pc) > 0.0)
            {
                PushThrough(t, edgeCA, node.Turn, vA, r, pa, pc, IntervalSearch.LeftIsVertex | IntervalSearch.RightIsVertex, node.Length, goal, goalPoint, areaMask);
            }

            return;
        }

        if (node.TurnVertex == vB)
        {
            var before = s.Turns[turn.Previous].Point;
            if (Orient(before, pb, pa) < 0.0 || Orient(before, pb, pc) < 0.0)
            {
                PushThrough(t, edgeCA, node.Turn, vB, r, pa, pc, IntervalSearch.LeftIsVertex | IntervalSearch.RightIsVertex, node.Length, goal, goalPoint, areaMask);
            }

            if (Orient(before, pb, pc) < 0.0)
            {
                PushThrough(t, edgeBC, node.Turn, vB, r, pc, pb, IntervalSearch.LeftIsVertex | IntervalSearch.RightIsVertex, node.Length, goal, goalPoint, areaMask);
            }

            return;
        }

        // A start on the entry edge sees the whole triangle (it is convex and the start is on its rim).
        if (IsOnSegment(pa, pb, r))
        {
            PushThrough(t, edgeBC, node.Turn, node.TurnVertex, r, pc, pb, IntervalSearch.LeftIsVertex | IntervalSearch.RightIsVertex, node.Length, goal, goalPoint, areaMask);
            PushThrough(t, edgeCA, node.Turn, node.TurnVertex, r, pa, pc, IntervalSearch.LeftIsVertex | IntervalSearch.RightIsVertex, node.Length, goal, goalPoint, areaMask);
            return;
        }

        // Where the rays from the root through the interval's ends meet the far rim B -> C -> A, as a position from
        // 0 (B) through 1 (C) to 2 (A).
        var atLeft = RimPosition(r, node.Left, pa, pb, pc);
        var atRight = RimPosition(r, node.Right, pa, pb, pc);
        if (atRight < atLeft)
        {
            if (atRight < 1.0)
            {
                var end = Math.Min(atLeft, 1.0);
                PushThrough(t, edgeBC, node.Turn, node.TurnVertex, r, RimPoint(end, pa, pb, pc), RimPoint(atRight, pa, pb, pc),
                    VertexFlags(end == 1.0, atRight == 0.0), node.Length, goal, goalPoint, areaMask);
            }

            if (atLeft > 1.0)
            {
                var begin = Math.Max(atRight, 1.0);
                PushThrough(t, edgeCA, node.Turn, node.TurnVertex, r, RimPoint(atLeft, pa, pb, pc), RimPoint(begin, pa, pb, pc),
                    VertexFlags(atLeft == 2.0, begin == 1.0), node.Length, goal, goalPoint, areaMask);
            }
        }

        // Behind the left end, when it is the boundary vertex A and the ray past it stays in (or on the rim of) the
        // triangle: turn there.
        if ((node.Flags & IntervalSearch.LeftIsVertex) != 0 && _turnable[vA] && node.TurnVertex != vA && Orient(r, pa, pc) >= 0.0)
        {
            var length = node.Length + Vector2.Distance(r, pa);
            if (s.OffersVertex(vA, length))
            {
                var bend = s.AddTurn(pa, _heights[t], node.Turn);
                if (atLeft < 1.0)
                {
                    PushThrough(t, edgeBC, bend, vA, pa, pc, RimPoint(atLeft, pa, pb, pc), IntervalSearch.LeftIsVertex, length, goal, goalPoint, areaMask);
                }

                PushThrough(t, edgeCA, bend, vA, pa, pa, pc, IntervalSearch.LeftIsVertex | IntervalSearch.RightIsVertex, length, goal, goalPoint, areaMask);
            }
        }

        if ((node.Flags & IntervalSearch.RightIsVertex) != 0 && _turnable[vB] && node.TurnVertex != vB && Orient(r, pb, pc) <= 0.0)
        {
            var length = node.Length + Vector2.Distance(r, pb);
            if (s.OffersVertex(vB, length))
            {
                var bend = s.AddTurn(pb, _heights[t], node.Turn);
                if (atRight > 1.0)
                {
                    PushThrough(t, edgeCA, bend, vB, pb, RimPoint(atRight, pa, pb, pc), pc, IntervalSearch.RightIsVertex, length, goal, goalPoint, areaMask);
                }

                PushThrough(t, edgeBC, bend, vB, pb, pc, pb, IntervalSearch.LeftIsVertex | IntervalSearch.RightIsVertex, length, goal, goalPoint, areaMask);
            }
        }
    }

    // Queues the interval left..right of edge e of triangle t, seen from the root, as a node of the triangle beyond.
    private void PushThrough(int t, int e, int turn, int turnVertex, Vector2 root, Vector2 left, Vector2 right, int flags, float length,
        int goal, Vector2 goalPoint, NavigationAreaMask areaMask)
    {
        var n = _links[(t * 3) + e];
        if (n < 0 || !Admits(n, areaMask) || (_deadEnd[n] && n != goal) || left == right)
        {
            return;
        }

        var node = new IntervalSearch.Node
        {
            Left = left,
            Right = right,
            Triangle = n,
            Edge = EdgeTowards(n, t),
            Turn = turn,
            TurnVertex = turnVertex,
            Length = length,
            Flags = (byte)flags,
        };
        node.Total = length + ThroughLength(root, left, right, goalPoint, out _);
        _intervals.Defer(node);
    }

    // The goal lies in the node's triangle: the way from the root through the interval straight to it, bending at
    // an interval end when the goal is not in sight through it.
    private void PushGoal(in IntervalSearch.Node node, Vector2 goalPoint)
    {
        var r = _intervals.Turns[node.Turn].Point;
        var done = node;
        done.Total = node.Length + ThroughLength(r, node.Left, node.Right, goalPoint, out var bend);
        done.Length = done.Total;
        done.Flags = (byte)(IntervalSearch.ReachesGoal | bend);
        _intervals.Defer(done);
    }

    // Shortest length from the root through the interval to the point (mirrored to the far side when it lies on the
    // root's side, which makes it a lower bound of any way on through the interval). 'bend' tells at which end the
    // way bends, if it does.
    private static float ThroughLength(Vector2 root, Vector2 left, Vector2 right, Vector2 p, out byte bend)
    {
        bend = 0;
        var side = Orient(left, right, root);
        if (IsOnLine(left, right, root))
        {
            return Vector2.Distance(root, p);
        }

        var sideP = Orient(left, right, p);
        if ((side > 0.0 && sideP > 0.0) || (side < 0.0 && sideP < 0.0))
        {
            var d = right - left;
            var lengthSquared = d.LengthSquared();
            if (lengthSquared > 0f)
            {
                var normal = new Vector2(-d.Y, d.X);
                p -= normal * (float)(2.0 * sideP / lengthSquared);
            }
        }

        if (Orient(root, left, p) > 0.0)
        {
            bend = IntervalSearch.BendsLeft;
            return Vector2.Distance(root, left) + Vector2.Distance(left, p);
        }

        if (Orient(root, right, p) < 0.0)
        {
            bend = IntervalSearch.BendsRight;
            return Vector2.Distance(root, right) + Vector2.Distance(right, p);
        }

        return Vector2.Distance(root, p);
    }

    private void WriteWay(in IntervalSearch.Node node, Vector2 goalPoint, float goalHeight, NavigationPath path)
    {
        var s = _intervals;
        // Turns are linked from the last to the first: count them, then write them in order from the start.
        var count = 0;
        for (var i = node.Turn; i >= 0; i = s.Turns[i].Previous)
        {
            count++;
        }

        for (var k = count - 1; k >= 0; k--)
        {
            var i = node.Turn;
            for (var step = 0; step < k; step++)
            {
                i = s.Turns[i].Previous;
            }

            var turn = s.Turns[i];
            AddCorner(path, turn.Point, turn.Height);
        }

        if ((node.Flags & IntervalSearch.BendsLeft) != 0)
        {
            AddCorner(path, node.Left, goalHeight);
        }
        else if ((node.Flags & IntervalSearch.BendsRight) != 0)
        {
            AddCorner(path, node.Right, goalHeight);
        }

        var end = new Vector3(goalPoint.X, goalHeight, goalPoint.Y);
        if (path.CornerCount < 2)
        {
            path.Add(end);
        }
        else
        {
            AddCorner(path, goalPoint, goalHeight);
            path.SetEnd(end);
        }
    }

    // The position on the rim B -> C -> A of triangle (A, B, C) where the ray from r through p (a point of edge AB)
    // leaves the triangle: 0 at B, 1 at C, 2 at A.
    private static double RimPosition(Vector2 r, Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var sc = Orient(r, p, c);
        if (sc > 0.0)
        {
            var sb = Math.Min(Orient(r, p, b), 0.0);
            return Math.Clamp(sb / (sb - sc), 0.0, 1.0);
        }

        if (sc < 0.0)
        {
            var sa = Math.Max(Orient(r, p, a), 0.0);
            return 1.0 + Math.Clamp(sc / (sc - sa), 0.0, 1.0);
        }

        return 1.0;
    }

    private static Vector2 RimPoint(double position, Vector2 a, Vector2 b, Vector2 c) =>
        position <= 0.0 ? b
        : position < 1.0 ? b + ((c - b) * (float)position)
        : position == 1.0 ? c
        : position < 2.0 ? c + ((a - c) * (float)(position - 1.0))
        : a;

    private static int VertexFlags(bool left, bool right) =>
        (left ? IntervalSearch.LeftIsVertex : 0) | (right ? IntervalSearch.RightIsVertex : 0);

    // Twice the signed area of p, q, x in double precision: positive when x is left of p -> q.
    private static double Orient(Vector2 p, Vector2 q, Vector2 x) =>
        (((double)q.X - p.X) * ((double)x.Y - p.Y)) - (((double)q.Y - p.Y) * ((double)x.X - p.X));

    private static bool IsOnSegment(Vector2 p, Vector2 q, Vector2 x)
    {
        var d = q - p;
        var slack = d.LengthSquared() * 1e-6f;
        return IsOnLine(p, q, x) && Vector2.Dot(x - p, d) >= -slack && Vector2.Dot(x - q, -d) >= -slack;
    }

    private static bool IsOnLine(Vector2 p, Vector2 q, Vector2 x)
    {
        var o = Orient(p, q, x);
        var scale = Math.Max(Vector2.DistanceSquared(p, q), Math.Max(Vector2.DistanceSquared(p, x), Vector2.DistanceSquared(q, x)));
        return o * o <= Collinear * Collinear * scale * scale;
    }
}

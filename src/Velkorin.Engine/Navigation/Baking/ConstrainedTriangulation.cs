namespace Velkorin.Engine.Navigation.Baking;

/// <summary>
/// A constrained Delaunay triangulation: points go in one by one (Lawson flips keep the triangulation Delaunay),
/// then constraint segments are forced in by flipping the edges they cross. Triangles are counter-clockwise; edge i
/// of a triangle is the one opposite its vertex i. Every point is snapped to a fine grid whose integer coordinates
/// make the orientation and in-circle tests exact, so no layout, however clustered, can make them contradict each
/// other. Constraints that still cross (rounding in the splitter) are cut at their crossing; a vertex found on a
/// constraint splits it.
/// </summary>
internal sealed class ConstrainedTriangulation
{
    private const int SuperVertexCount = 3;
    private const int Retry = -2;
    // Grid coordinates of the level stay below 2^23 so that they are exact as floats in the baked mesh; the super
    // triangle reaches a few times further, which keeps every difference below 2^27 and every product exact.
    private const double LevelGridLimit = 1 << 23;

    private readonly double _mergeDistanceSquared;
    private readonly List<(int A, int B)> _crossing = [];
    private readonly List<(int A, int B)> _created = [];
    private readonly Stack<(int Triangle, int Edge)> _legalize = new();
    private double[] _x = new double[64];
    private double[] _y = new double[64];
    private long[] _ix = new long[64];
    private long[] _iy = new long[64];
    private int[] _vertexTriangle = new int[64];
    private int[] _vertices = new int[192];
    private int[] _neighbours = new int[192];
    private bool[] _constrained = new bool[192];
    private int _lastTriangle;
    private readonly double _step;
    private readonly double _inverseStep;

    /// <summary>Starts with a super triangle that holds every point of the given bounds.</summary>
    public ConstrainedTriangulation(double minX, double minY, double maxX, double maxY, double mergeDistance)
    {
        _mergeDistanceSquared = mergeDistance * mergeDistance;
        var reach = Math.Max(Math.Max(Math.Abs(minX), Math.Abs(maxX)), Math.Max(Math.Max(Math.Abs(minY), Math.Abs(maxY)), 1.0));
        _step = Math.Pow(2.0, Math.Ceiling(Math.Log2(reach / LevelGridLimit)));
        _inverseStep = 1.0 / _step;
        var cx = (minX + maxX) * 0.5;
        var cy = (minY + maxY) * 0.5;
        var extent = Math.Max(Math.Max(maxX - minX, maxY - minY), 1.0) * 4.0;
        AddVertex(cx - extent, cy - extent);
        AddVertex(cx + extent, cy - extent);
        AddVertex(cx, cy + extent);
        SetTriangle(0, 0, 1, 2, -1, -1, -1, false, false, false);
        TriangleCount = 1;
    }

    public int VertexCount { get; private set; }

    public int TriangleCount { get; private set; }

    public double X(int vertex) => _x[vertex];

    public double Y(int vertex) => _y[vertex];

    public int Vertex(int triangle, int corner) => _vertices[(triangle * 3) + corner];

    /// <summary>The triangle across edge <paramref name="edge"/> (opposite vertex <paramref name="edge"/>), or -1.</summary>
    public int Neighbour(int triangle, int edge) => _neighbours[(triangle * 3) + edge];

    public bool IsSuperVertex(int vertex) => vertex < SuperVertexCount;

    /// <summary>Inserts a point and returns its vertex; a point within the merge distance of a vertex returns that vertex.</summary>
    public int InsertPoint(double x, double y)
    {
        var gx = (long)Math.Round(x * _inverseStep);
        var gy = (long)Math.Round(y * _inverseStep);
        x = gx * _step;
        y = gy * _step;
        var t = Locate(gx, gy);
        var near = NearVertex(t, x, y);
        if (near >= 0)
        {
            return near;
        }

        var p = AddVertex(gx, gy);
        var onEdge = -1;
        for (var k = 0; k < 3; k++)
        {
            if (Orient(Vertex(t, (k + 1) % 3), Vertex(t, (k + 2) % 3), p) == 0)
            {
                onEdge = k;
                break;
            }
        }

        if (onEdge >= 0 && Neighbour(t, onEdge) >= 0)
        {
            SplitEdge(t, onEdge, p);
        }
        else
        {
            SplitTriangle(t, p);
        }

        Legalize();
        return p;
    }

    // A vertex within the merge distance of the point among the corners of triangle t and of its neighbours, or -1.
    private int NearVertex(int t, double x, double y)
    {
        for (var i = -1; i < 3; i++)
        {
            var s = i < 0 ? t : Neighbour(t, i);
            if (s < 0)
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                var v = Vertex(s, k);
                var dx = _x[v] - x;
                var dy = _y[v] - y;
                if (!IsSuperVertex(v) && (dx * dx) + (dy * dy) <= _mergeDistanceSquared)
                {
                    return v;
                }
            }
        }

        return -1;
    }

    /// <summary>Forces the segment between two vertices to be an edge and marks it as a constraint.</summary>
    public void InsertConstraint(int a, int b)
    {
        var guard = 0;
        while (a != b)
        {
            if (++guard > VertexCount + 8)
            {
                throw new InvalidOperationException("Navigation bake: a constraint segment could not be inserted.");
            }

            var through = InsertConstraintPiece(a, b);
            if (through == Retry)
            {
                continue;
            }

            if (through < 0)
            {
                return;
            }

            // The segment runs through another vertex: the piece up to it is in, go on from there.
            a = through;
        }
    }

    private int InsertConstraintPiece(int a, int b)
    {
        if (FindEdge(a, b, out var t, out var e))
        {
            MarkConstrained(t, e);
            return -1;
        }

        var through = CollectCrossings(a, b);
        if (through == Retry)
        {
            return Retry;
        }

        if (through >= 0)
        {
            if (FindEdge(a, through, out t, out e))
            {
                MarkConstrained(t, e);
                return through;
            }

            return InsertConstraintPiece(a, through) == Retry ? Retry : through;
        }

        RemoveCrossings(a, b);
        if (!FindEdge(a, b, out t, out e))
        {
            throw new InvalidOperationException("Navigation bake: a constraint edge is missing after flipping.");
        }

        MarkConstrained(t, e);
        RestoreDelaunay(a, b);
        return -1;
    }

    // Fills _crossing with the edges that the open segment a-b crosses, walking from a toward b. Returns a vertex
    // that lies on the segment (the walk stops there), -1, or Retry when the triangulation changed under the walk.
    private int CollectCrossings(int a, int b)
    {
        _crossing.Clear();
        var start = _vertexTriangle[a];
        var t = start;
        var k = 0;
        var guard = 0;
        while (true)
        {
            if (++guard > TriangleCount + 4)
            {
                throw new InvalidOperationException("Navigation bake: walk around a vertex did not close.");
            }

            k = CornerOf(t, a);
            var q = Vertex(t, (k + 1) % 3);
            var r = Vertex(t, (k + 2) % 3);
            var oq = Orient(a, b, q);
            var or = Orient(a, b, r);
            if (oq == 0 && Dot(a, q, b) > 0 && !IsSuperVertex(q))
            {
                return q;
            }

            if (or == 0 && Dot(a, r, b) > 0 && !IsSuperVertex(r))
            {
                return r;
            }

            // The wedge of t at a holds the direction to b when q is right of a->b and r left of it.
            if (oq < 0 && or > 0)
            {
                break;
            }

            t = Neighbour(t, (k + 1) % 3);
            if (t < 0 || t == start)
            {
                throw new InvalidOperationException("Navigation bake: no triangle around a vertex faces the constraint.");
            }
        }

        var left = Vertex(t, (k + 2) % 3);
        var right = Vertex(t, (k + 1) % 3);
        if (_constrained[(t * 3) + k])
        {
            return SplitAtCrossing(a, b, right, left);
        }

        _crossing.Add((right, left));
        var current = Neighbour(t, k);
        guard = 0;
        while (true)
        {
            if (current < 0 || ++guard > TriangleCount + 4)
            {
                throw new InvalidOperationException("Navigation bake: constraint walk left the triangulation.");
            }

            var s = Opposite(current, right, left);
            if (s == b)
            {
                return -1;
            }

            var os = Orient(a, b, s);
            if (os == 0 || IsNearSegment(a, b, s))
            {
                return s;
            }

            int next;
            if (os > 0)
            {
                next = NeighbourAcross(current, right, s);
                left = s;
            }
            else
            {
                next = NeighbourAcross(current, s, left);
                right = s;
            }

            if (FindEdge(right, left, out var crossed, out var side) && _constrained[(crossed * 3) + side])
            {
                return SplitAtCrossing(a, b, right, left);
            }

            _crossing.Add((right, left));
            current = next;
        }
    }

    // Two constraints cross (the splitter left a crossing that rounding made): both are cut at the crossing point,
    // which becomes a vertex the new constraint runs through.
    private int SplitAtCrossing(int a, int b, int p, int q)
    {
        var rx = _x[b] - _x[a];
        var ry = _y[b] - _y[a];
        var sx = _x[q] - _x[p];
        var sy = _y[q] - _y[p];
        var t = (((_x[p] - _x[a]) * sy) - ((_y[p] - _y[a]) * sx)) / ((rx * sy) - (ry * sx));
        var v = InsertPoint(_x[a] + (rx * t), _y[a] + (ry * t));
        if (v == a || v == b)
        {
            // The crossing merged into an end of a-b: bend the boundary p-q through that end, then try a-b again.
            if (!FindEdge(p, q, out var edgeTriangle, out var edge))
            {
                throw new InvalidOperationException("Navigation bake: a crossed boundary is not an edge.");
            }

            Unconstrain(edgeTriangle, edge);
            InsertConstraint(p, v);
            InsertConstraint(v, q);
            return Retry;
        }

        return v;
    }

    // Sloan's loop: flip crossing edges whose quadrilateral is convex until none crosses the segment.
    private void RemoveCrossings(int a, int b)
    {
        _created.Clear();
        var queue = new Queue<(int A, int B)>(_crossing);
        var guard = 0;
        var limit = (queue.Count * queue.Count * 4) + 1000;
        while (queue.Count > 0)
        {
            if (++guard > limit)
            {
                throw new InvalidOperationException("Navigation bake: constraint insertion did not converge.");
            }

            var (p, q) = queue.Dequeue();
            if (!FindEdge(p, q, out var t, out var e))
            {
                continue;
            }

            var u = Neighbour(t, e);
            var apex = Vertex(t, e);
            var far = Opposite(u, Vertex(t, (e + 2) % 3), Vertex(t, (e + 1) % 3));
            var s1 = Vertex(t, (e + 1) % 3);
            var s2 = Vertex(t, (e + 2) % 3);
            if (Orient(apex, s1, far) <= 0 || Orient(apex, far, s2) <= 0)
            {
                queue.Enqueue((p, q));
                continue;
            }

            Flip(t, e);
            if (SegmentsCross(a, b, apex, far))
            {
                queue.Enqueue((apex, far));
            }
            else
            {
                _created.Add((apex, far));
            }
        }
    }

    private void RestoreDelaunay(int a, int b)
    {
        var changed = true;
        var rounds = 0;
        while (changed && rounds++ < 64)
        {
            changed = false;
            for (var i = 0; i < _created.Count; i++)
            {
                var (p, q) = _created[i];
                if ((p == a && q == b) || (p == b && q == a) || !FindEdge(p, q, out var t, out var e))
                {
                    continue;
                }

                if (_constrained[(t * 3) + e] || !ViolatesDelaunay(t, e))
                {
                    continue;
                }

                var apex = Vertex(t, e);
                var u = Neighbour(t, e);
                var far = Opposite(u, Vertex(t, (e + 2) % 3), Vertex(t, (e + 1) % 3));
                Flip(t, e);
                _created[i] = (apex, far);
                changed = true;
            }
        }
    }

    private bool IsNearSegment(int a, int b, int s)
    {
        var ex = _x[b] - _x[a];
        var ey = _y[b] - _y[a];
        var area = (double)Orient(a, b, s) * _step * _step;
        return area * area <= _mergeDistanceSquared * 0.01 * ((ex * ex) + (ey * ey)) && Dot(a, s, b) > 0 && Dot(b, s, a) > 0;
    }

    private bool SegmentsCross(int a, int b, int c, int d)
    {
        var o1 = Orient(a, b, c);
        var o2 = Orient(a, b, d);
        var o3 = Orient(c, d, a);
        var o4 = Orient(c, d, b);
        return ((o1 > 0 && o2 < 0) || (o1 < 0 && o2 > 0)) && ((o3 > 0 && o4 < 0) || (o3 < 0 && o4 > 0));
    }

    private void Unconstrain(int t, int e)
    {
        _constrained[(t * 3) + e] = false;
        var u = Neighbour(t, e);
        if (u >= 0)
        {
            _constrained[(u * 3) + EdgeTowards(u, t)] = false;
        }
    }

    private void MarkConstrained(int t, int e)
    {
        _constrained[(t * 3) + e] = true;
        var u = Neighbour(t, e);
        if (u >= 0)
        {
            _constrained[(u * 3) + EdgeTowards(u, t)] = true;
        }
    }

    /// <summary>True when the edge opposite vertex <paramref name="edge"/> of the triangle is a constraint.</summary>
    public bool IsConstrained(int triangle, int edge) => _constrained[(triangle * 3) + edge];

    // Finds the triangle that has the directed edge p->q (counter-clockwise), as (triangle, edge opposite).
    private bool FindEdge(int p, int q, out int triangle, out int edge)
    {
        // Turn counter-clockwise around p; a fan that is open (at the super triangle's corners) is also turned the
        // other way from the start.
        for (var direction = 0; direction < 2; direction++)
        {
            var start = _vertexTriangle[p];
            var t = start;
            for (var guard = 0; t >= 0 && guard <= TriangleCount; guard++)
            {
                var k = CornerOf(t, p);
                if (Vertex(t, (k + 1) % 3) == q)
                {
                    triangle = t;
                    edge = (k + 2) % 3;
                    return true;
                }

                if (Vertex(t, (k + 2) % 3) == q)
                {
                    // q->p in this triangle; the directed p->q edge is in the neighbour across it.
                    triangle = Neighbour(t, (k + 1) % 3);
                    edge = triangle >= 0 ? EdgeTowards(triangle, t) : -1;
                    return triangle >= 0;
                }

                t = Neighbour(t, direction == 0 ? (k + 1) % 3 : (k + 2) % 3);
                if (t == start)
                {
                    triangle = -1;
                    edge = -1;
                    return false;
                }
            }
        }

        triangle = -1;
        edge = -1;
        return false;
    }

    private int Locate(long x, long y)
    {
        var t = _lastTriangle;
        var previous = -1;
        var turn = 0;
        for (var guard = 0; guard < (TriangleCount * 2) + 16; guard++)
        {
            var next = -1;
            turn = (turn + 1) % 3;
            for (var i = 0; i < 3; i++)
            {
                var k = (i + turn) % 3;
                var n = Neighbour(t, k);
                // Stepping back where we came from only happens when rounding puts the point on both sides of the
                // shared edge: it lies on that edge, and this triangle will do.
                if (n >= 0 && n != previous && OrientPoint(Vertex(t, (k + 1) % 3), Vertex(t, (k + 2) % 3), x, y) < 0)
                {
                    next = n;
                    break;
                }
            }

            if (next < 0)
            {
                _lastTriangle = t;
                return t;
            }

            previous = t;
            t = next;
        }

        // The walk should always end; if rounding made it wander, take the triangle the point is least outside of.
        var best = 0;
        var bestMargin = double.MinValue;
        for (var s = 0; s < TriangleCount; s++)
        {
            var margin = double.MaxValue;
            for (var k = 0; k < 3; k++)
            {
                var a = Vertex(s, (k + 1) % 3);
                var b = Vertex(s, (k + 2) % 3);
                var length = Math.Sqrt(((_x[b] - _x[a]) * (_x[b] - _x[a])) + ((_y[b] - _y[a]) * (_y[b] - _y[a])));
                margin = Math.Min(margin, OrientPoint(a, b, x, y) * _step * _step / Math.Max(length, 1e-300));
            }

            if (margin > bestMargin)
            {
                bestMargin = margin;
                best = s;
            }
        }

        _lastTriangle = best;
        return best;
    }

    private void SplitTriangle(int t, int p)
    {
        var a = Vertex(t, 0);
        var b = Vertex(t, 1);
        var c = Vertex(t, 2);
        var n0 = Neighbour(t, 0);
        var n1 = Neighbour(t, 1);
        var n2 = Neighbour(t, 2);
        var c0 = _constrained[(t * 3) + 0];
        var c1 = _constrained[(t * 3) + 1];
        var c2 = _constrained[(t * 3) + 2];
        var t1 = NewTriangle();
        var t2 = NewTriangle();
        SetTriangle(t, p, b, c, n0, t1, t2, c0, false, false);
        SetTriangle(t1, p, c, a, n1, t2, t, c1, false, false);
        SetTriangle(t2, p, a, b, n2, t, t1, c2, false, false);
        ReplaceNeighbour(n1, t, t1);
        ReplaceNeighbour(n2, t, t2);
        _legalize.Push((t, 0));
        _legalize.Push((t1, 0));
        _legalize.Push((t2, 0));
    }

    private void SplitEdge(int t, int i, int p)
    {
        var a = Vertex(t, i);
        var b = Vertex(t, (i + 1) % 3);
        var c = Vertex(t, (i + 2) % 3);
        var nB = Neighbour(t, (i + 1) % 3);
        var nC = Neighbour(t, (i + 2) % 3);
        var cA = _constrained[(t * 3) + i];
        var cB = _constrained[(t * 3) + ((i + 1) % 3)];
        var cC = _constrained[(t * 3) + ((i + 2) % 3)];
        var u = Neighbour(t, i);
        var j = EdgeTowards(u, t);
        var d = Vertex(u, j);
        var nUc = Neighbour(u, (j + 1) % 3);
        var nUb = Neighbour(u, (j + 2) % 3);
        var cUc = _constrained[(u * 3) + ((j + 1) % 3)];
        var cUb = _constrained[(u * 3) + ((j + 2) % 3)];
        var t2 = NewTriangle();
        var u2 = NewTriangle();
        SetTriangle(t, a, b, p, u, t2, nC, cA, false, cC);
        SetTriangle(t2, a, p, c, u2, nB, t, cA, cB, false);
        SetTriangle(u, d, p, b, t, nUc, u2, cA, cUc, false);
        SetTriangle(u2, d, c, p, t2, u, nUb, cA, false, cUb);
        ReplaceNeighbour(nB, t, t2);
        ReplaceNeighbour(nUb, u, u2);
        _legalize.Push((t, 2));
        _legalize.Push((t2, 1));
        _legalize.Push((u, 1));
        _legalize.Push((u2, 2));
    }

    private void Legalize()
    {
        while (_legalize.Count > 0)
        {
            var (t, e) = _legalize.Pop();
            if (_constrained[(t * 3) + e] || Neighbour(t, e) < 0 || !ViolatesDelaunay(t, e))
            {
                continue;
            }

            var u = Neighbour(t, e);
            Flip(t, e);
            // After the flip both triangles start at the apex of t; their far edges need checking.
            _legalize.Push((t, 0));
            _legalize.Push((u, 0));
        }
    }

    private bool ViolatesDelaunay(int t, int e)
    {
        var u = Neighbour(t, e);
        if (u < 0)
        {
            return false;
        }

        var far = Vertex(u, EdgeTowards(u, t));
        var apex = Vertex(t, e);
        var s1 = Vertex(t, (e + 1) % 3);
        var s2 = Vertex(t, (e + 2) % 3);
        // Never flip a quadrilateral that is not strictly convex, whatever rounding says about the circle.
        if (Orient(apex, s1, far) <= 0 || Orient(apex, far, s2) <= 0)
        {
            return false;
        }

        return InCircle(Vertex(t, 0), Vertex(t, 1), Vertex(t, 2), far) > 0;
    }

    // Flips edge e of t. Afterwards t = (apex, s1, far) and u = (apex, far, s2), both with the apex at corner 0.
    private void Flip(int t, int e)
    {
        var apex = Vertex(t, e);
        var s1 = Vertex(t, (e + 1) % 3);
        var s2 = Vertex(t, (e + 2) % 3);
        var nT1 = Neighbour(t, (e + 1) % 3);
        var nT2 = Neighbour(t, (e + 2) % 3);
        var cT1 = _constrained[(t * 3) + ((e + 1) % 3)];
        var cT2 = _constrained[(t * 3) + ((e + 2) % 3)];
        var u = Neighbour(t, e);
        var j = EdgeTowards(u, t);
        var far = Vertex(u, j);
        var nU2 = Neighbour(u, (j + 1) % 3);
        var nU1 = Neighbour(u, (j + 2) % 3);
        var cU2 = _constrained[(u * 3) + ((j + 1) % 3)];
        var cU1 = _constrained[(u * 3) + ((j + 2) % 3)];
        SetTriangle(t, apex, s1, far, nU2, u, nT2, cU2, false, cT2);
        SetTriangle(u, apex, far, s2, nU1, nT1, t, cU1, cT1, false);
        ReplaceNeighbour(nU2, u, t);
        ReplaceNeighbour(nT1, t, u);
    }

    private int AddVertex(double x, double y) => AddVertex((long)Math.Round(x * _inverseStep), (long)Math.Round(y * _inverseStep));

    private int AddVertex(long gx, long gy)
    {
        if (VertexCount == _x.Length)
        {
            Array.Resize(ref _x, _x.Length * 2);
            Array.Resize(ref _y, _y.Length * 2);
            Array.Resize(ref _ix, _ix.Length * 2);
            Array.Resize(ref _iy, _iy.Length * 2);
            Array.Resize(ref _vertexTriangle, _vertexTriangle.Length * 2);
        }

        _ix[VertexCount] = gx;
        _iy[VertexCount] = gy;
        _x[VertexCount] = gx * _step;
        _y[VertexCount] = gy * _step;
        _vertexTriangle[VertexCount] = -1;
        return VertexCount++;
    }

    private int NewTriangle()
    {
        if ((TriangleCount * 3) + 3 > _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
            Array.Resize(ref _neighbours, _neighbours.Length * 2);
            Array.Resize(ref _constrained, _constrained.Length * 2);
        }

        return TriangleCount++;
    }

    private void SetTriangle(int t, int a, int b, int c, int n0, int n1, int n2, bool c0, bool c1, bool c2)
    {
        var o = t * 3;
        _vertices[o] = a;
        _vertices[o + 1] = b;
        _vertices[o + 2] = c;
        _neighbours[o] = n0;
        _neighbours[o + 1] = n1;
        _neighbours[o + 2] = n2;
        _constrained[o] = c0;
        _constrained[o + 1] = c1;
        _constrained[o + 2] = c2;
        _vertexTriangle[a] = t;
        _vertexTriangle[b] = t;
        _vertexTriangle[c] = t;
    }

    private void ReplaceNeighbour(int triangle, int from, int to)
    {
        if (triangle < 0)
        {
            return;
        }

        var o = triangle * 3;
        for (var k = 0; k < 3; k++)
        {
            if (_neighbours[o + k] == from)
            {
                _neighbours[o + k] = to;
                return;
            }
        }
    }

    private int EdgeTowards(int triangle, int neighbour)
    {
        var o = triangle * 3;
        for (var k = 0; k < 3; k++)
        {
            if (_neighbours[o + k] == neighbour)
            {
                return k;
            }
        }

        throw new InvalidOperationException("Navigation bake: triangle adjacency is broken.");
    }

    private int CornerOf(int triangle, int vertex)
    {
        var o = triangle * 3;
        for (var k = 0; k < 3; k++)
        {
            if (_vertices[o + k] == vertex)
            {
                return k;
            }
        }

        throw new InvalidOperationException("Navigation bake: vertex-to-triangle link is broken.");
    }

    // The vertex of the triangle that is neither p nor q.
    private int Opposite(int triangle, int p, int q)
    {
        var o = triangle * 3;
        for (var k = 0; k < 3; k++)
        {
            var v = _vertices[o + k];
            if (v != p && v != q)
            {
                return v;
            }
        }

        throw new InvalidOperationException("Navigation bake: degenerate triangle.");
    }

    // The neighbour of the triangle across its edge between vertices p and q.
    private int NeighbourAcross(int triangle, int p, int q) => Neighbour(triangle, CornerOf(triangle, Opposite(triangle, p, q)));

    // Exact on grid coordinates: differences stay below 2^27, so products and their difference fit a long.
    private long Orient(int a, int b, int c) =>
        ((_ix[b] - _ix[a]) * (_iy[c] - _iy[a])) - ((_iy[b] - _iy[a]) * (_ix[c] - _ix[a]));

    private long OrientPoint(int a, int b, long x, long y) =>
        ((_ix[b] - _ix[a]) * (y - _iy[a])) - ((_iy[b] - _iy[a]) * (x - _ix[a]));

    // (p - a) . (b - a)
    private long Dot(int a, int p, int b) =>
        ((_ix[p] - _ix[a]) * (_ix[b] - _ix[a])) + ((_iy[p] - _iy[a]) * (_iy[b] - _iy[a]));

    // Sign of the in-circle determinant: positive when d lies inside the circle through a, b, c (counter-clockwise).
    // Doubles decide when the result is far from zero; close calls are settled exactly in 128-bit integers.
    private int InCircle(int a, int b, int c, int d)
    {
        long adx = _ix[a] - _ix[d], ady = _iy[a] - _iy[d];
        long bdx = _ix[b] - _ix[d], bdy = _iy[b] - _iy[d];
        long cdx = _ix[c] - _ix[d], cdy = _iy[c] - _iy[d];
        double fad = ((double)adx * adx) + ((double)ady * ady);
        double fbd = ((double)bdx * bdx) + ((double)bdy * bdy);
        double fcd = ((double)cdx * cdx) + ((double)cdy * cdy);
        double bc = ((double)bdx * cdy) - ((double)cdx * bdy);
        double ca = ((double)cdx * ady) - ((double)adx * cdy);
        double ab = ((double)adx * bdy) - ((double)bdx * ady);
        var det = (fad * bc) + (fbd * ca) + (fcd * ab);
        var permanent = (fad * (Math.Abs((double)bdx * cdy) + Math.Abs((double)cdx * bdy)))
            + (fbd * (Math.Abs((double)cdx * ady) + Math.Abs((double)adx * cdy)))
            + (fcd * (Math.Abs((double)adx * bdy) + Math.Abs((double)bdx * ady)));
        if (Math.Abs(det) > permanent * 1e-12)
        {
            return Math.Sign(det);
        }

        Int128 ad = ((Int128)adx * adx) + ((Int128)ady * ady);
        Int128 bd = ((Int128)bdx * bdx) + ((Int128)bdy * bdy);
        Int128 cd = ((Int128)cdx * cdx) + ((Int128)cdy * cdy);
        Int128 ibc = ((Int128)bdx * cdy) - ((Int128)cdx * bdy);
        Int128 ica = ((Int128)cdx * ady) - ((Int128)adx * cdy);
        Int128 iab = ((Int128)adx * bdy) - ((Int128)bdx * ady);
        var exact = (ad * ibc) + (bd * ica) + (cd * iab);
        return exact > 0 ? 1 : exact < 0 ? -1 : 0;
    }
}

using System.Numerics;

namespace Velkorin.Engine.Navigation;

public sealed partial class NavigationMesh
{
    private readonly PathSearch _search;

    /// <summary>
    /// Finds the shortest path from <paramref name="from"/> to <paramref name="to"/> over triangles of the mask and
    /// writes its corners into <paramref name="path"/>. A start off the mesh is moved to its nearest point (within
    /// 2 units); a goal that cannot be reached gives a partial path to the reachable point nearest to it.
    /// </summary>
    public NavigationPathStatus FindPath(Vector3 from, Vector3 to, NavigationAreaMask areaMask, NavigationPath path) =>
        FindPath(from, to, areaMask, path, -1, out _);

    internal NavigationPathStatus FindPath(Vector3 from, Vector3 to, NavigationAreaMask areaMask, NavigationPath path, int startHint, out int startTriangle)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        var a = Flat(from);
        var start = Locate(a, areaMask, startHint);
        if (start < 0)
        {
            start = FindNearest(from, SnapDistance, areaMask, -1, out var snapped);
            if (start < 0)
            {
                startTriangle = -1;
                return NavigationPathStatus.None;
            }

            a = Flat(snapped);
        }

        startTriangle = start;
        var b = Flat(to);
        var status = NavigationPathStatus.Complete;
        var goal = Locate(b, areaMask);
        if (goal < 0 || _components[goal] != _components[start])
        {
            // Off the mesh or on ground not linked to the start: aim at the nearest point that can be reached.
            goal = FindNearest(to, float.MaxValue, areaMask, _components[start], out var reachable);
            if (goal < 0)
            {
                goal = start;
                reachable = Lift(a, start);
            }

            b = Flat(reachable);
            status = NavigationPathStatus.Partial;
        }

        // The cheap way first: the straight segment, when nothing blocks it. Ground that costs more than its length
        // counts as blocking here, so the search can weigh going around it.
        if (goal == start || TraceFrom(start, a, b, areaMask & NavigationArea.PlainMask, out _, out _, out _))
        {
            path.Add(Lift(a, start));
            path.Add(Lift(b, goal));
            path.Status = status;
            return status;
        }

        if (!WeighsGround(areaMask) && SearchIntervals(start, goal, a, b, areaMask, path))
        {
            path.Status = status;
            return status;
        }

        // Ground that costs more than its length, or a search that gave up: the weighted search over triangles.
        path.Clear();
        var end = SearchChannel(start, goal, a, b, areaMask);
        if (end != goal)
        {
            status = NavigationPathStatus.Partial;
            b = ClosestPointOnTriangle(end, b);
            goal = end;
        }

        var count = CollectPortals(end, a, b);
        PullString(count, path);
        path.Status = status;
        return status;
    }

    // True when the straight walk from 'from' reaches 'to' over plain ground of the mask; 'end' is 'to' on the mesh.
    internal bool TryStraightLeg(Vector2 from, Vector2 to, NavigationAreaMask areaMask, int hint, out Vector3 end)
    {
        end = default;
        var start = Locate(from, areaMask, hint);
        if (start < 0 || !TraceFrom(start, from, to, areaMask & NavigationArea.PlainMask, out _, out var last, out _))
        {
            return false;
        }

        end = Lift(to, last);
        return true;
    }

    // A* over triangles; a triangle's position is where the best way found enters it. Returns the goal, or when it
    // cannot be reached the searched triangle nearest to it.
    private int SearchChannel(int start, int goal, Vector2 a, Vector2 b, NavigationAreaMask areaMask)
    {
        var s = _search;
        s.Begin();
        s.Cost[start] = 0f;
        s.Total[start] = Vector2.Distance(a, b);
        s.Parent[start] = -1;
        s.Entry[start] = a;
        s.Open(start);
        var nearest = start;
        var nearestDistance = float.MaxValue;
        while (!s.IsEmpty)
        {
            var t = s.PopCheapest();
            if (t == goal)
            {
                return goal;
            }

            var d = Vector2.DistanceSquared(ClosestPointOnTriangle(t, b), b);
            if (d < nearestDistance)
            {
                nearestDistance = d;
                nearest = t;
            }

            var here = s.Entry[t];
            var stepCost = NavigationArea.CostOf(_areas[t]);
            for (var e = 0; e < 3; e++)
            {
                var n = _links[(t * 3) + e];
                if (n < 0 || s.IsClosed(n) || !Admits(n, areaMask))
                {
                    continue;
                }

                var q = PortalPoint(here, b, VertexAt(t, e), VertexAt(t, (e + 1) % 3));
                var cost = s.Cost[t] + (Vector2.Distance(here, q) * stepCost);
                var rest = Vector2.Distance(q, b);
                var total = cost + (n == goal ? rest * NavigationArea.CostOf(_areas[n]) : rest);
                if (!s.IsOpened(n))
                {
                    s.Cost[n] = cost;
                    s.Total[n] = total;
                    s.Parent[n] = t;
                    s.Entry[n] = q;
                    s.Open(n);
                }
                else if (cost < s.Cost[n])
                {
                    s.Cost[n] = cost;
                    s.Total[n] = total;
                    s.Parent[n] = t;
                    s.Entry[n] = q;
                    s.Lowered(n);
                }
            }
        }

        return nearest;
    }

    // The point of the portal e0-e1 where a straight way from p to the goal would bend least: where the segment to
    // the goal (mirrored when it lies on p's side) meets the portal, clamped to it.
    private static Vector2 PortalPoint(Vector2 p, Vector2 goal, Vector2 e0, Vector2 e1)
    {
        var d = e1 - e0;
        var lengthSquared = d.LengthSquared();
        var normal = new Vector2(-d.Y, d.X);
        var sp = Vector2.Dot(normal, p - e0);
        var sg = Vector2.Dot(normal, goal - e0);
        if (sp * sg > 0f)
        {
            goal -= normal * (2f * sg / lengthSquared);
            sg = -sg;
        }

        float t;
        var span = sp - sg;
        if (MathF.Abs(span) < 1e-12f)
        {
            t = Vector2.Dot(p - e0, d) / lengthSquared;
        }
        else
        {
            var x = p + ((goal - p) * (sp / span));
            t = Vector2.Dot(x - e0, d) / lengthSquared;
        }

        return e0 + (d * Math.Clamp(t, 0f, 1f));
    }

    // Writes the portals of the channel that ends at 'end' (start and goal as zero-width portals); returns the count.
    private int CollectPortals(int end, Vector2 a, Vector2 b)
    {
        var s = _search;
        var length = 0;
        for (var t = end; t >= 0; t = s.Parent[t])
        {
            s.Channel[length++] = t;
        }

        Array.Reverse(s.Channel, 0, length);
        s.Left[0] = a;
        s.Right[0] = a;
        s.Heights[0] = _heights[s.Channel[0]];
        for (var i = 1; i < length; i++)
        {
            var from = s.Channel[i - 1];
            var to = s.Channel[i];
            var e = EdgeTowards(from, to);
            // Leaving a counter-clockwise triangle through edge v[e]->v[e+1], v[e+1] is on the left.
            s.Right[i] = VertexAt(from, e);
            s.Left[i] = VertexAt(from, (e + 1) % 3);
            s.Heights[i] = _heights[to];
        }

        s.Left[length] = b;
        s.Right[length] = b;
        s.Heights[length] = _heights[s.Channel[length - 1]];
        return length + 1;
    }

    // The funnel: pulls the string through the portals so that only the corners it wraps around remain.
    private void PullString(int count, NavigationPath path)
    {
        var s = _search;
        var apex = s.Left[0];
        var left = apex;
        var right = apex;
        int leftIndex = 0, rightIndex = 0;
        path.Add(new Vector3(apex.X, s.Heights[0], apex.Y));
        for (var i = 1; i < count; i++)
        {
            var l = s.Left[i];
            var r = s.Right[i];
            if (Area(apex, right, r) >= 0f)
            {
                if (apex == right || Area(apex, left, r) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // The right side crossed over the left one: the left point is a corner, start again from it.
                    i = RestartAt(left, leftIndex);
                    continue;
                }
            }

            if (Area(apex, left, l) <= 0f)
            {
                if (apex == left || Area(apex, right, l) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    i = RestartAt(right, rightIndex);
                }
            }
        }

        AddCorner(path, s.Left[count - 1], s.Heights[count - 1]);

        int RestartAt(Vector2 corner, int index)
        {
            AddCorner(path, corner, s.Heights[index]);
            apex = corner;
            left = corner;
            right = corner;
            leftIndex = index;
            rightIndex = index;
            return index;
        }
    }

    private static void AddCorner(NavigationPath path, Vector2 p, float height)
    {
        var corner = new Vector3(p.X, height, p.Y);
        if (path.CornerCount == 0 || Vector3.DistanceSquared(path.End, corner) > 1e-10f)
        {
            path.Add(corner);
        }
    }

    // Twice the signed area of a, b, c: positive when c is left of a->b.
    private static float Area(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    private int EdgeTowards(int triangle, int neighbour)
    {
        var o = triangle * 3;
        return _links[o] == neighbour ? 0 : _links[o + 1] == neighbour ? 1 : 2;
    }
}

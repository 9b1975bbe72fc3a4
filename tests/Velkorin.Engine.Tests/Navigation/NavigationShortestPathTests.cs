/*
 * Checks the navigation mesh on seeded random fields: Layout builds a level, the mesh is baked
 * from it, and VisibilityOracle is made from the same level's obstacle list, agent radius and
 * outline tolerance. Twelve random queries per layout then go to both, and Compare turns a
 * disagreement in reachability, length or clearance into a message. The oracle reads the level
 * once, in its constructor, so a level must be complete before the oracle is made. The oracle
 * works in doubles on the ground plane, with world z as its Y.
 */
using System.Numerics;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Navigation.Baking;

namespace Velkorin.Engine.Tests.Navigation;

/// <summary>
/// FindPath against an exact oracle that never looks at the mesh: the shortest way among the same grown obstacle
/// polygons, over the visibility graph of their corners.
/// </summary>
public class NavigationShortestPathTests
{
    /// <summary>
    /// One path object serves all queries of a test case: FindPath fills it and Compare reads it
    /// before the next query overwrites it.
    /// </summary>
    private readonly NavigationPath _path = new(8);

    /// <summary>
    /// The three cases cover seeds 0 to 99, 100 to 199 and 200 to 299, so a reported seed can be
    /// run again alone with a layout count of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 100)]
    [InlineData(200, 100)]
    public void Paths_are_as_short_as_the_visibility_graph_says_and_keep_clear(int firstSeed, int layouts)
    {
        var failures = new List<string>();
        // Stops after five failures to keep the message readable; the break below lets a layout
        // add at most one of them.
        for (var seed = firstSeed; seed < firstSeed + layouts && failures.Count < 5; seed++)
        {
            var level = Layout(seed);
            var mesh = level.Build();
            var oracle = new VisibilityOracle(level);
            // Layout seeds its own generator with seed + 4242, so the query points do not replay
            // the numbers that placed the obstacles.
            var random = new Random(seed);
            for (var i = 0; i < 12; i++)
            {
                var from = oracle.RandomFreePoint(random);
                var to = oracle.RandomFreePoint(random);
                var shortest = oracle.ShortestLength(from, to);

                var status = mesh.FindPath(TestLevel.At(from.X, from.Y), TestLevel.At(to.X, to.Y), NavigationAreaMask.All, _path);

                var problem = Compare(oracle, shortest, status, _path);
                if (problem is not null)
                {
                    failures.Add($"seed {seed} query {i} {from} -> {to}: {problem}");
                    break;
                }
            }
        }

        Assert.True(failures.Count == 0, string.Join(Environment.NewLine, failures));
    }

    private static string? Compare(VisibilityOracle oracle, double shortest, NavigationPathStatus status, NavigationPath path)
    {
        // Infinity means the oracle found no way. A status other than Complete is then right, and
        // there is no length to compare.
        if (double.IsPositiveInfinity(shortest))
        {
            return status == NavigationPathStatus.Complete ? "complete path to a goal the oracle cannot reach" : null;
        }

        if (status != NavigationPathStatus.Complete)
        {
            return $"{status} path to a goal {shortest} away";
        }

        // Float corners and the bake's snapping move the way by far less than a millimetre.
        var length = path.Length;
        // Too short fails as well as too long: a path shorter than the optimum must have cut
        // through an obstacle. For a shortest way of 10, lengths from 9.998 to 10.002 pass.
        if (length > shortest + 2e-3 || length < shortest - 2e-3)
        {
            return $"length {length}, shortest {shortest}";
        }

        for (var i = 1; i < path.CornerCount; i++)
        {
            // The margin is far wider than the oracle's own 1e-7, because the path's float corners
            // lie on polygon rims and may round slightly inwards.
            if (!oracle.IsClear(path[i - 1], path[i], 1e-3))
            {
                return $"leg {i} runs more than 1e-3 deep into an obstacle";
            }
        }

        return null;
    }

    // Fields with a few boxes and cylinders, some large enough to wall off pockets of ground, some in tight heaps.
    private static TestLevel Layout(int seed)
    {
        // The layout depends on the order of the draws below, so adding, removing or moving one
        // changes the level behind every seed.
        var random = new Random(seed + 4242);
        var size = 20f + (random.NextSingle() * 40f);
        var level = TestLevel.Field(size, random.Next(3) == 0 ? 0.3f : 0.5f);
        level.Builder.OutlineTolerance = 0.02f;
        var count = 3 + random.Next(10);
        // One spot per level; about a third of the obstacles land within 3 units of it on each
        // axis and so tend to overlap.
        var heap = new Vector2(random.NextSingle(), random.NextSingle()) * size;
        for (var i = 0; i < count; i++)
        {
            var at = random.Next(3) == 0
                ? heap + (new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 6f)
                : new Vector2(random.NextSingle(), random.NextSingle()) * size;
            // Usually 0.3 to 3.3, but one time in four up to 0.3 plus a quarter of the field,
            // which is 10.3 on a field of 40.
            var scale = 0.3f + (random.NextSingle() * (random.Next(4) == 0 ? size * 0.25f : 3f));
            if (random.Next(2) == 0)
            {
                level.Cylinder(TestLevel.At(at.X, at.Y), scale);
            }
            else
            {
                level.Box(TestLevel.At(at.X, at.Y), new Vector2(scale, 0.1f + (random.NextSingle() * scale)), random.NextSingle() * 360f);
            }
        }

        return level;
    }

    /// <summary>Shortest ways among convex polygons by Dijkstra over their corners, linked where nothing blocks.</summary>
    private sealed class VisibilityOracle
    {
        private readonly TestLevel _level;
        private readonly List<ConvexOutline> _polygons = [];
        private readonly List<Vector2D> _corners = [];
        private readonly bool[,] _sees;

        public VisibilityOracle(TestLevel level)
        {
            _level = level;
            var tolerance = level.Builder.OutlineTolerance;
            foreach (var (center, half, yaw, circle) in level.Obstacles)
            {
                // Both shapes are grown by the agent radius, so the agent can be treated as a
                // point. A circle takes it within its radius, a box as a separate argument.
                _polygons.Add(circle
                    ? ConvexOutline.ForCircle(center.X, center.Y, half.X + level.AgentRadius, tolerance)
                    : ConvexOutline.ForBox(center.X, center.Y, half.X, half.Y, yaw, level.AgentRadius, tolerance));
            }

            // A shortest way only bends at polygon corners that lie in the free ground.
            foreach (var polygon in _polygons)
            {
                for (var i = 0; i < polygon.Count; i++)
                {
                    var p = new Vector2D(polygon.X[i], polygon.Y[i]);
                    // Depth looks at all polygons, so the list must be full by now. A corner has
                    // depth near zero in its own polygon, and 1e-9 forgives the rounding there,
                    // while a corner buried in another polygon is dropped.
                    if (p.X > level.GroundMin.X && p.X < level.GroundMax.X && p.Y > level.GroundMin.Y && p.Y < level.GroundMax.Y && Depth(p) <= 1e-9)
                    {
                        _corners.Add(p);
                    }
                }
            }

            // Sight between corners does not depend on the query, so it is worked out once here.
            // It is symmetric, hence only pairs with j above i are tested.
            _sees = new bool[_corners.Count, _corners.Count];
            for (var i = 0; i < _corners.Count; i++)
            {
                for (var j = i + 1; j < _corners.Count; j++)
                {
                    _sees[i, j] = _sees[j, i] = IsClear(_corners[i], _corners[j]);
                }
            }
        }

        public Vector2 RandomFreePoint(Random random)
        {
            // Draws until a point falls on free ground, so the level must have some. The number of
            // draws varies, but the same seed still gives the same points.
            while (true)
            {
                var p = _level.GroundMin + (new Vector2(random.NextSingle(), random.NextSingle()) * (_level.GroundMax - _level.GroundMin));
                if (Depth(new Vector2D(p.X, p.Y)) < -1e-3)
                {
                    return p;
                }
            }
        }

        public double ShortestLength(Vector2 from, Vector2 to)
        {
            var a = new Vector2D(from.X, from.Y);
            var b = new Vector2D(to.X, to.Y);
            // A clear straight line cannot be beaten, so the corner graph is not needed.
            if (IsClear(a, b))
            {
                return a.DistanceTo(b);
            }

            var n = _corners.Count;
            var distance = new double[n];
            var done = new bool[n];
            for (var i = 0; i < n; i++)
            {
                // The start is not a node of the graph; the corners it sees begin with their
                // straight distance instead.
                distance[i] = IsClear(a, _corners[i]) ? a.DistanceTo(_corners[i]) : double.PositiveInfinity;
            }

            var best = double.PositiveInfinity;
            while (true)
            {
                var u = -1;
                for (var i = 0; i < n; i++)
                {
                    if (!done[i] && !double.IsPositiveInfinity(distance[i]) && (u < 0 || distance[i] < distance[u]))
                    {
                        u = i;
                    }
                }

                // Links are never negative, so once the nearest open corner is no closer than the
                // best way found, none can improve it. If no reachable corner is left, best may
                // still be infinity.
                if (u < 0 || distance[u] >= best)
                {
                    return best;
                }

                done[u] = true;
                if (IsClear(_corners[u], b))
                {
                    best = Math.Min(best, distance[u] + _corners[u].DistanceTo(b));
                }

                for (var v = 0; v < n; v++)
                {
                    if (!done[v] && _sees[u, v])
                    {
                        distance[v] = Math.Min(distance[v], distance[u] + _corners[u].DistanceTo(_corners[v]));
                    }
                }
            }
        }

        /// <summary>True when the leg stays out of every polygon's inside deeper than the margin.</summary>
        public bool IsClear(Vector3 from, Vector3 to, double margin) =>
            IsClear(new Vector2D(from.X, from.Z), new Vector2D(to.X, to.Z), margin);

        // Depth of the point inside the deepest polygon: positive inside, negative outside all of them.
        private double Depth(Vector2D p)
        {
            var deepest = double.NegativeInfinity;
            foreach (var polygon in _polygons)
            {
                var inside = double.PositiveInfinity;
                for (var i = 0; i < polygon.Count; i++)
                {
                    var j = (i + 1) % polygon.Count;
                    var ex = polygon.X[j] - polygon.X[i];
                    var ey = polygon.Y[j] - polygon.Y[i];
                    var length = Math.Sqrt((ex * ex) + (ey * ey));
                    // Cross product over edge length gives the signed distance to the edge's line,
                    // positive on its left, so corners must run counter-clockwise. For the edge
                    // (0,0) to (4,0) and the point (1,2) it is (4*2 - 0*1) / 4 = 2.
                    inside = Math.Min(inside, ((ex * (p.Y - polygon.Y[i])) - (ey * (p.X - polygon.X[i]))) / length);
                }

                deepest = Math.Max(deepest, inside);
            }

            return deepest;
        }

        // True when the open segment passes through no polygon's inside deeper than the margin (touching a rim or a
        // corner is allowed).
        private bool IsClear(Vector2D a, Vector2D b, double margin = 1e-7)
        {
            foreach (var polygon in _polygons)
            {
                // Cheap rejection by bounding box; equality counts as outside, so a segment along
                // the box's side passes.
                if (Math.Max(a.X, b.X) <= polygon.MinX || Math.Min(a.X, b.X) >= polygon.MaxX
                    || Math.Max(a.Y, b.Y) <= polygon.MinY || Math.Min(a.Y, b.Y) >= polygon.MaxY)
                {
                    continue;
                }

                // Clip the segment to the part that is inside every edge by more than the margin.
                double t0 = 0, t1 = 1;
                for (var i = 0; i < polygon.Count && t0 < t1; i++)
                {
                    var j = (i + 1) % polygon.Count;
                    var ex = polygon.X[j] - polygon.X[i];
                    var ey = polygon.Y[j] - polygon.Y[i];
                    var length = Math.Sqrt((ex * ex) + (ey * ey));
                    var fa = (((ex * (a.Y - polygon.Y[i])) - (ey * (a.X - polygon.X[i]))) / length) - margin;
                    var fb = (((ex * (b.Y - polygon.Y[i])) - (ey * (b.X - polygon.X[i]))) / length) - margin;
                    // The segment never gets past the margin at this edge, so the interval is
                    // emptied and the polygon cannot block.
                    if (fa <= 0 && fb <= 0)
                    {
                        t1 = -1;
                    }
                    else if (fa < 0)
                    {
                        // The segment enters across this edge: with fa = -1 and fb = 3 the inside
                        // part starts at -1 / -4 = 0.25.
                        t0 = Math.Max(t0, fa / (fa - fb));
                    }
                    else if (fb < 0)
                    {
                        // The segment leaves across this edge: with fa = 3 and fb = -1 the inside
                        // part ends at 3 / 4 = 0.75.
                        t1 = Math.Min(t1, fa / (fa - fb));
                    }
                }

                // What is left is a fraction of the segment; a sliver up to 1e-9 is taken as
                // rounding at a touched corner.
                if (t1 - t0 > 1e-9)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>
    /// Doubles, because near 60 neighbouring floats are about 4e-6 apart, coarser than the 1e-7
    /// margin.
    /// </summary>
    private readonly record struct Vector2D(double X, double Y)
    {
        public double DistanceTo(Vector2D o) => Math.Sqrt(((X - o.X) * (X - o.X)) + ((Y - o.Y) * (Y - o.Y)));
    }
}

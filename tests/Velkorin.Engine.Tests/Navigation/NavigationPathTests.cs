/*
 * Bakes small levels and checks what FindPath writes into a path object: status, end points,
 * length, clearance and straightness. Simple layouts are held against lengths and positions worked
 * out by hand, while random cluttered ones are compared with a brute-force shortest-path search
 * over the same mesh. The two helper assertions look at different sources: one measures samples
 * along the path against the obstacle shapes of the level, the other asks the mesh whether a bend
 * was needed. A level therefore has to be kept beside its mesh wherever clearance is checked.
 */
using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Engine.Tests.Navigation;

public class NavigationPathTests
{
    /// <summary>
    /// Every query in a test refills this one object, so results must be asserted before the next
    /// FindPath call. xUnit creates a new instance of the class per test case, so nothing carries
    /// over between tests.
    /// </summary>
    private readonly NavigationPath _path = new(4);

    [Fact]
    public void Open_ground_gives_the_straight_segment()
    {
        // The cylinder stands far from the queried segment, so the path has to come out as its two
        // end points however many triangles it crosses.
        var mesh = TestLevel.Field(200f).Cylinder(TestLevel.At(150, 150), 3f).Build();

        var status = mesh.FindPath(TestLevel.At(10, 10), TestLevel.At(120, 60), NavigationAreaMask.All, _path);

        Assert.Equal(NavigationPathStatus.Complete, status);
        Assert.Equal(2, _path.CornerCount);
        Assert.Equal(TestLevel.At(10, 10), _path[0]);
        Assert.Equal(TestLevel.At(120, 60), _path[1]);
    }

    [Fact]
    public void Path_around_a_cylinder_hugs_it_and_is_near_the_true_shortest()
    {
        var level = TestLevel.Field(40f).Cylinder(TestLevel.At(20, 20), 2f);
        var mesh = level.Build();

        // Start, centre and goal lie on one line, so both ways round are equally long; the
        // assertions hold for either side.
        var status = mesh.FindPath(TestLevel.At(10, 20), TestLevel.At(30, 20), NavigationAreaMask.All, _path);

        Assert.Equal(NavigationPathStatus.Complete, status);
        Assert.True(_path.CornerCount >= 3);
        // Two tangents of length √(10² − 2.5²) and the arc between them around the grown radius 2.5.
        var tangent = MathF.Sqrt(100f - 6.25f);
        // Each tangent point lies acos(2.5 / 10) ≈ 1.318 rad from the line through the centre,
        // which leaves π − 2.636 ≈ 0.505 rad of rim to follow: an arc of about 1.263, and 20.628
        // in all with the two tangents of 9.682.
        var arc = 2.5f * (MathF.PI - (2f * MathF.Acos(0.25f)));
        var shortest = (2f * tangent) + arc;
        // The rim is a polygon standing slightly outside the true circle, so the path may be up to
        // 1% longer; the lower slack only absorbs rounding.
        Assert.InRange(_path.Length, shortest - 1e-3f, shortest * 1.01f);
        AssertClear(level, _path);
    }

    [Fact]
    public void Path_takes_the_shorter_way_around_a_wall()
    {
        // A wall from z = 12 to z = 28; the goal sits a little above the middle, so the way over the top is shorter.
        var level = TestLevel.Field(40f).Box(TestLevel.At(20, 20), new Vector2(1f, 8f));
        var mesh = level.Build();

        mesh.FindPath(TestLevel.At(10, 20), TestLevel.At(30, 22), NavigationAreaMask.All, _path);

        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
        var highest = float.MinValue;
        foreach (var c in _path.Corners)
        {
            highest = MathF.Max(highest, c.Z);
        }

        // Going round the low end would never rise above the goal's z of 22, so this tells the two
        // ways apart.
        Assert.True(highest > 28f, "went around the far end");
        AssertClear(level, _path);
        AssertStraightCorners(mesh, _path);
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    public void Paths_on_cluttered_levels_match_a_visibility_graph_and_keep_clear(int seed)
    {
        var level = TestLevel.Scattered(seed, 100f, 20);
        var mesh = level.Build();
        var oracle = new VisibilityGraph(mesh);
        var random = new Random(seed);
        for (var i = 0; i < 25; i++)
        {
            var from = RandomPointOnMesh(mesh, random);
            var to = RandomPointOnMesh(mesh, random);

            var status = mesh.FindPath(from, to, NavigationAreaMask.All, _path);

            // Requires each random pair to be connected: a seed whose obstacles cut the field in
            // two could fail here without any fault in the search.
            Assert.Equal(NavigationPathStatus.Complete, status);
            Assert.Equal(from, _path[0]);
            Assert.Equal(to, _path.End);
            AssertClear(level, _path);
            AssertStraightCorners(mesh, _path);
            var shortest = oracle.ShortestLength(from, to);
            // The fixed 0.05 keeps very short paths from failing on the ratio alone: a shortest
            // length of 50 allows 51.55, one of 1 allows 1.08.
            Assert.True(_path.Length <= (shortest * 1.03f) + 0.05f, $"seed {seed} pair {i}: path {_path.Length} vs shortest {shortest}");
        }
    }

    [Fact]
    public void Goal_inside_a_closed_ring_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // A square ring of walls from 15 to 25, 1 thick: its outer rim (grown by 0.5) is 6 from the centre.
        var level = TestLevel.Field(40f)
            .Box(TestLevel.At(20, 15), new Vector2(5.5f, 0.5f))
            .Box(TestLevel.At(20, 25), new Vector2(5.5f, 0.5f))
            .Box(TestLevel.At(15, 20), new Vector2(0.5f, 5.5f))
            .Box(TestLevel.At(25, 20), new Vector2(0.5f, 5.5f));
        var mesh = level.Build();
        // Without this check the test could pass merely because the goal lies off the mesh, which
        // is a different case from ground that is present but cut off.
        Assert.True(mesh.IsOnMesh(TestLevel.At(20, 20)), "the inside of the ring is ground of its own");

        var status = mesh.FindPath(TestLevel.At(5, 20), TestLevel.At(20, 20), NavigationAreaMask.All, _path);

        Assert.Equal(NavigationPathStatus.Partial, status);
        // All four sides of the outer rim are equally near the centre, so only the distance is
        // asserted, not the point.
        Assert.Equal(6f, Vector3.Distance(_path.End, TestLevel.At(20, 20)), 2);
        AssertClear(level, _path);
    }

    [Fact]
    public void Goal_off_the_ground_gives_a_partial_path_to_the_border()
    {
        var mesh = TestLevel.Field(40f).Build();

        var status = mesh.FindPath(TestLevel.At(5, 20), TestLevel.At(55, 20), NavigationAreaMask.All, _path);

        Assert.Equal(NavigationPathStatus.Partial, status);
        // The outer border of the ground is not drawn in by the agent radius, so the path ends at
        // x = 40, not 39.5.
        Assert.Equal(40f, _path.End.X, 3);
        Assert.Equal(20f, _path.End.Z, 3);
    }

    [Fact]
    public void Start_far_from_the_mesh_gives_no_path()
    {
        var mesh = TestLevel.Field(40f).Build();

        var status = mesh.FindPath(TestLevel.At(-30, 20), TestLevel.At(20, 20), NavigationAreaMask.All, _path);

        Assert.Equal(NavigationPathStatus.None, status);
        Assert.Equal(0, _path.CornerCount);
    }

    [Fact]
    public void Area_mask_and_cost_shape_the_path()
    {
        // A jump strip across the field except for a gap at its top end.
        var mesh = TestLevel.Field(40f).Ground(new Vector2(18, 0), new Vector2(22, 34), 0f, NavigationArea.Jump).Build();
        var from = TestLevel.At(10, 5);
        var to = TestLevel.At(30, 5);

        // Walkable only: around the strip's end through the gap.
        mesh.FindPath(from, to, NavigationArea.Walkable.Mask, _path);
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
        // Round the strip's end at z = 34 the way is 2 × √(8² + 29²) + 4 ≈ 64.2, against 20
        // straight across.
        Assert.True(_path.Length > 60f);

        // Every area: straight across, as the detour costs far more than jumping 4 units at cost 2.
        mesh.FindPath(from, to, NavigationAreaMask.All, _path);
        Assert.Equal(NavigationPathStatus.Complete, _path.Status);
        // Length is plain distance: the doubled cost of the strip steers the search (16 + 4 × 2 =
        // 24 against about 64) but is not counted in it.
        Assert.Equal(20f, _path.Length, 2);
    }

    /// <summary>
    /// Draws points until one lands on the mesh, so the number of random values used depends on the
    /// layout. It samples from the origin to BoundsMax, whose Y holds the z extent, at height 0,
    /// and would not end on a mesh without ground there.
    /// </summary>
    private static Vector3 RandomPointOnMesh(NavigationMesh mesh, Random random)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * mesh.BoundsMax.X, 0f, random.NextSingle() * mesh.BoundsMax.Y);
            if (mesh.IsOnMesh(p))
            {
                return p;
            }
        }
    }

    // Samples every segment against the exact obstacle shapes: no point may come inside an agent radius of one.
    private static void AssertClear(TestLevel level, NavigationPath path)
    {
        for (var i = 1; i < path.CornerCount; i++)
        {
            var a = new Vector2(path[i - 1].X, path[i - 1].Z);
            var b = new Vector2(path[i].X, path[i].Z);
            // Rounding down and adding one keeps samples no more than about 0.05 apart and gives a
            // zero-length segment one step, so the division below is never by zero. A length of
            // 0.12 gives 3 steps of 0.04.
            var steps = (int)(Vector2.Distance(a, b) / 0.05f) + 1;
            for (var k = 0; k <= steps; k++)
            {
                var p = Vector2.Lerp(a, b, k / (float)steps);
                var clearance = level.ObstacleDistance(p) - level.AgentRadius;
                Assert.True(clearance >= -2e-3f, $"segment {i} passes {-clearance} inside an obstacle at {p}");
            }
        }
    }

    // A string-pulled path only bends where it wraps an obstacle: where the straight walk past a corner is clear,
    // the corner may only be a point (nearly) on that straight line.
    private static void AssertStraightCorners(NavigationMesh mesh, NavigationPath path)
    {
        for (var i = 2; i < path.CornerCount; i++)
        {
            var a = new Vector2(path[i - 2].X, path[i - 2].Z);
            var c = new Vector2(path[i].X, path[i].Z);
            var mid = new Vector2(path[i - 1].X, path[i - 1].Z);
            // Where the direct walk is blocked the bend is needed, and this check has nothing to
            // say about it.
            if (!mesh.IsStraightWalkable(path[i - 2], path[i]))
            {
                continue;
            }

            var chord = c - a;
            // The cross product over the chord's length is the corner's distance from the line
            // a–c: with a = (0, 0), c = (10, 0) and mid = (5, 0.5) it is 5 / 10 = 0.5. It needs a
            // and c to differ.
            var offset = MathF.Abs((chord.X * (mid.Y - a.Y)) - (chord.Y * (mid.X - a.X))) / chord.Length();
            Assert.True(offset < 1e-3f, $"corner {i - 1} at {mid} bends the path by {offset} where a straight walk is clear");
        }
    }

    /// <summary>Shortest lengths over the mesh's boundary vertices, linked where the straight walk is clear.</summary>
    private sealed class VisibilityGraph
    {
        private readonly List<Vector3> _nodes = [];
        private readonly NavigationMesh _mesh;
        /// <summary>
        /// Symmetric table of straight distances between nodes, with positive infinity where no
        /// clear walk joins them.
        /// </summary>
        private readonly float[,] _links;

        public VisibilityGraph(NavigationMesh mesh)
        {
            _mesh = mesh;
            var seen = new HashSet<Vector3>();
            for (var i = 0; i < mesh.TriangleCount; i++)
            {
                var t = mesh.TriangleAt(i);
                for (var e = 0; e < 3; e++)
                {
                    // Only edges without a neighbour are borders. Shortest paths bend at border
                    // vertices, so inner ones would add work without shortening anything.
                    if (mesh.Neighbour(t, e).Exists)
                    {
                        continue;
                    }

                    foreach (var v in new[] { mesh.Corner(t, e), mesh.Corner(t, (e + 1) % 3) })
                    {
                        // Neighbouring border edges share a vertex; the set keeps it from becoming
                        // two nodes.
                        if (seen.Add(v))
                        {
                            _nodes.Add(v);
                        }
                    }
                }
            }

            var n = _nodes.Count;
            _links = new float[n, n];
            for (var i = 0; i < n; i++)
            {
                for (var j = i + 1; j < n; j++)
                {
                    var d = Visible(_nodes[i], _nodes[j]) ? Vector3.Distance(_nodes[i], _nodes[j]) : float.PositiveInfinity;
                    _links[i, j] = d;
                    _links[j, i] = d;
                }
            }
        }

        /// <summary>
        /// Dijkstra's search with a linear scan for the nearest open node. The end points are not
        /// nodes: the start seeds the distances and the goal is tried from each settled node.
        /// Returns infinity if no chain of clear walks reaches the goal.
        /// </summary>
        public float ShortestLength(Vector3 from, Vector3 to)
        {
            if (Visible(from, to))
            {
                return Vector3.Distance(from, to);
            }

            var n = _nodes.Count;
            var dist = new float[n];
            var done = new bool[n];
            for (var i = 0; i < n; i++)
            {
                dist[i] = Visible(from, _nodes[i]) ? Vector3.Distance(from, _nodes[i]) : float.PositiveInfinity;
            }

            var best = float.PositiveInfinity;
            for (var round = 0; round < n; round++)
            {
                var u = -1;
                for (var i = 0; i < n; i++)
                {
                    if (!done[i] && (u < 0 || dist[i] < dist[u]))
                    {
                        u = i;
                    }
                }

                // Nodes are settled in order of growing distance, so once the nearest open one is
                // as far as the best full route, no later node can improve it.
                if (u < 0 || float.IsPositiveInfinity(dist[u]) || dist[u] >= best)
                {
                    break;
                }

                done[u] = true;
                if (Visible(_nodes[u], to))
                {
                    best = MathF.Min(best, dist[u] + Vector3.Distance(_nodes[u], to));
                }

                for (var v = 0; v < n; v++)
                {
                    // An infinite link gives an infinite sum, which is never smaller, so blocked
                    // pairs need no test of their own.
                    if (!done[v] && dist[u] + _links[u, v] < dist[v])
                    {
                        dist[v] = dist[u] + _links[u, v];
                    }
                }
            }

            return best;
        }

        // Tested both ways: a walk that starts exactly on a rim vertex may be judged from either side.
        private bool Visible(Vector3 a, Vector3 b) => _mesh.IsStraightWalkable(a, b) || _mesh.IsStraightWalkable(b, a);
    }
}

using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Engine.Tests.Navigation;

public class NavigationCrowdTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Motors_dropped_on_one_spot_spread_apart_and_stay_on_the_mesh()
    {
        var mesh = TestLevel.Field(20f).Build();
        var crowd = new NavigationCrowd(mesh);
        for (var i = 0; i < 40; i++)
        {
            // Half of them exactly on the same point, the rest piled within a few centimetres, some at the border.
            var offset = i % 2 == 0 ? Vector3.Zero : new Vector3(0.01f * (i % 5), 0f, 0.01f * (i % 3));
            crowd.Add(new NavigationAgentMotor(position: (i < 30 ? TestLevel.At(10, 10) : TestLevel.At(0, 0)) + offset));
        }

        for (var frame = 0; frame < 60 * 4; frame++)
        {
            crowd.Step(Frame);
        }

        for (var i = 0; i < crowd.Count; i++)
        {
            Assert.True(mesh.IsOnMesh(crowd[i].Position));
            for (var j = i + 1; j < crowd.Count; j++)
            {
                var d = Vector3.Distance(crowd[i].Position, crowd[j].Position);
                Assert.True(d > 0.9f, $"motors {i} and {j} are {d} apart");
            }
        }
    }

    [Fact]
    public void A_crowd_walks_past_an_obstacle_into_a_formation_and_everyone_arrives()
    {
        var level = TestLevel.Field(60f).Cylinder(TestLevel.At(30, 30), 4f);
        var mesh = level.Build();
        var crowd = new NavigationCrowd(mesh);
        var destinations = new List<Vector3>();
        for (var i = 0; i < 100; i++)
        {
            var motor = new NavigationAgentMotor(position: TestLevel.At(5 + (i % 10 * 1.2f), 25 + (i / 10 * 1.2f))) { StoppingDistance = 0.1f };
            crowd.Add(motor);
            var slot = TestLevel.At(45 + (i % 10 * 1.5f), 23 + (i / 10 * 1.5f));
            destinations.Add(slot);
            motor.SetDestination(slot);
        }

        var minClearance = float.MaxValue;
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            crowd.Step(Frame);
            for (var i = 0; i < crowd.Count; i++)
            {
                minClearance = MathF.Min(minClearance, level.ObstacleDistance(new Vector2(crowd[i].Position.X, crowd[i].Position.Z)) - level.AgentRadius);
            }
        }

        Assert.True(minClearance >= -2e-3f, $"a motor came {-minClearance} inside the obstacle");
        for (var i = 0; i < crowd.Count; i++)
        {
            Assert.True(Vector3.Distance(crowd[i].Position, destinations[i]) < 0.35f, $"motor {i} is at {crowd[i].Position}, its slot {destinations[i]}");
        }
    }

    [Fact]
    public void Removed_and_disabled_motors_are_left_alone()
    {
        var mesh = TestLevel.Field(20f).Build();
        var crowd = new NavigationCrowd(mesh, capacity: 1);
        var kept = new NavigationAgentMotor(position: TestLevel.At(10, 10));
        var removed = new NavigationAgentMotor(position: TestLevel.At(10, 10));
        var disabled = new NavigationAgentMotor(position: TestLevel.At(10, 10)) { Enabled = false };
        crowd.Add(kept);
        crowd.Add(removed);
        crowd.Add(disabled);
        Assert.True(crowd.Remove(removed));
        Assert.False(crowd.Remove(removed));

        for (var frame = 0; frame < 60; frame++)
        {
            crowd.Step(Frame);
        }

        Assert.Equal(2, crowd.Count);
        Assert.Equal(TestLevel.At(10, 10), kept.Position);
        Assert.Equal(TestLevel.At(10, 10), disabled.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4096)]
    public void Two_overlapping_motors_are_each_pushed_half_the_overlap_at_the_rate_whatever_the_bucket_count(int capacity)
    {
        // With room for one motor the grid has four buckets, so most of a motor's nine cells share one: each
        // neighbour must still be counted once.
        var mesh = TestLevel.Field(20f).Build();
        var crowd = new NavigationCrowd(mesh, capacity);
        var left = new NavigationAgentMotor(position: TestLevel.At(10, 10)) { Radius = 0.35f };
        var right = new NavigationAgentMotor(position: TestLevel.At(10.3f, 10)) { Radius = 0.35f };
        crowd.Add(left);
        crowd.Add(right);

        crowd.Step(Frame);

        // Overlap 0.4, half of it each way, a sixth of that in one frame at 10 a second.
        var share = 10f * Frame;
        Assert.Equal(10f - (0.2f * share), left.Position.X, 4);
        Assert.Equal(10.3f + (0.2f * share), right.Position.X, 4);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(64)]
    [InlineData(4096)]
    public void In_a_packed_crowd_every_overlapping_pair_pushes_once_whatever_the_bucket_count(int capacity)
    {
        var (crowd, start) = PackedCrowd(capacity);

        crowd.Step(Frame);

        for (var i = 0; i < crowd.Count; i++)
        {
            var expected = Vector2.Zero;
            for (var j = 0; j < crowd.Count; j++)
            {
                var offset = start[i] - start[j];
                var reach = crowd[i].Radius + crowd[j].Radius;
                if (j != i && offset.Length() < reach)
                {
                    expected += Vector2.Normalize(offset) * ((reach - offset.Length()) * 0.5f * SeparationShare);
                }
            }

            var moved = Flat(crowd[i].Position) - start[i];
            Assert.True(Vector2.Distance(moved, expected) < 1e-4f, $"motor {i} moved {moved}, its overlaps add up to {expected}");
        }
    }

    [Fact]
    public void A_motors_pushes_add_up_in_the_order_of_its_neighbours_cells_rows_first_and_by_index_within_a_cell()
    {
        // Float sums depend on their order, and replays on the sums' last bits. The cells are as wide as the largest
        // reach; with this many buckets no two cells around a motor of these crowds share one. Few motors' sums tell
        // the orders apart, so the crowd is packed twenty ways.
        var cell = 2f * 0.5f;
        var mixedOrders = 0;
        for (var seed = 1; seed <= 20; seed++)
        {
            mixedOrders += CheckScanOrder(seed, cell);
        }

        Assert.True(mixedOrders > 0, "no motor of the fixtures tells the orders apart");
    }

    // The motors whose pushes add up to other bits in index order than in the scan's.
    private static int CheckScanOrder(int seed, float cell)
    {
        var (crowd, start) = PackedCrowd(4096, seed);
        var mixedOrders = 0;

        crowd.Step(Frame);

        for (var i = 0; i < crowd.Count; i++)
        {
            var neighbours = new List<(int Row, int Column, int Index, Vector2 Push)>();
            for (var j = 0; j < crowd.Count; j++)
            {
                var offset = start[i] - start[j];
                var distance = offset.Length();
                var reach = crowd[i].Radius + crowd[j].Radius;
                if (j != i && offset.LengthSquared() < reach * reach)
                {
                    neighbours.Add((CellOf(start[j].Y, cell), CellOf(start[j].X, cell), j, offset / distance * ((reach - distance) * 0.5f)));
                }
            }

            var inOrder = neighbours.OrderBy(n => n.Row).ThenBy(n => n.Column).ThenBy(n => n.Index).ToList();
            var push = Vector2.Zero;
            var byIndex = Vector2.Zero;
            foreach (var n in inOrder)
            {
                push += n.Push;
            }

            foreach (var n in neighbours)
            {
                byIndex += n.Push;
            }

            mixedOrders += push == byIndex ? 0 : 1;
            var expected = start[i] + (push * SeparationShare);
            Assert.Equal(expected.X, crowd[i].Position.X);
            Assert.Equal(expected.Y, crowd[i].Position.Z);
        }

        return mixedOrders;
    }

    [Fact]
    public void Two_groups_that_walk_into_each_other_and_press_together_allocate_nothing()
    {
        // A first crowd walks the same way only to have every path of the step compiled. The runtime can still
        // allocate once on a loaded machine, so the least of up to three fresh crowds counts: a list that grows does
        // so in every fresh crowd and still fails it.
        PressTogether();
        var least = long.MaxValue;
        for (var attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            least = Math.Min(least, PressTogether());
        }

        Assert.Equal(0, least);
    }

    /// <summary>
    /// Two groups start apart, without one overlap, and meet head on, so the crowd's lists of overlapping pairs fill
    /// only on the way: they must have room from the start. Returns the bytes allocated after the first step.
    /// </summary>
    private static long PressTogether()
    {
        var mesh = TestLevel.Field(40f).Build();
        var crowd = new NavigationCrowd(mesh);
        for (var i = 0; i < 200; i++)
        {
            var row = i % 100 / 10;
            var column = i % 10;
            var west = i < 100;
            var motor = new NavigationAgentMotor(position: TestLevel.At((west ? 5f : 25f) + column, 15f + row)) { Radius = 0.35f };
            crowd.Add(motor);
            motor.SetDestination(TestLevel.At((west ? 25f : 5f) + column, 15f + row));
        }

        crowd.Step(Frame);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 60 * 5; frame++)
        {
            crowd.Step(Frame);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static float SeparationShare => 10f * Frame;

    private static int CellOf(float v, float cell) => (int)MathF.Floor(v * (1f / cell));

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    // Sixty motors of mixed sizes (the largest 0.5) packed into a few square metres, many with three neighbours or
    // more, some on one cell border. With few buckets the rows' runs of buckets overlap and wrap around the table;
    // with 8192, rows 51 and 52 lie on either side of the table's end, so a motor in row 52 meets its pushes from
    // the row below after its own and has them put in order.
    private static (NavigationCrowd Crowd, List<Vector2> Start) PackedCrowd(int capacity, int seed = 3)
    {
        var mesh = TestLevel.Field(60f).Build();
        var crowd = new NavigationCrowd(mesh, capacity);
        var random = new Random(seed);
        var start = new List<Vector2>();
        for (var i = 0; i < 60; i++)
        {
            var position = TestLevel.At(8f + (random.NextSingle() * 3f), 50.5f + (random.NextSingle() * 3f));
            if (i % 7 == 0)
            {
                position.X = 9f;
            }

            start.Add(Flat(position));
            crowd.Add(new NavigationAgentMotor(position: position) { Radius = i == 0 ? 0.5f : 0.2f + (0.3f * random.NextSingle()) });
        }

        return (crowd, start);
    }
}

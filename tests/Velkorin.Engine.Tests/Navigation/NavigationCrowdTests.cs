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
}

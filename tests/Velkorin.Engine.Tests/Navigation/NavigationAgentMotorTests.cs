/*
 * Drives a NavigationAgentMotor directly, with no world or host around it, over meshes baked from
 * small test levels. Each test puts its own motor on a mesh, mostly gives it a destination,
 * advances it with Step by a chosen time and reads position, velocity, facing and remaining
 * distance. The expected values come from plain kinematics, speed or acceleration times time, or
 * from a second plan by FindPath over the same mesh.
 */
using System.Numerics;
using Velkorin.Engine.Navigation;

namespace Velkorin.Engine.Tests.Navigation;

public class NavigationAgentMotorTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Without obstacles a path is one straight leg, so its length can be worked out by hand. The
    /// tests move only their motors, which lets them share one bake.
    /// </summary>
    private static readonly NavigationMesh OpenField = TestLevel.Field(60f).Build();

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(2.5f, true)]
    [InlineData(0f, false)]
    [InlineData(1f, false)]
    public void Walk_ends_at_the_stopping_distance_at_rest_without_overshoot(float stoppingDistance, bool autoBraking)
    {
        var motor = new NavigationAgentMotor(OpenField, TestLevel.At(10, 10)) { StoppingDistance = stoppingDistance, AutoBraking = autoBraking };
        var destination = TestLevel.At(30, 10);
        Assert.True(motor.SetDestination(destination));
        Assert.Equal(20f, motor.RemainingDistance, 3);

        var previous = float.MaxValue;
        // Both conditions must clear: a motor within the stopping distance but still rolling goes
        // on. The limit of 900 frames, 15 seconds, leaves a motor that does not come to rest to
        // the checks below.
        for (var frame = 0; frame < 60 * 15 && (motor.RemainingDistance > stoppingDistance || motor.Velocity != Vector3.Zero); frame++)
        {
            motor.Step(Frame);
            var left = Vector3.Distance(motor.Position, destination);
            Assert.True(left <= previous + 1e-5f, $"frame {frame}: moved away from the destination");
            Assert.True(motor.Velocity.Length() <= motor.Speed + 1e-4f);
            previous = left;
        }

        Assert.True(motor.RemainingDistance <= stoppingDistance + 1e-3f);
        // Measured from the position, this fails on a halt too early as well as too late: with 2.5
        // the motor must stand at X 27.5.
        Assert.Equal(stoppingDistance, Vector3.Distance(motor.Position, destination), 2);
        Assert.Equal(Vector3.Zero, motor.Velocity);
        // Standing still afterwards: no creeping, no circling.
        var rest = motor.Position;
        for (var i = 0; i < 60; i++)
        {
            motor.Step(Frame);
        }

        Assert.Equal(rest, motor.Position);
    }

    [Fact]
    public void Walk_around_an_obstacle_keeps_clear_and_speeds_up_at_the_set_acceleration()
    {
        // The wall spans X 19 to 21 and Z 12 to 28, across the straight way of about 20.02. Even
        // around its bare corners the path is about 25.4 long, so the limit of 24 below tells a
        // detour from a straight line.
        var level = TestLevel.Field(40f).Box(TestLevel.At(20, 20), new Vector2(1f, 8f));
        var motor = new NavigationAgentMotor(level.Build(), TestLevel.At(10, 20)) { Speed = 5f, Acceleration = 10f };
        motor.SetDestination(TestLevel.At(30, 21));
        var planned = motor.RemainingDistance;
        Assert.True(planned > 24f, "the remaining distance is the length of the path around the wall, set at once");

        motor.Step(0.1f);
        Assert.Equal(1f, motor.Velocity.Length(), 3);
        for (var frame = 0; frame < 60 * 20 && motor.RemainingDistance > 0f; frame++)
        {
            var before = motor.RemainingDistance;
            // Braking from 5 at 10 takes 25 / 20 = 1.25 units, so with more than 2 left the motor
            // need not slow for the end yet. Both values are taken before the step, as the travel
            // of one frame, 5 / 60 or about 0.083, is checked as a difference.
            var cruising = motor.Velocity.Length() == motor.Speed && before > 2f;
            motor.Step(Frame);
            Assert.True(level.ObstacleDistance(new Vector2(motor.Position.X, motor.Position.Z)) - level.AgentRadius >= -2e-3f, $"entered the wall at {motor.Position}");

            // At full speed the walk goes on past every corner without a halt: the rest shrinks by a frame's travel.
            if (cruising)
            {
                Assert.Equal(motor.Speed * Frame, before - motor.RemainingDistance, 3);
            }
        }

        Assert.Equal(0f, motor.RemainingDistance);
        Assert.True(Vector3.Distance(motor.Position, TestLevel.At(30, 21)) < 1e-2f);
    }

    [Fact]
    public void A_destination_that_drifts_a_little_keeps_the_path_and_one_that_jumps_is_planned_again()
    {
        var mesh = TestLevel.Field(40f).Box(TestLevel.At(20, 20), new Vector2(1f, 8f)).Build();
        var motor = new NavigationAgentMotor(mesh, TestLevel.At(10, 20));
        var fresh = new NavigationPath();
        motor.SetDestination(TestLevel.At(30, 22));
        var corners = motor.PathCorners.ToArray();
        Assert.True(corners.Length > 2);

        // A drift of about 0.71 units: the corners planned around the wall stay, and only the last
        // one becomes the new destination.
        motor.SetDestination(TestLevel.At(30.5f, 22.5f));

        Assert.Equal(corners[..^1], motor.PathCorners[..^1].ToArray());
        Assert.Equal(TestLevel.At(30.5f, 22.5f), motor.PathCorners[^1]);
        // A separate plan from the same spot gives the expected length, so the remaining distance
        // must follow the moved end although the other corners were kept.
        mesh.FindPath(motor.Position, TestLevel.At(30.5f, 22.5f), NavigationAreaMask.All, fresh);
        Assert.Equal(fresh.Length, motor.RemainingDistance, 3);

        // On the last leg, past the wall, a drift moves the end the motor walks to.
        for (var frame = 0; frame < 60 * 10 && motor.Position.X < 24f; frame++)
        {
            motor.Step(Frame);
        }

        motor.SetDestination(TestLevel.At(30.7f, 22.3f));
        Assert.Equal(Vector3.Distance(motor.Position, TestLevel.At(30.7f, 22.3f)), motor.RemainingDistance, 3);
        for (var frame = 0; frame < 60 * 10 && motor.RemainingDistance > 0f; frame++)
        {
            motor.Step(Frame);
        }

        Assert.True(Vector3.Distance(motor.Position, TestLevel.At(30.7f, 22.3f)) < 1e-2f);

        // Far away, on the other side of the wall's middle: a new path from where the motor stands.
        motor.SetDestination(TestLevel.At(30, 5));

        // From near 30.7, 22.3 the destination has jumped some 17 units, so here all corners, the
        // first included, must match a fresh plan.
        mesh.FindPath(motor.Position, TestLevel.At(30, 5), NavigationAreaMask.All, fresh);
        Assert.Equal(fresh.Corners.ToArray(), motor.PathCorners.ToArray());
        Assert.Equal(fresh.Length, motor.RemainingDistance, 3);
    }

    [Fact]
    public void Stopped_flag_brakes_to_a_halt_keeps_the_destination_and_resumes()
    {
        var motor = new NavigationAgentMotor(OpenField, TestLevel.At(5, 30)) { Speed = 4f, Acceleration = 8f };
        var destination = TestLevel.At(55, 30);
        motor.SetDestination(destination);
        for (var i = 0; i < 60; i++)
        {
            motor.Step(Frame);
        }

        Assert.Equal(4f, motor.Velocity.Length(), 3);
        motor.IsStopped = true;
        // 4 - 8 * 0.25 = 2, and the next quarter second takes the rest. The whole second after
        // that must not carry the speed below zero and roll the motor back.
        motor.Step(0.25f);
        Assert.Equal(2f, motor.Velocity.Length(), 3);
        motor.Step(0.25f);
        Assert.Equal(Vector3.Zero, motor.Velocity);
        var halted = motor.Position;
        motor.Step(1f);
        Assert.Equal(halted, motor.Position);
        Assert.Equal(destination, motor.Destination);
        // About 4 of the 50 units are used up: 1 speeding up, 2 at full speed and 1 braking.
        Assert.True(motor.RemainingDistance > 40f);

        motor.IsStopped = false;
        for (var i = 0; i < 60 * 20 && motor.RemainingDistance > 0f; i++)
        {
            motor.Step(Frame);
        }

        Assert.Equal(0f, motor.RemainingDistance);
    }

    [Fact]
    public void Relative_moves_stay_on_the_mesh_and_out_of_obstacles()
    {
        var level = TestLevel.Field(40f).Cylinder(TestLevel.At(20, 20), 2f);
        var motor = new NavigationAgentMotor(level.Build(), TestLevel.At(20, 14));

        // Aims from Z 14 straight through the cylinder, which lies between Z 18 and 22. Move needs
        // neither a destination nor a Step; the second one runs far past the border and is cut off
        // at X 0.
        motor.Move(new Vector3(0f, 0f, 10f));
        Assert.True(level.ObstacleDistance(new Vector2(motor.Position.X, motor.Position.Z)) - level.AgentRadius >= -1e-3f);
        motor.Move(new Vector3(-50f, 0f, 0f));
        Assert.Equal(0f, motor.Position.X, 3);
    }

    [Fact]
    public void Facing_turns_toward_the_way_at_the_angular_speed()
    {
        var motor = new NavigationAgentMotor(OpenField, TestLevel.At(30, 30)) { AngularSpeed = 90f };
        motor.SetFacing(Vector3.UnitZ);
        motor.SetDestination(TestLevel.At(50, 30));

        motor.Step(0.5f);
        // Half a second at 90 degrees per second: 45 degrees from +Z toward +X.
        Assert.Equal(MathF.Cos(MathF.PI / 4f), motor.Facing.Z, 3);
        Assert.Equal(MathF.Sin(MathF.PI / 4f), motor.Facing.X, 3);
        // Only 45 degrees are left while a second allows 90, so the turn must end on the way, +X,
        // and not swing past it.
        motor.Step(1f);
        Assert.Equal(1f, motor.Facing.X, 4);
    }

    [Fact]
    public void Warp_puts_the_motor_on_the_mesh_and_plans_again_or_leaves_it_off_the_mesh_and_idle()
    {
        var motor = new NavigationAgentMotor(OpenField, TestLevel.At(10, 10));
        motor.SetDestination(TestLevel.At(20, 10));

        // Too far from the mesh: it stands there and goes nowhere.
        Assert.False(motor.Warp(TestLevel.At(-20, 10)));
        motor.Step(1f);
        Assert.Equal(TestLevel.At(-20, 10), motor.Position);
        Assert.Equal(0f, motor.RemainingDistance);

        // One unit outside the border is near enough to be put on the edge. The 20 units left lead
        // to the destination set before the failed warp, so the motor must have kept it while
        // idle.
        Assert.True(motor.Warp(TestLevel.At(-1, 10)));
        Assert.Equal(TestLevel.At(0, 10), motor.Position);
        Assert.Equal(20f, motor.RemainingDistance, 3);
    }

    [Fact]
    public void Disabled_motor_does_not_move()
    {
        var motor = new NavigationAgentMotor(OpenField, TestLevel.At(10, 10));
        motor.SetDestination(TestLevel.At(20, 10));
        motor.Enabled = false;

        motor.Step(1f);

        Assert.Equal(TestLevel.At(10, 10), motor.Position);
    }
}

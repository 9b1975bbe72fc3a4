/*
 * Checks how RigidBody and PhysicsSystem move scene objects: velocity changes, falling, rest and
 * sleep, deactivation, static obstacles and the fixed step. Each test adds bodies to an
 * EmptyScene, advances it through the host or the world, and then reads the object's position,
 * which follows the simulated body. Expected values come from the geometry and the frame time,
 * with tolerances where contact or damping makes the result inexact.
 */
using System.Numerics;
using Velkorin.Engine.Physics;

namespace Velkorin.Engine.Tests.Physics;

public class RigidBodyTests
{
    private readonly EmptyScene _scene = new();

    [Theory]
    [InlineData(1f)]
    [InlineData(80f)]
    public void A_velocity_change_moves_the_body_whatever_its_mass(float mass)
    {
        // Gravity is off so that the height must stay at 5 and the sideways travel can be judged
        // alone: 2 units per second for one second.
        var body = _scene.Create("crate", new Vector3(0f, 5f, 0f)).Add(new RigidBody { Mass = mass, UseGravity = false, Shape = BodyShape.Box });

        body.AddVelocityChange(new Vector3(2f, 0f, 0f));
        // The new velocity can be read before any step has run, and it is 2 for both masses,
        // unlike an impulse, which would be divided by the mass.
        Assert.Equal(2f, body.Velocity.X, 4);
        _scene.Host.RunFor(1f);

        // Jitter's small default damping takes a few percent over a second.
        Assert.InRange(body.Object.Position.X, 1.8f, 2.05f);
        Assert.Equal(5f, body.Object.Position.Y, 3);
    }

    [Fact]
    public void A_pushed_soldier_falls_backwards_comes_to_rest_on_the_ground_and_sleeps()
    {
        // A capsule 1.8 high with its centre at 0.9 starts upright with its foot at height 0.
        var soldier = _scene.Create("ragdoll", new Vector3(0f, 0.9f, 0f));
        var body = soldier.Add(new RigidBody { Mass = 70f, Radius = 0.3f, Height = 1.8f });

        body.AddVelocityChange(-soldier.Forward * 4f);
        var lowest = float.MaxValue;
        // Stays -1 if the body does not fall asleep within 360 frames, which then fails the range
        // check below.
        var asleepAfter = -1f;
        for (var frame = 1; frame <= 60 * 6 && asleepAfter < 0f; frame++)
        {
            _scene.Host.Step();
            lowest = MathF.Min(lowest, soldier.Position.Y);
            if (body.IsSleeping)
            {
                asleepAfter = frame / 60f;
            }
        }

        Assert.InRange(asleepAfter, 0.5f, 5f);
        Assert.True(soldier.Position.Z < -0.5f, "pushed backwards along -forward");
        // Lying down, the capsule's centre rests one radius above the ground and never sank below it.
        Assert.Equal(0.3f, soldier.Position.Y, 1);
        Assert.True(lowest > 0.25f, $"sank to {lowest}");
        var rest = soldier.Position;
        _scene.Host.Step(30);
        // Exact equality is meant: a sleeping body must not creep at all in 30 frames.
        Assert.Equal(rest, soldier.Position);

        // A second push (another hit on a dead soldier) wakes it.
        body.AddVelocityChange(new Vector3(0f, 3f, 0f));
        // Ten frames are a sixth of a second, so a speed of 3 lifts the body at most 0.5; asking
        // for 0.1 leaves room for gravity.
        _scene.Host.Step(10);
        Assert.False(body.IsSleeping);
        Assert.True(soldier.Position.Y > rest.Y + 0.1f);
    }

    [Fact]
    public void A_deactivated_tree_stops_its_bodies_and_starts_them_at_rest_when_active_again()
    {
        var unit = _scene.Create("unit", new Vector3(0f, 0f, 0f));
        var model = _scene.Create("ragdoll model", new Vector3(0f, 4f, 0f), parent: unit);
        var body = model.Add(new RigidBody { Mass = 5f });
        _scene.Host.Step(20);
        var fallen = model.Position;
        Assert.True(fallen.Y < 4f);

        // The body sits on a child, so this checks that deactivating a parent reaches it.
        unit.SetActive(false);
        Assert.False(body.IsSimulated);
        _scene.Host.Step(30);
        Assert.Equal(fallen, model.Position);
        Assert.Equal(0, _scene.World.RequireSystem<PhysicsSystem>().BodyCount);

        // Moved while out of the simulation: the body must start again from here, not from where
        // it had fallen to.
        model.Position = new Vector3(3f, 2f, 0f);
        unit.SetActive(true);
        Assert.True(body.IsSimulated);
        // The speed gained in the first fall must not survive the pause.
        Assert.Equal(Vector3.Zero, body.Velocity);
        _scene.Host.Step(5);
        Assert.Equal(3f, model.Position.X, 3);
        Assert.True(model.Position.Y < 2f, "falls again from where it was put");
    }

    [Fact]
    public void Bodies_land_on_static_obstacles()
    {
        var block = _scene.Create("block", new Vector3(0f, 1f, 0f));
        block.Add(new BoxCollider { Size = new Vector3(4f, 2f, 4f) });
        block.Add(new StaticBody());
        var crate = _scene.Create("crate", new Vector3(0.5f, 4f, 0f))
            .Add(new RigidBody { Shape = BodyShape.Box, Size = new Vector3(1f, 1f, 1f) });

        Assert.True(_scene.Host.RunUntil(() => crate.IsSleeping, 60 * 5));

        // The block's top is at 1 + 1 = 2, and the crate's centre rests half its height above
        // that, at 2.5.
        Assert.Equal(2.5f, crate.Object.Position.Y, 1);
    }

    [Fact]
    public void Steps_are_fixed_and_capped_per_frame()
    {
        _scene.Create("crate", new Vector3(0f, 50f, 0f)).Add(new RigidBody());
        var physics = _scene.World.RequireSystem<PhysicsSystem>();

        _scene.World.Step(0.25f);
        // A quarter of a second holds 25 steps of 1/100 s, but one frame runs no more than 5.
        Assert.Equal(5, physics.StepCount);

        // 1/60 s frames take one or two steps of 1/100 s: five steps in three frames.
        _scene.World.Step(1f / 60f);
        _scene.World.Step(1f / 60f);
        _scene.World.Step(1f / 60f);
        // Also shows that the 20 steps cut off above are dropped: if they were owed, these three
        // frames would run up to 5 each. One step either way allows for a remainder of time
        // between frames.
        Assert.InRange(physics.StepCount - 5, 4, 6);

        _scene.World.Time.TimeScale = 0f;
        var before = physics.StepCount;
        _scene.Host.Step(10);
        Assert.Equal(before, physics.StepCount);
    }
}

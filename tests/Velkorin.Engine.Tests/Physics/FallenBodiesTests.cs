/*
 * Tests how rigid bodies settle, sleep, park and meet each other, using boxes dropped or placed in
 * an EmptyScene. Each test creates its objects, steps the host for a fixed time or until bodies
 * sleep, and then reads positions and sleep flags. Several tests hinge on CollidesWithBodies and
 * IsKinematic, which decide whether a pair of bodies may touch. Frame counts stand for time at 60
 * steps a second.
 */
using System.Numerics;
using Velkorin.Engine.Physics;

namespace Velkorin.Engine.Tests.Physics;

public class FallenBodiesTests
{
    private static readonly Vector3 LyingSize = new(0.7f, 0.42f, 1.9f);
    /// <summary>
    /// The height 0.21 is half of the 0.42 thickness, so the box's underside is level with the
    /// object's origin; along z it reaches from -1.75 to 0.15.
    /// </summary>
    private static readonly Vector3 LyingCenter = new(0f, 0.21f, -0.8f);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no bodies carry over between
    /// cases.
    /// </summary>
    private readonly EmptyScene _scene = new();

    [Fact]
    public void A_heap_of_fallen_bodies_falls_backwards_sleeps_within_two_seconds_and_stays_put_on_the_ground()
    {
        // Fifty soldiers half a metre apart, facing every way, dropped from up to a metre and pushed backwards:
        // their bodies land across each other.
        var bodies = new List<RigidBody>();
        var starts = new List<Vector3>();
        var facings = new List<Vector3>();
        for (var i = 0; i < 50; i++)
        {
            // Rows of seven: i = 8 gives x = -1, height 0.6 and z = -1.25.
            var soldier = _scene.Create("fallen", new Vector3(((i % 7) * 0.5f) - 1.5f, 0.2f * (i % 5), ((i / 7) * 0.5f) - 1.75f));
            soldier.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.65f);
            var body = soldier.Add(new RigidBody { Mass = 70f, Shape = BodyShape.Box, Size = LyingSize, Center = LyingCenter });
            // The push runs from 2.5 to 5, so neighbours travel different distances.
            body.AddVelocityChange(-soldier.Forward * (2.5f + (0.5f * (i % 6))));
            bodies.Add(body);
            starts.Add(soldier.Position);
            facings.Add(soldier.Forward);
        }

        var lowest = float.MaxValue;
        var frames = 0;
        // Ends early once all sleep. The lowest point is taken after each step, so a brief sinking
        // during a landing counts too.
        while (frames < 120 && !bodies.TrueForAll(static b => b.IsSleeping))
        {
            _scene.Host.Step();
            frames++;
            lowest = MathF.Min(lowest, LowestPoint(bodies));
        }

        Assert.True(bodies.TrueForAll(static b => b.IsSleeping), $"{_scene.World.RequireSystem<PhysicsSystem>().AwakeBodyCount} still awake after 2 s");
        Assert.True(lowest > -0.03f, $"sank to {lowest}");
        for (var i = 0; i < bodies.Count; i++)
        {
            var moved = bodies[i].Object.Position - starts[i];
            // Measured along each body's own starting direction: it must have gone more than half
            // a unit backwards, whichever way it faced.
            Assert.True(Vector3.Dot(moved, facings[i]) < -0.5f, $"body {i} moved {moved}, facing {facings[i]}");
        }

        // Compared exactly, without tolerance: a sleeping heap may not creep at all in two further
        // seconds.
        var rests = bodies.ConvertAll(static b => b.Object.Position);
        _scene.Host.Step(120);
        Assert.True(bodies.TrueForAll(static b => b.IsSleeping));
        Assert.Equal(rests, bodies.ConvertAll(static b => b.Object.Position));
        Assert.Equal(0, _scene.World.RequireSystem<PhysicsSystem>().AwakeBodyCount);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void A_body_lands_on_another_only_when_both_collide_with_bodies(bool lowerCollides, bool upperCollides, bool stacks)
    {
        var lower = _scene.Create("lower", new Vector3(0f, 0.5f, 0f))
            .Add(new RigidBody { Shape = BodyShape.Box, Size = Vector3.One, CollidesWithBodies = lowerCollides });
        // The upper box starts half a unit above the lower one's top. It ends at 1.5 if it is
        // stopped there, or at 0.5 on the ground, sharing the lower box's place.
        var upper = _scene.Create("upper", new Vector3(0f, 2f, 0f))
            .Add(new RigidBody { Shape = BodyShape.Box, Size = Vector3.One, CollidesWithBodies = upperCollides });

        Assert.True(_scene.Host.RunUntil(() => lower.IsSleeping && upper.IsSleeping, 60 * 5));

        Assert.Equal(0.5f, lower.Object.Position.Y, 1);
        Assert.Equal(stacks ? 1.5f : 0.5f, upper.Object.Position.Y, 1);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_resting_body_leaves_the_simulation_only_when_nothing_can_touch_it(bool collidesWithBodies, bool kinematicNearby, bool leaves)
    {
        var resting = _scene.Create("resting", new Vector3(0f, 0.5f, 0f))
            .Add(new RigidBody { Shape = BodyShape.Box, Size = Vector3.One, CollidesWithBodies = collidesWithBodies });
        if (kinematicNearby)
        {
            // The facing sides are 4 units apart, so the pusher never touches the box; its
            // presence alone must keep the box from being parked.
            _scene.Create("pusher", new Vector3(-5f, 0.5f, 0f)).Add(new RigidBody { Shape = BodyShape.Box, Size = Vector3.One, IsKinematic = true });
        }

        Assert.True(_scene.Host.RunUntil(() => resting.IsSleeping, 60 * 3));
        _scene.Host.Step(5);
        Assert.Equal(leaves, resting.IsParked);
        // A parked body still reports itself as simulated and asleep, so callers cannot tell the
        // difference from these two flags.
        Assert.True(resting.IsSimulated && resting.IsSleeping);

        // Put back as it lay, with the velocity it had: moving it works as on any sleeping body.
        var lay = resting.Object.Position;
        resting.AddVelocityChange(new Vector3(0f, 4f, 0f));
        // Checked before any step: the velocity change itself must end the parking.
        Assert.False(resting.IsParked);
        Assert.Equal(4f, resting.Velocity.Y, 1);
        // Six steps are 0.1 s, a rise of about 0.4 at this speed before gravity takes its share,
        // so 0.2 leaves room.
        _scene.Host.Step(6);
        Assert.True(resting.Object.Position.Y > lay.Y + 0.2f, $"still at {resting.Object.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bodies_lying_into_each_other_meet_once_a_switch_lets_them(bool byKinematic)
    {
        // Two boxes overlapping by 0.4 that may not meet: their pair is left out while they lie still, and must come
        // back when a switch changes, although neither has moved.
        var first = _scene.Create("first", new Vector3(0f, 0.5f, 0f)).Add(new RigidBody { Shape = BodyShape.Box, Size = Vector3.One });
        var second = _scene.Create("second", new Vector3(0f, 0.5f, 0.6f)).Add(new RigidBody { Shape = BodyShape.Box, Size = Vector3.One, CollidesWithBodies = true });
        _scene.Host.Step(3);
        // An unchanged gap of 0.6 shows that the overlapping boxes are being ignored.
        Assert.Equal(0.6f, second.Object.Position.Z - first.Object.Position.Z, 2);

        if (byKinematic)
        {
            // The second box already collides with bodies, so changing either switch on the first
            // is enough to make the pair meet.
            first.IsKinematic = true;
        }
        else
        {
            first.CollidesWithBodies = true;
        }

        _scene.Host.Step(20);
        // Unit boxes stop overlapping at a distance of 1; 0.9 allows for some remaining overlap.
        Assert.True(second.Object.Position.Z - first.Object.Position.Z > 0.9f, $"still {second.Object.Position.Z - first.Object.Position.Z} apart");
    }

    [Fact]
    public void A_kinematic_body_pushes_bodies_that_do_not_collide_with_bodies()
    {
        var resting = _scene.Create("resting", new Vector3(0f, 0.5f, 0f)).Add(new RigidBody { Shape = BodyShape.Box, Size = Vector3.One });
        Assert.True(_scene.Host.RunUntil(() => resting.IsSleeping, 60 * 3));
        var pusher = _scene.Create("pusher", new Vector3(-2f, 0.5f, 0f));
        pusher.Add(new RigidBody { Shape = BodyShape.Box, Size = Vector3.One, IsKinematic = true });

        // The pusher moves from x = -2 to 0 in one second, bringing its front side to 0.5. A box
        // pushed ahead of it ends near x = 1, an ignored one stays at 0.
        for (var frame = 0; frame < 60; frame++)
        {
            pusher.Position += new Vector3(2f / 60f, 0f, 0f);
            _scene.Host.Step();
        }

        Assert.True(resting.Object.Position.X > 0.5f, $"the resting body stayed at {resting.Object.Position}");
    }

    private static float LowestPoint(List<RigidBody> bodies)
    {
        var lowest = float.MaxValue;
        foreach (var body in bodies)
        {
            var half = body.Size * 0.5f;
            for (var corner = 0; corner < 8; corner++)
            {
                // The three bits of the number pick the signs: corner 5 is +X, -Y, +Z.
                var offset = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                // The body's centre offset is added before the rotation, since it turns with the
                // object.
                lowest = MathF.Min(lowest, (body.Object.Position + Vector3.Transform(body.Center + offset, body.Object.Rotation)).Y);
            }
        }

        return lowest;
    }
}

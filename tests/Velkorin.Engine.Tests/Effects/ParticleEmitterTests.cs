/*
 * Checks how an emitter spawns, moves, colours and drops particles while a headless host steps the
 * frames. Most tests create an emitter in _scene through the Emitter helper, emit by hand or with
 * Play, and read Particles and LiveCount. The tests of repeatable randomness build their own
 * seeded scenes, so that both runs start from the same random state. One test keeps a plain list
 * as a model of the buffer and compares the two slot by slot in each frame.
 */
using System.Numerics;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Tests.Physics;

namespace Velkorin.Engine.Tests.Effects;

public class ParticleEmitterTests
{
    /// <summary>
    /// xUnit creates the class anew for each test and each theory row, so no emitter or particle
    /// carries over from one to the next.
    /// </summary>
    private readonly EmptyScene _scene = new();

    [Fact]
    public void Emitted_particles_live_for_their_lifetime_and_fade_to_the_end_colour()
    {
        var emitter = Emitter(new Vector3(2f, 1f, 0f), new ParticleEmitter
        {
            Lifetime = 0.5f, StartColor = new ColorRgba(1f, 0.8f, 0.2f), EndColor = new ColorRgba(1f, 0.8f, 0.2f, 0f),
        });

        emitter.Emit(10);
        Assert.Equal(10, emitter.LiveCount);
        // The emitter sets no ShapeRadius, so the 0.1 limit rests on its default shape; 1e-5
        // allows for rounding.
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.Position, new Vector3(2f, 1f, 0f)) <= 0.1f + 1e-5f));

        // Fifteen steps reach half of the 0.5 s lifetime, where alpha on its way from 1 to 0
        // stands at 0.5. The next fifteen complete the lifetime, and a particle whose age reaches
        // it is gone.
        _scene.Host.Step(15);
        Assert.Equal(10, emitter.LiveCount);
        Assert.All(emitter.Particles.ToArray(), p => Assert.Equal(0.5f, p.Color.A, 2));

        _scene.Host.Step(15);
        Assert.Equal(0, emitter.LiveCount);
    }

    [Fact]
    public void A_full_buffer_drops_what_does_not_fit()
    {
        var emitter = Emitter(Vector3.Zero, new ParticleEmitter { MaxParticles = 8, Lifetime = 1f });

        emitter.Emit(5);
        // Of this second burst three particles fill the buffer from 5 to 8 and two are dropped.
        emitter.Emit(5);
        Assert.Equal(8, emitter.LiveCount);

        // Outlasts the 1 s lifetime, so the old particles free their slots and the count
        // afterwards is that of the new burst alone.
        _scene.Host.RunFor(1.1f);
        emitter.Emit(3);
        Assert.Equal(3, emitter.LiveCount);
    }

    [Theory]
    [InlineData(EmitterShape.Cone)]
    [InlineData(EmitterShape.Hemisphere)]
    [InlineData(EmitterShape.Sphere)]
    public void Directions_follow_the_shape_turned_with_the_emitter(EmitterShape shape)
    {
        // Turned to face world +X: the shape's forward (+Z) is world +X.
        var emitter = Emitter(Vector3.Zero, new ParticleEmitter { Shape = shape, ShapeAngle = 20f, ShapeRadius = 0.5f, StartSpeed = 2f, MaxParticles = 500 });
        // The turn has to precede Emit, because the velocities are read right after it with no
        // frame in between.
        emitter.Object.Rotation = Placement.Yaw(90f);

        emitter.Emit(500);

        var particles = emitter.Particles.ToArray();
        Assert.All(particles, p => Assert.Equal(2f, p.Velocity.Length(), 3));
        // The dot product of two unit vectors is the cosine of the angle between them: 1 means
        // straight along the emitter's facing, 0 sideways and -1 backwards. The start speed of 2
        // keeps Normalize away from a zero vector.
        var cosines = particles.Select(p => Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX)).ToArray();
        switch (shape)
        {
            case EmitterShape.Cone:
                // A smaller angle has a larger cosine, so staying within 20 degrees means at least
                // about 0.94.
                Assert.All(cosines, c => Assert.True(c >= MathF.Cos(20f * Placement.DegreesToRadians) - 1e-4f));
                // Cone particles start on a disc across the facing direction, hence no offset
                // along X and at most the shape radius from the centre.
                Assert.All(particles, p => Assert.True(MathF.Abs(p.Position.X) < 1e-4f && p.Position.Length() <= 0.5f + 1e-4f));
                break;
            case EmitterShape.Hemisphere:
                Assert.All(cosines, c => Assert.True(c >= 0f));
                break;
            default:
                // A sphere throws both ways: among 500 particles some must point more than 120
                // degrees away from the facing and some less than 60.
                Assert.Contains(cosines, c => c < -0.5f);
                Assert.Contains(cosines, c => c > 0.5f);
                break;
        }
    }

    [Fact]
    public void Gravity_pulls_by_its_factor_and_local_particles_move_with_the_emitter()
    {
        var falling = Emitter(Vector3.Zero, new ParticleEmitter { GravityFactor = 1f, StartSpeed = 0f });
        var carried = Emitter(Vector3.Zero, new ParticleEmitter { Space = ParticleSpace.Local, StartSpeed = 0f, ShapeRadius = 0f });
        falling.Emit(1);
        carried.Emit(1);

        // With no start speed, the fall speed comes from gravity alone: about 9.8 for 0.5 s gives
        // roughly -4.9.
        _scene.Host.RunFor(0.5f);
        carried.Object.Position = new Vector3(5f, 0f, 0f);

        Assert.InRange(falling.Particles[0].Velocity.Y, -4.95f, -4.85f);
        // Zero speed and zero radius leave the local particle at the emitter's origin, so its
        // world position equals the emitter's, even though the emitter moved after the last frame.
        Assert.Equal(new Vector3(5f, 0f, 0f), carried.Object.PointToWorld(carried.Particles[0].Position));
    }

    [Fact]
    public void A_disabled_emitter_loses_its_particles_and_emits_nothing()
    {
        var emitter = Emitter(Vector3.Zero, new ParticleEmitter());
        emitter.Emit(4);

        emitter.Object.SetActive(false);
        emitter.Emit(4);

        Assert.Equal(0, emitter.LiveCount);
        // Deactivating the object also takes the emitter off the runner's list; it does not just
        // empty the buffer.
        Assert.Empty(_scene.World.RequireSystem<ParticleSystemRunner>().Emitters.ToArray());
    }

    [Fact]
    public void Playing_emits_at_its_rate_for_its_duration()
    {
        var emitter = Emitter(Vector3.Zero, new ParticleEmitter { EmissionRate = 30f, Duration = 1f, Lifetime = 5f, MaxParticles = 100 });

        emitter.Play();
        _scene.Host.RunFor(2f);

        Assert.False(emitter.IsPlaying);
        // A rate of 30 for 1 s makes 30, give or take one at the frame boundaries. The 5 s
        // lifetime outlasts the 2 s run, so no death lowers the count.
        Assert.InRange(emitter.LiveCount, 29, 31);
    }

    [Fact]
    public void The_same_seed_throws_the_same_particles()
    {
        static Vector3[] Throw()
        {
            var scene = new EmptyScene(seed: 42);
            var obj = scene.Create("emitter", Vector3.Zero);
            var emitter = obj.Add(new ParticleEmitter { Shape = EmitterShape.Sphere, ShapeRadius = 1f });
            emitter.Emit(20);
            // Stepping lets the thrown velocities show in the positions, so comparing positions
            // covers both.
            scene.Host.Step(3);
            return emitter.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        Assert.Equal(Throw(), Throw());
    }

    [Theory]
    [InlineData(EmitterShape.Cone, 0.3f)]
    [InlineData(EmitterShape.Cone, 0f)]
    [InlineData(EmitterShape.Hemisphere, 0.3f)]
    public void A_burst_over_many_points_throws_what_one_emit_a_point_throws(EmitterShape shape, float radius)
    {
        // A turned, moved emitter whose buffer fills in the middle of the fourth point: the same particles, the same
        // dropped ones, and the world's random numbers left where they would be.
        Vector3[] points = [new(1, 0, 0), new(0, 2, 0), new(-3, 0, 1), new(4, 4, 4), new(0, 0, -2)];
        (Particle[], float) Throw(bool burst)
        {
            var scene = new EmptyScene(seed: 9);
            var obj = scene.Create("emitter", new Vector3(3, 1, -2));
            obj.Rotation = Placement.Yaw(35f);
            var emitter = obj.Add(new ParticleEmitter { Shape = shape, ShapeRadius = radius, MaxParticles = 35 });
            if (burst)
            {
                emitter.EmitAt(points, 10);
            }
            else
            {
                foreach (var p in points)
                {
                    emitter.EmitAt(p, 10);
                }
            }

            // The extra draw reveals how far the random sequence has advanced: had one way used
            // more or fewer numbers, the next value would differ.
            return (emitter.Particles.ToArray(), scene.World.Random.NextFloat());
        }

        var (one, nextAfterOne) = Throw(burst: false);
        var (many, nextAfterMany) = Throw(burst: true);
        // Five points of ten ask for 50: three points take 30 slots, the fourth gets the last 5
        // and the fifth none.
        Assert.Equal(35, one.Length);
        Assert.Equal(one, many);
        Assert.Equal(nextAfterOne, nextAfterMany);
    }

    [Fact]
    public void Dead_particles_give_their_slots_to_the_last_live_ones_and_new_bursts_fill_the_freed_room()
    {
        // Lifetimes mixed so that deaths fall at the start, middle and end of the buffer, in and out of the blocks a
        // step moves at once (37 slots is no multiple of any vector width), some in the frame that takes a burst.
        var emitter = Emitter(new Vector3(1f, 2f, 3f), new ParticleEmitter
        {
            MaxParticles = 37, GravityFactor = 1f, Shape = EmitterShape.Sphere, ShapeRadius = 0.5f,
            StartColor = new ColorRgba(1f, 0f, 0f), EndColor = new ColorRgba(0f, 0f, 1f, 0f),
        });
        var expected = new List<Particle>();
        float[] lifetimes = [0.1f, 0.4f, 0.03f, 0f, 0.25f, 0.05f];
        // Step length and gravity come from the running world, so the model computes with the same
        // numbers as the emitter.
        var dt = _scene.Host.FixedStep;
        var pull = _scene.World.RequireSystem<ParticleSystemRunner>().Gravity;
        for (var frame = 0; frame < 30; frame++)
        {
            emitter.Lifetime = lifetimes[frame % lifetimes.Length];
            var before = emitter.LiveCount;
            emitter.Emit(frame % 4 == 0 ? 25 : 4); // every fourth burst overflows what is left
            Assert.Equal(Math.Min(37, before + (frame % 4 == 0 ? 25 : 4)), emitter.LiveCount);
            // New particles sit behind the live ones, from index before onward. Their random start
            // values cannot be predicted, so the model copies them before the step and computes
            // only what follows.
            expected.AddRange(emitter.Particles[before..].ToArray());
            Assert.Equal(expected.Select(State), emitter.Particles.ToArray().Select(State));

            _scene.Host.Step();
            StepOneAtATime(expected, dt, pull);
            Assert.Equal(expected.Select(State), emitter.Particles.ToArray().Select(State));
            // Dividing by Lifetime is sound here: a particle with lifetime 0 dies in its first
            // step and is never among those checked.
            Assert.All(emitter.Particles.ToArray(), p => Assert.Equal(ColorRgba.Lerp(emitter.StartColor, emitter.EndColor, p.Age / p.Lifetime), p.Color));
        }

        // Leaves out the colour, which the model does not compute; it is checked against age
        // separately after each step.
        static (Vector3, Vector3, float, float, float) State(Particle p) => (p.Position, p.Velocity, p.Age, p.Lifetime, p.Size);

        // Each dead particle is replaced by the last live one, then that slot is looked at again.
        static void StepOneAtATime(List<Particle> particles, float dt, Vector3 pull)
        {
            for (var i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime)
                {
                    particles[i] = particles[^1];
                    particles.RemoveAt(particles.Count - 1);
                    // Steps back so the particle moved into this slot is also aged. With A, B, C
                    // and A dead, C lands in slot 0 and is handled next, before B. If the dead one
                    // was last, the loop simply ends.
                    i--;
                    continue;
                }

                // Velocity changes before position, so the new velocity already counts in this
                // step; the other order would give different positions.
                p.Velocity += pull * dt;
                p.Position += p.Velocity * dt;
                particles[i] = p;
            }
        }
    }

    /// <summary>
    /// The settings are already on the emitter when it is added to its object.
    /// </summary>
    private ParticleEmitter Emitter(Vector3 position, ParticleEmitter emitter) => _scene.Create("emitter", position).Add(emitter);
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Effects;

/// <summary>
/// Throws particles from its object's placement with a shape, speed, lifetime, size and colours, and simulates them
/// every frame (through the world's <see cref="ParticleSystemRunner"/>) in a buffer of <see cref="MaxParticles"/>
/// made when it is enabled. Emitting into a full buffer drops the excess. Particles vanish when the emitter is
/// disabled. While playing it also emits <see cref="EmissionRate"/> particles a second.
/// </summary>
public sealed class ParticleEmitter : SceneComponent
{
    private readonly ParticleBuffer _particles = new();
    private float _emissionCarry;
    private float _playedFor;
    private ParticleSystemRunner? _runner;

    /// <summary>Most particles alive at once (scene data).</summary>
    public int MaxParticles { get; set; } = 100;

    /// <summary>Seconds each particle lives (scene data).</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Speed at emission in units per second (scene data).</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Diameter of a particle in world units (scene data).</summary>
    public float StartSize { get; set; } = 0.1f;

    /// <summary>Colour at emission (scene data).</summary>
    public ColorRgba StartColor { get; set; } = ColorRgba.White;

    /// <summary>Colour at the end of a particle's life (scene data); a lower alpha fades it out.</summary>
    public ColorRgba EndColor { get; set; } = ColorRgba.White.WithAlpha(0f);

    /// <summary>Share of the runner's gravity that pulls the particles (scene data).</summary>
    public float GravityFactor { get; set; }

    /// <summary>The emission shape (scene data).</summary>
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Half angle of the cone in degrees (scene data).</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>Radius of the shape in the emitter's space (scene data).</summary>
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>The space particles live in (scene data).</summary>
    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    /// <summary>Particles a second while playing (scene data).</summary>
    public float EmissionRate { get; set; }

    /// <summary>Seconds a play lasts before it stops by itself; zero plays until stopped (scene data).</summary>
    public float Duration { get; set; }

    /// <summary>True between <see cref="Play"/> and the end of the play.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Number of live particles.</summary>
    public int LiveCount => _particles.Count;

    /// <summary>
    /// The live particles, for drawing; valid until the next emit or step. Their colours are worked out here, from the
    /// emitter's colours as they are now.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.View(StartColor, EndColor);

    /// <summary>Emits particles from the emitter's own position.</summary>
    public void Emit(int count) => EmitAt(Vector3.Zero, count);

    /// <summary>
    /// Emits particles with the emitter's shape placed at a point given in the emitter's space. Ignored while the
    /// emitter is not active and enabled.
    /// </summary>
    public void EmitAt(Vector3 localPosition, int count) => EmitAt(new ReadOnlySpan<Vector3>(in localPosition), count);

    /// <summary>
    /// Emits <paramref name="countEach"/> particles at each point (in the emitter's space), one point after another,
    /// exactly as one <see cref="EmitAt(Vector3, int)"/> a point would: a burst over many points works out the
    /// emitter's placement and shape once. Ignored while the emitter is not active and enabled.
    /// </summary>
    /// <remarks>
    /// Compiled fully optimised at its first call (an empty burst does it; the precompiled image leaves it out): a
    /// fight's bursts are a few dozen calls of hundreds of particles each, too few for the runtime to optimise it
    /// later, and unoptimised or precompiled code cost two to four times as much a particle.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void EmitAt(ReadOnlySpan<Vector3> localPositions, int countEach)
    {
        // A full buffer, the usual case while a fight clears grass, drops the burst before anything is set up.
        if (countEach <= 0 || localPositions.IsEmpty || !IsLive)
        {
            return;
        }

        EnsureBuffer();
        if (_particles.Free <= 0)
        {
            return;
        }

        var random = World.Random;
        var world = Space == ParticleSpace.World;
        var placement = world ? Object.LocalToWorld : Matrix4x4.Identity;
        var rotation = world ? Object.Rotation : Quaternion.Identity;
        var shape = Shape;
        var radius = ShapeRadius;
        var spread = ShapeSampler.Spread(ShapeAngle);
        var speed = StartSpeed;
        var lifetime = Lifetime;
        var size = StartSize;
        foreach (var localPosition in localPositions)
        {
            var n = Math.Min(countEach, _particles.Free);
            if (n <= 0)
            {
                return;
            }

            for (var i = 0; i < n; i++)
            {
                ShapeSampler.Sample(random, shape, radius, spread, out var offset, out var direction);
                var position = localPosition + offset;
                _particles.Add(
                    world ? Vector3.Transform(position, placement) : position,
                    (world ? Vector3.Transform(direction, rotation) : direction) * speed,
                    lifetime,
                    size);
            }
        }
    }

    /// <summary>Starts emitting at <see cref="EmissionRate"/>; a play already running starts over.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playedFor = 0f;
        _emissionCarry = 0f;
    }

    /// <summary>Stops emitting; live particles live on.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _particles.Clear();

    /// <summary>Ages and moves the particles, removes the dead ones, then emits what the play asks for.</summary>
    internal void Step(float dt, Vector3 gravity)
    {
        if (dt <= 0f)
        {
            return;
        }

        if (_particles.Count > 0)
        {
            var pull = gravity * GravityFactor;
            if (Space == ParticleSpace.Local && pull != Vector3.Zero)
            {
                pull = Vector3.Transform(pull, Quaternion.Inverse(Object.Rotation));
            }

            _particles.Step(dt, pull);
        }

        if (!IsPlaying)
        {
            return;
        }

        _emissionCarry += EmissionRate * dt;
        var whole = (int)_emissionCarry;
        _emissionCarry -= whole;
        Emit(whole);
        _playedFor += dt;
        if (Duration > 0f && _playedFor >= Duration)
        {
            IsPlaying = false;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        EnsureBuffer();
        _runner = ParticleSystemRunner.Of(World);
        _runner.Register(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        _runner?.Unregister(this);
        _runner = null;
        _particles.Clear();
        IsPlaying = false;
    }

    internal int RunnerSlot { get; set; } = -1;

    private void EnsureBuffer() => _particles.Resize(Math.Max(MaxParticles, 0));
}

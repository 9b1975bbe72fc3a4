using System.Numerics;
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
    private Particle[] _particles = [];
    private int _live;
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
    public int LiveCount => _live;

    /// <summary>The live particles, for drawing; valid until the next emit or step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _live);

    /// <summary>Emits particles from the emitter's own position.</summary>
    public void Emit(int count) => EmitAt(Vector3.Zero, count);

    /// <summary>
    /// Emits particles with the emitter's shape placed at a point given in the emitter's space. Ignored while the
    /// emitter is not active and enabled.
    /// </summary>
    public void EmitAt(Vector3 localPosition, int count)
    {
        if (!IsLive || count <= 0)
        {
            return;
        }

        EnsureBuffer();
        var n = Math.Min(count, _particles.Length - _live);
        if (n <= 0)
        {
            return;
        }

        var random = World.Random;
        var world = Space == ParticleSpace.World;
        var placement = Object.LocalToWorld;
        var rotation = Object.Rotation;
        for (var i = 0; i < n; i++)
        {
            ShapeSampler.Sample(random, Shape, ShapeRadius, ShapeAngle, out var offset, out var direction);
            var position = localPosition + offset;
            ref var p = ref _particles[_live++];
            p.Position = world ? Vector3.Transform(position, placement) : position;
            p.Velocity = (world ? Vector3.Transform(direction, rotation) : direction) * StartSpeed;
            p.Age = 0f;
            p.Lifetime = Lifetime;
            p.Size = StartSize;
            p.Color = StartColor;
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
    public void Clear() => _live = 0;

    /// <summary>Ages, moves and recolours the particles, removes the dead ones, then emits what the play asks for.</summary>
    internal void Step(float dt, Vector3 gravity)
    {
        if (dt <= 0f)
        {
            return;
        }

        var pull = gravity * GravityFactor;
        if (Space == ParticleSpace.Local && pull != Vector3.Zero)
        {
            pull = Vector3.Transform(pull, Quaternion.Inverse(Object.Rotation));
        }

        for (var i = 0; i < _live; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle in; look at slot i again.
                p = _particles[--_live];
                i--;
                continue;
            }

            p.Velocity += pull * dt;
            p.Position += p.Velocity * dt;
            p.Color = ColorRgba.Lerp(StartColor, EndColor, p.Age / p.Lifetime);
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
        _live = 0;
        IsPlaying = false;
    }

    internal int RunnerSlot { get; set; } = -1;

    private void EnsureBuffer()
    {
        var size = Math.Max(MaxParticles, 0);
        if (_particles.Length == size)
        {
            return;
        }

        var grown = new Particle[size];
        _live = Math.Min(_live, size);
        Array.Copy(_particles, grown, _live);
        _particles = grown;
    }
}

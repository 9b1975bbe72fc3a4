using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Effects;

/// <summary>
/// Steps every live particle emitter once per frame, before the frame ticks, so particles emitted during the frame
/// are drawn at their start. A world that lacks one gets one when its first emitter is enabled.
/// </summary>
public sealed class ParticleSystemRunner : WorldSystem
{
    private ParticleEmitter[] _emitters = new ParticleEmitter[16];
    private int _count;

    /// <summary>Gravity that emitters take their share of.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The live emitters, for drawing.</summary>
    public ReadOnlySpan<ParticleEmitter> Emitters => _emitters.AsSpan(0, _count);

    /// <summary>Total live particles of every emitter.</summary>
    public int LiveParticleCount
    {
        get
        {
            var total = 0;
            for (var i = 0; i < _count; i++)
            {
                total += _emitters[i].LiveCount;
            }

            return total;
        }
    }

    /// <inheritdoc/>
    public override SystemPhase Phase => SystemPhase.Particles;

    /// <inheritdoc/>
    public override void Run()
    {
        var dt = World.Time.DeltaTime;
        for (var i = 0; i < _count; i++)
        {
            _emitters[i].Step(dt, Gravity);
        }
    }

    internal static ParticleSystemRunner Of(World world)
        => world.GetSystem<ParticleSystemRunner>() ?? world.AddSystem(new ParticleSystemRunner());

    internal void Register(ParticleEmitter emitter)
    {
        if (emitter.RunnerSlot >= 0)
        {
            return;
        }

        if (_count == _emitters.Length)
        {
            Array.Resize(ref _emitters, _count * 2);
        }

        emitter.RunnerSlot = _count;
        _emitters[_count++] = emitter;
    }

    internal void Unregister(ParticleEmitter emitter)
    {
        var slot = emitter.RunnerSlot;
        if (slot < 0)
        {
            return;
        }

        // Keep the order of the others: stepping order decides which emitter draws random numbers first.
        Array.Copy(_emitters, slot + 1, _emitters, slot, _count - slot - 1);
        _emitters[--_count] = null!;
        for (var i = slot; i < _count; i++)
        {
            _emitters[i].RunnerSlot = i;
        }

        emitter.RunnerSlot = -1;
    }
}

using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Effects;

/// <summary>One live particle. Position and velocity are in the world, or in the emitter's space for a local emitter.</summary>
public struct Particle
{
    /// <summary>Where the particle is.</summary>
    public Vector3 Position;

    /// <summary>Its velocity in units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Its diameter in world units.</summary>
    public float Size;

    /// <summary>Its colour now: the emitter's start colour blended toward its end colour over the particle's life.</summary>
    public ColorRgba Color;
}

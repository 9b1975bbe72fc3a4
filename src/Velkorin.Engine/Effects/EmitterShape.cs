namespace Velkorin.Engine.Effects;

/// <summary>Where particles start and which way they fly, in the emitter's space (forward is +Z).</summary>
public enum EmitterShape
{
    /// <summary>From inside a ball of the emitter's radius, outward in every direction.</summary>
    Sphere,

    /// <summary>From inside the forward half of that ball, outward and forward.</summary>
    Hemisphere,

    /// <summary>From a disc of the emitter's radius across the forward axis, within the cone's half angle.</summary>
    Cone,
}

/// <summary>The space particles live in.</summary>
public enum ParticleSpace
{
    /// <summary>Emitted into the world; they stay where they were put when the emitter moves.</summary>
    World,

    /// <summary>Kept in the emitter's space; they move with it.</summary>
    Local,
}

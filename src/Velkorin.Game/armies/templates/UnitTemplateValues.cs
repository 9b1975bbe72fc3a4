using Velkorin.Engine.Effects;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// Designer values of one soldier template. Each weapon plays differently while fights stay readable: a soldier
/// lasts a few seconds under a squad's fire, and the heavier weapons trade rate of fire for weight of shot.
/// </summary>
public sealed record UnitTemplateValues(
    UnitType Type,
    float MaxHealth,
    float Damage,
    int AttackSpeed,
    float ShotLength,
    MuzzleFlash Flash)
{
    /// <summary>Remaining path length at which a walk counts as finished.</summary>
    public float MovementCompletionThreshold { get; init; } = 1f;

    /// <summary>Bounds of the backward push at death, a velocity change in metres a second.</summary>
    public float MinDeathForce { get; init; } = 2.5f;

    /// <summary>Upper bound of the backward push at death.</summary>
    public float MaxDeathForce { get; init; } = 5f;

    /// <summary>Damage per second.</summary>
    public float DamagePerSecond => Damage * AttackSpeed;

    /// <summary>The five weapon classes, by <see cref="UnitType"/> value.</summary>
    public static IReadOnlyList<UnitTemplateValues> All { get; } =
    [
        // Pistol: light and quick, the fodder that is shot first.
        new(UnitType.Pistol, MaxHealth: 100f, Damage: 5f, AttackSpeed: 5, ShotLength: 0.35f,
            new MuzzleFlash(new ColorRgba(1f, 0.9f, 0.5f), Size: 0.2f, Speed: 4f, Lifetime: 0.12f, ConeAngle: 10f)),

        // Shotgun: two heavy blasts a second.
        new(UnitType.Shotgun, MaxHealth: 130f, Damage: 16f, AttackSpeed: 2, ShotLength: 0.7f,
            new MuzzleFlash(new ColorRgba(1f, 0.8f, 0.35f), Size: 0.4f, Speed: 5f, Lifetime: 0.18f, ConeAngle: 22f)),

        // Machine gun: a stream of light rounds.
        new(UnitType.MachineGun, MaxHealth: 120f, Damage: 3f, AttackSpeed: 12, ShotLength: 0.2f,
            new MuzzleFlash(new ColorRgba(1f, 0.95f, 0.6f), Size: 0.16f, Speed: 6f, Lifetime: 0.08f, ConeAngle: 6f)),

        // Flamethrower: short puffs of fire that burn the hardest per second.
        new(UnitType.Flamethrower, MaxHealth: 150f, Damage: 9f, AttackSpeed: 5, ShotLength: 0.3f,
            new MuzzleFlash(new ColorRgba(1f, 0.55f, 0.1f), Size: 0.75f, Speed: 5f, Lifetime: 0.5f, ConeAngle: 14f)
            {
                EndColor = new ColorRgba(0.7f, 0.1f, 0.05f, 0f),
                GravityFactor = -0.15f,
            }),

        // Rocket launcher: one huge hit a second.
        new(UnitType.RocketLauncher, MaxHealth: 180f, Damage: 55f, AttackSpeed: 1, ShotLength: 1f,
            new MuzzleFlash(new ColorRgba(1f, 0.85f, 0.6f), Size: 0.55f, Speed: 10f, Lifetime: 0.6f, ConeAngle: 4f)
            {
                EndColor = new ColorRgba(0.4f, 0.4f, 0.4f, 0f),
            }),
    ];

    /// <summary>The values of a weapon class.</summary>
    public static UnitTemplateValues For(UnitType type) => All[(int)type];
}

/// <summary>How a shot looks at the muzzle.</summary>
public sealed record MuzzleFlash(ColorRgba Color, float Size, float Speed, float Lifetime, float ConeAngle)
{
    /// <summary>Colour at the end of a particle's life.</summary>
    public ColorRgba EndColor { get; init; } = new(1f, 0.4f, 0.1f, 0f);

    /// <summary>Share of gravity on the particles (negative rises).</summary>
    public float GravityFactor { get; init; }

    /// <summary>A fresh emitter for one soldier.</summary>
    public ParticleEmitter CreateEmitter() => new()
    {
        MaxParticles = 16,
        Shape = EmitterShape.Cone,
        ShapeAngle = ConeAngle,
        ShapeRadius = 0.02f,
        StartColor = Color,
        EndColor = EndColor,
        StartSize = Size,
        StartSpeed = Speed,
        Lifetime = Lifetime,
        GravityFactor = GravityFactor,
    };
}

namespace Velkorin;

/// <summary>Something that shoots at a target.</summary>
public interface IDealDamage : IHasTransform
{
    /// <summary>Damage of one shot.</summary>
    float Damage { get; }

    /// <summary>Shots per second.</summary>
    int AttackSpeed { get; }

    /// <summary>Damage times shots per second.</summary>
    float DamagePerSecond { get; }

    /// <summary>True while the shooter has a live target.</summary>
    bool HasTarget { get; }

    /// <summary>The target being shot (not owned).</summary>
    ITakeDamage? CurrentTarget { get; set; }

    /// <summary>One frame of shooting at the current target.</summary>
    void Attack();
}

namespace Velkorin;

/// <summary>Something with health that can be shot.</summary>
public interface ITakeDamage : IHasTransform
{
    /// <summary>Full health.</summary>
    float MaxHealth { get; }

    /// <summary>Health left; may be negative after the killing shot.</summary>
    float CurrentHealth { get; }

    /// <summary>Takes <paramref name="value"/> off the current health, with no lower bound.</summary>
    void TakeDamage(float value);

    /// <summary>Brings the current health back to full.</summary>
    void RestoreHealth();
}

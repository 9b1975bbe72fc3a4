using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Rendering;

namespace Velkorin.Testing;

/// <summary>
/// A soldier without a scene object, for tests and benchmarks of what armies do: it follows the soldier's
/// health-change rule (store, announce, then the death steps when at or below 0) and writes what armies do to it
/// into an optional journal. It shoots at every attack, or, with <see cref="FrameSeconds"/> set, at its rate of
/// fire on a timer carried from frame to frame.
/// </summary>
public sealed class FakeUnit(UnitType type = UnitType.Pistol, float maxHealth = 100f, float damage = 5f, int attackSpeed = 5)
    : IUnit
{
    public event Action? OnHealthChanged;

    public event Action<IUnit>? OnUnitDeath;

    /// <summary>Where the fake writes what is done to it (nothing when null).</summary>
    public List<string>? Journal { get; init; }

    /// <summary>Seconds of one frame: when above zero an attack shoots only when its timer of 1 / rate of fire runs out.</summary>
    public float FrameSeconds { get; init; }

    public string Name { get; init; } = "unit";

    public float MaxHealth { get; } = maxHealth;

    public float CurrentHealth { get; private set; } = maxHealth;

    public float Damage { get; } = damage;

    public int AttackSpeed { get; } = attackSpeed;

    public float DamagePerSecond => Damage * AttackSpeed;

    public bool HasTarget { get; private set; }

    public ITakeDamage? CurrentTarget
    {
        get => _target;
        set
        {
            _target = value;
            HasTarget = value is not null;
        }
    }

    public float Speed { get; set; }

    public UnitOwnerId OwnerId { get; private set; }

    public UnitType UnitType { get; } = type;

    public Vector3 Position { get; set; }

    public Vector3 Facing { get; set; } = Vector3.UnitZ;

    public Vector3? Destination { get; private set; }

    public ColorRgba Color { get; private set; }

    public bool Hidden { get; private set; }

    public int Shots { get; private set; }

    public bool LocomotionOn { get; private set; } = true;

    public int HealthChangedSubscribers => OnHealthChanged?.GetInvocationList().Length ?? 0;

    private ITakeDamage? _target;
    private float _attackTimer;

    /// <summary>Sets the health the way a real hit or restoration does.</summary>
    public void SetHealth(float value)
    {
        CurrentHealth = value;
        OnHealthChanged?.Invoke();
        if (CurrentHealth > 0f)
        {
            return;
        }

        OnUnitDeath?.Invoke(this);
        HasTarget = false;
        Journal?.Add($"{Name} ragdoll");
    }

    /// <summary>Forgets the target, as a soldier does when its target dies.</summary>
    public void DropTarget() => HasTarget = false;

    public void TakeDamage(float value) => SetHealth(CurrentHealth - value);

    public void RestoreHealth() => SetHealth(MaxHealth);

    public void Attack()
    {
        if (_target is null || _target.CurrentHealth <= 0f)
        {
            HasTarget = false;
            return;
        }

        if (FrameSeconds > 0f)
        {
            _attackTimer -= FrameSeconds;
            if (_attackTimer >= 0f)
            {
                return;
            }

            _attackTimer += 1f / AttackSpeed;
        }

        Shots++;
        _target.TakeDamage(Damage);
    }

    public void SetPosition(Vector3 targetPosition) => Position = targetPosition;

    public Vector3 GetPosition() => Position;

    public void SetRotation(Vector3 targetDirection) => Facing = targetDirection;

    public Vector3 GetRotation() => Facing;

    public void Move(Vector3 direction) => Position += direction;

    public void MoveTowards(Vector3 targetPosition) => Destination = targetPosition;

    public bool IsMovementCompleted() => Destination is null || Vector3.Distance(Destination.Value, Position) <= 1f;

    public void UpdateMovementSpeed(Vector3 centerPos, Vector3 unitOffset, in DampingStep walkDamping)
    {
    }

    public void ToggleLocomotion(bool isEnabled) => LocomotionOn = isEnabled;

    public void SetOwner(UnitOwnerId ownerId)
    {
        OwnerId = ownerId;
        Journal?.Add($"{Name} owner {ownerId}");
    }

    public void Show()
    {
        Hidden = false;
        Journal?.Add($"{Name} show");
    }

    public void Hide()
    {
        Hidden = true;
        Journal?.Add($"{Name} hide");
    }

    public void SetColor(ColorRgba color)
    {
        Color = color;
        Journal?.Add($"{Name} colour {color}");
    }

    public void ToggleRagdoll(bool enable)
    {
    }

    public void ToggleUI(bool enable)
    {
    }
}

using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Benchmarks.Armies;

/// <summary>
/// A soldier without a scene object, so the army's own work is what a benchmark measures: it shoots on a carried
/// timer at the frame rate given and is too tough to die, so every operation sees the same fight.
/// </summary>
internal sealed class BenchUnit(UnitType type, float frameSeconds) : IUnit
{
    private const float AttackDelay = 0.2f;
    private ITakeDamage? _target;
    private float _attackTimer;

    public event Action? OnHealthChanged;

    public event Action<IUnit>? OnUnitDeath;

    public float MaxHealth => 1e9f;

    public float CurrentHealth { get; private set; } = 1e9f;

    public float Damage => 5f;

    public int AttackSpeed => 5;

    public float DamagePerSecond => 25f;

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

        _attackTimer -= frameSeconds;
        if (_attackTimer < 0f)
        {
            _attackTimer += AttackDelay;
            _target.TakeDamage(Damage);
        }
    }

    public void SetPosition(Vector3 targetPosition)
    {
    }

    public Vector3 GetPosition() => Vector3.Zero;

    public void SetRotation(Vector3 targetDirection)
    {
    }

    public Vector3 GetRotation() => Vector3.UnitZ;

    public void Move(Vector3 direction)
    {
    }

    public void MoveTowards(Vector3 targetPosition)
    {
    }

    public bool IsMovementCompleted() => true;

    public void UpdateMovementSpeed(Vector3 centerPos, Vector3 unitOffset)
    {
    }

    public void ToggleLocomotion(bool isEnabled)
    {
    }

    public void SetOwner(UnitOwnerId ownerId) => OwnerId = ownerId;

    public void Show()
    {
    }

    public void Hide()
    {
    }

    public void SetColor(ColorRgba color)
    {
    }

    public void ToggleRagdoll(bool enable)
    {
    }

    public void ToggleUI(bool enable)
    {
    }

    private void SetHealth(float value)
    {
        CurrentHealth = value;
        OnHealthChanged?.Invoke();
        if (CurrentHealth <= 0f)
        {
            OnUnitDeath?.Invoke(this);
        }
    }
}

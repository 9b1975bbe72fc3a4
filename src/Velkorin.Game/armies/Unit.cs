using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Animation;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// One armed soldier: its health, damage and rate of fire, its walk on the navigation mesh, its animation, its fall
/// as a ragdoll and its own floating display. Armies drive it through <see cref="IUnit"/>; a soldier placed in the
/// level without an army is a stray that any army can collect.
/// </summary>
public sealed class Unit : SceneComponent, IUnit
{
    private const float LocomotionDampTime = 0.1f;
    private const float ShootingStartTime = 0.4f;
    private const string ShootingState = "Shooting";

    private static readonly int UnitLayer = Layers.Require("Unit");
    private static readonly int HiddenUnitLayer = Layers.Require("HiddenUnit");

    /// <inheritdoc/>
    public event Action? OnHealthChanged;

    /// <inheritdoc/>
    public event Action<IUnit>? OnUnitDeath;

    /// <summary>The soldier fired a shot (for its sound).</summary>
    internal event Action<Unit>? OnShoot;

    /// <summary>Full health (scene data).</summary>
    public float maxHealth = 100f;

    private float currentHealth;

    /// <summary>Damage of one shot (scene data).</summary>
    public float damage = 5f;

    /// <summary>Shots per second (scene data).</summary>
    public int attackSpeed = 5;

    private float _speed;

    /// <inheritdoc/>
    public UnitOwnerId OwnerId { get; private set; }

    /// <summary>The weapon class (scene data).</summary>
    public UnitType unitType;

    /// <inheritdoc/>
    public bool HasTarget { get; private set; }

    private ITakeDamage? _currentTarget;

    /// <summary>Remaining path length at or below which a walk counts as finished (scene data).</summary>
    public float movementCompletionThreshold = 1f;

    /// <summary>Lower bound of the backward push at death, a velocity change in metres a second (scene data).</summary>
    public float minDeathForce;

    /// <summary>Upper bound of the backward push at death (scene data).</summary>
    public float maxDeathForce;

    /// <summary>The animated model, a child object (scene data).</summary>
    public SceneObject animatedModel = null!;

    /// <summary>The fallen model, a child object carrying a rigid body (scene data).</summary>
    public SceneObject ragdollModel = null!;

    /// <summary>The muzzle effect (scene data).</summary>
    public ParticleEmitter shootParticle = null!;

    private SceneObject _transform = null!;
    private AnimationController _animator = null!;
    private NavigationAgent _agent = null!;
    private SoldierSkin _renderer = null!;
    private ArmyUI _armyUI = null!;
    private RigidBody _ragdollRigidbody = null!;

    private readonly MaterialOverrides _colorBlock = new();

    private static readonly int SpeedHash = AnimationController.IdOf("Speed");

    private bool _isInitialized;
    private Vector3 _destination;
    private Vector3 _currentEnemyPos;
    private float _attackTimer;
    private float _attackDelay;

    /// <inheritdoc/>
    public float MaxHealth => maxHealth;

    /// <inheritdoc/>
    public float CurrentHealth => currentHealth;

    /// <inheritdoc/>
    public float Damage => damage;

    /// <inheritdoc/>
    public int AttackSpeed => attackSpeed;

    /// <inheritdoc/>
    public float DamagePerSecond => damage * attackSpeed;

    /// <inheritdoc/>
    public UnitType UnitType => unitType;

    /// <inheritdoc/>
    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            _agent.Speed = value;
        }
    }

    /// <inheritdoc/>
    public ITakeDamage? CurrentTarget
    {
        get => _currentTarget;
        set
        {
            _currentTarget = value;
            HasTarget = value is not null;
            _currentEnemyPos = value?.GetPosition() ?? default;
        }
    }

    /// <summary>Time left until the next shot, in seconds (negative while catching up after a long frame).</summary>
    internal float AttackTimer => _attackTimer;

    /// <summary>The last point given to <see cref="MoveTowards"/>.</summary>
    internal Vector3 Destination => _destination;

    /// <summary>
    /// One-time set-up: caches the soldier's parts, fills its health and writes its display. The creation hook calls
    /// it, and an army calls it again right after copying a soldier; the later call does nothing.
    /// </summary>
    public void Init()
    {
        if (_isInitialized)
        {
            return;
        }

        _transform = Object;
        _animator = _transform.GetInChildren<AnimationController>(includeInactive: true)
            ?? throw new MissingComponentException(_transform, typeof(AnimationController));
        _agent = _transform.Require<NavigationAgent>();
        _renderer = _transform.GetInChildren<SoldierSkin>(includeInactive: true)
            ?? throw new MissingComponentException(_transform, typeof(SoldierSkin));
        _armyUI = _transform.Require<ArmyUI>();
        _ragdollRigidbody = ragdollModel.Require<RigidBody>();

        // The fall's body is made now, with the soldier, so that dying allocates nothing.
        if (World.GetSystem<PhysicsSystem>() is not null)
        {
            _ragdollRigidbody.Prepare();
        }

        _armyUI.Init((int)unitType + 1);
        _attackDelay = 1f / attackSpeed;
        SetCurrentHealth(maxHealth);
        _armyUI.UpdateHealthText(currentHealth);
        _armyUI.UpdateDamageText(damage * attackSpeed);
        _isInitialized = true;
    }

    /// <inheritdoc/>
    public void TakeDamage(float value) => SetCurrentHealth(currentHealth - value);

    /// <inheritdoc/>
    public void RestoreHealth() => SetCurrentHealth(maxHealth);

    /// <summary>
    /// One frame of shooting: drops a dead or missing target, else faces where the target stood when it was given and
    /// fires when the timer runs out. The overshoot of the timer carries over, at most one shot a frame.
    /// </summary>
    public void Attack()
    {
        if (_currentTarget is null || _currentTarget.CurrentHealth <= 0f)
        {
            HasTarget = false;
            return;
        }

        SetRotation(_currentEnemyPos - _transform.Position);
        _attackTimer -= World.Time.DeltaTime;
        if (_attackTimer < 0f)
        {
            _attackTimer += _attackDelay;
            PlayAttackAnimation();
            shootParticle.Emit(1);
            OnShoot?.Invoke(this);
            _currentTarget.TakeDamage(damage);
        }
    }

    /// <inheritdoc/>
    public void SetPosition(Vector3 targetPosition) => _transform.Position = targetPosition;

    /// <inheritdoc/>
    public Vector3 GetPosition() => _transform.Position;

    /// <summary>Turns the soldier about the vertical so that it faces along the direction (it stays upright).</summary>
    public void SetRotation(Vector3 targetDirection)
    {
        targetDirection.Y = 0f;
        if (targetDirection.LengthSquared() > 1e-10f)
        {
            _transform.Rotation = Placement.LookRotation(targetDirection, Vector3.UnitY);
        }
    }

    /// <inheritdoc/>
    public Vector3 GetRotation() => _transform.Forward;

    /// <inheritdoc/>
    public void Move(Vector3 direction) => _agent.Move(direction * World.Time.DeltaTime);

    /// <inheritdoc/>
    public void MoveTowards(Vector3 targetPosition)
    {
        _agent.SetDestination(targetPosition);
        _destination = targetPosition;
    }

    /// <inheritdoc/>
    public bool IsMovementCompleted() => _agent.RemainingDistance <= movementCompletionThreshold;

    /// <summary>
    /// Speeds the soldier up by half while it is farther from its destination than its formation slot says it should
    /// be (so stragglers catch up), and feeds the walk animation with the agent's speed.
    /// </summary>
    public void UpdateMovementSpeed(Vector3 centerPos, Vector3 unitOffset) => UpdateMovementSpeed(centerPos, unitOffset, WalkDamping(World.Time.DeltaTime));

    /// <inheritdoc/>
    public void UpdateMovementSpeed(Vector3 centerPos, Vector3 unitOffset, in DampingStep walkDamping)
    {
        var toDestination = Vector3.Distance(_destination, _transform.Position);
        var slotToCenter = Vector3.Distance(_destination + unitOffset, centerPos);
        _agent.Speed = toDestination > slotToCenter ? _speed * 1.5f : _speed;
        var walk = _agent.IsStopped ? 0f : _agent.Velocity.Length();
        _animator.SetFloat(SpeedHash, walk, walkDamping);
    }

    /// <summary>The easing of the walk animation's speed over a frame of <paramref name="deltaTime"/> seconds, the same for every soldier.</summary>
    public static DampingStep WalkDamping(float deltaTime) => new(LocomotionDampTime, deltaTime);

    /// <inheritdoc/>
    public void ToggleLocomotion(bool isEnabled) => _agent.IsStopped = !isEnabled;

    /// <inheritdoc/>
    public void SetOwner(UnitOwnerId ownerId) => OwnerId = ownerId;

    /// <inheritdoc/>
    public void Show()
    {
        _transform.SetLayer(UnitLayer, true);
        if (currentHealth > 0f && OwnerId == UnitOwnerId.NoOwner)
        {
            _armyUI.Show();
        }
    }

    /// <inheritdoc/>
    public void Hide()
    {
        _transform.SetLayer(HiddenUnitLayer, true);
        if (OwnerId == UnitOwnerId.NoOwner)
        {
            _armyUI.Hide();
        }
    }

    /// <summary>
    /// Tints both body slots with the colour through an override block; shared materials stay as they are. The skin
    /// copies the block, so one block per soldier serves every call (a release at each death allocates nothing).
    /// </summary>
    public void SetColor(ColorRgba color)
    {
        _colorBlock.SetColor(Material.BaseColor, color);
        _renderer.SetOverrides(_colorBlock, 0);
        _renderer.SetOverrides(_colorBlock, 1);
    }

    /// <summary>
    /// true: the fallen model appears where the soldier stands and the agent stops; false: the standing model comes
    /// back at the place the body came to rest, and the agent walks again.
    /// </summary>
    public void ToggleRagdoll(bool enable)
    {
        if (enable)
        {
            ragdollModel.SetActive(true);
            animatedModel.SetActive(false);
            _agent.Enabled = false;
            return;
        }

        animatedModel.SetActive(true);
        ragdollModel.SetActive(false);
        var restingPlace = ragdollModel.Position;
        _transform.Position = restingPlace;

        // The body moved away from the root while it fell; bring it back under the root for the next fall.
        ragdollModel.LocalPosition = Vector3.Zero;
        ragdollModel.LocalRotation = Quaternion.Identity;
        _agent.Enabled = true;
    }

    /// <summary>false hides the soldier's own display (a soldier joining an army); true shows it again.</summary>
    public void ToggleUI(bool enable)
    {
        if (enable)
        {
            _armyUI.Show();
        }
        else
        {
            _armyUI.Hide();
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated() => Init();

    // Every change of health goes through here: the change is announced, and a value of 0 or below kills again.
    private void SetCurrentHealth(float value)
    {
        currentHealth = value;
        OnHealthChanged?.Invoke();
        if (currentHealth > 0f)
        {
            return;
        }

        OnUnitDeath?.Invoke(this);
        HasTarget = false;
        ToggleRagdoll(true);
        var push = RandomBetweenInclusive(minDeathForce, maxDeathForce);
        _ragdollRigidbody.AddVelocityChange(-_transform.Forward * push);
    }

    private float RandomBetweenInclusive(float min, float max)
        => min + ((max - min) * ((World.Random.NextUInt() >> 8) * (1f / 16777215f)));

    private void PlayAttackAnimation() => _animator.Play(ShootingState, -1, ShootingStartTime);
}

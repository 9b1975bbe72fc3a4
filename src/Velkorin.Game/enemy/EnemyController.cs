using System.Numerics;
using Velkorin.Core;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Routines;
using Velkorin.Engine.Ui;
using Velkorin.Player;

namespace Velkorin.Enemy;

/// <summary>
/// The brain of an enemy army: it builds the enemy's state machine from its state list, wires its army's events to
/// the status display, the off-screen indicator and the machine, and runs the sight sensor that keeps the list of
/// armies the enemy sees. The states ask it about what it sees and for random points to walk to.
/// </summary>
public sealed partial class EnemyController : SceneComponent
{
    /// <summary>Radius of random roaming points; distance of backward escape points (scene data).</summary>
    public float maxDestinationDistance = 25f;

    /// <summary>Sight radius; every sight step sets it to the army's border radius + 4.</summary>
    public float scanRadius = 10f;

    /// <summary>Sight steps per second (scene data).</summary>
    public int scanFrequency = 15;

    /// <summary>Layers the sight sensor looks at normally (scene data).</summary>
    public LayerMask normalSightLayer;

    /// <summary>Layers it looks at while its own army is inside a shelter (scene data).</summary>
    public LayerMask hiddenSightLayer;

    /// <summary>View angle in degrees; every in-sight test sets it to 180 − 40 × the army's border radius.</summary>
    public float angleOfView = 45f;

    /// <summary>Reach of the view-cone preview only (scene data).</summary>
    public float farDistance = 10f;

    /// <summary>Off-screen icon while this enemy is at least as strong as the player (scene data).</summary>
    public IconRef strongArmyIndicator;

    /// <summary>Off-screen icon while this enemy is weaker than the player (scene data).</summary>
    public IconRef weakArmyIndicator;

    /// <summary>Preview colour of the roaming radius (scene data).</summary>
    public ColorRgba destinationColor = new(0.3f, 0.6f, 1f, 0.8f);

    /// <summary>Preview colour of the sight radius (scene data).</summary>
    public ColorRgba detectionColor = new(1f, 0.8f, 0.2f, 0.9f);

    /// <summary>Apex of the view-cone preview in the object's space (scene data).</summary>
    public Vector3 fovBaseOffset;

    /// <summary>Height of the view-cone preview (scene data).</summary>
    public float fovHeight = 0.5f;

    /// <summary>Colour of the view-cone preview (scene data).</summary>
    public ColorRgba fovColor = new(1f, 0.45f, 0.2f, 0.18f);

    private LayerMask _sightLayer;
    private StateMachine _stateMachine = null!;
    private Army _army = null!;
    private ArmyUI _armyUI = null!;
    private OffScreenIndicator _waypointIndicator = null!;
    private Mesh? _fovMesh;
    private Army _playerArmy = null!;

    /// <summary>The enemy's states (scene data): one entry for each of the four states.</summary>
    public List<EnemyStateConstructor> enemyStates = [];

    // A sight step sees at most SightCapacity colliders, so the list of armies in sight never grows during play.
    private const int SightCapacity = 100;

    private readonly List<Army> _visibleArmies = new(SightCapacity);
    private readonly Collider[] _scanColliders = new Collider[SightCapacity];
    private Delay _scanDelay = null!;

    /// <summary>The sight routine's body; the interactive states start and stop it on themselves.</summary>
    public System.Collections.IEnumerator SightRoutine { get; private set; } = null!;

    /// <summary>Id of the current state; null before the first <see cref="StartWanderingSate"/>.</summary>
    public string? CurrentStateId => _stateMachine?.CurrentStateId;

    /// <summary>The armies seen by the last sight step, in the order the query returned them.</summary>
    public IReadOnlyList<Army> VisibleArmies => _visibleArmies;

    /// <summary>The army on this object.</summary>
    public Army Army => _army;

    /// <summary>Where the current moving state is sending the army (zero while fighting or before play).</summary>
    public Vector3 CurrentDestination => CurrentState is EnemyInteractiveState s ? s.DestinationPoint : Vector3.Zero;

    /// <summary>The view-cone preview mesh, built by <see cref="RebuildFovMesh"/>.</summary>
    public Mesh? FovMesh => _fovMesh;

    /// <summary>The layers the sight sensor looks at now.</summary>
    internal LayerMask SightLayer => _sightLayer;

    private IState? CurrentState
    {
        get
        {
            var id = CurrentStateId;
            if (id is null)
            {
                return null;
            }

            for (var i = 0; i < enemyStates.Count; i++)
            {
                if (enemyStates[i].StateId == id)
                {
                    return enemyStates[i].state;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// Exits whatever state the enemy is in and enters "Wandering" afresh. An enemy whose army has died is taken out
    /// of play instead, as its fighting state would have done: the level may ask before that state's last tick.
    /// </summary>
    public void StartWanderingSate()
    {
        if (_army.Health <= 0f)
        {
            Object.SetActive(false);
            return;
        }

        _stateMachine.ChangeState(BaseEnemyState.WanderingState);
    }

    /// <summary>A uniform point within <see cref="maxDestinationDistance"/> of the enemy, on its horizontal plane.</summary>
    public Vector3 GetRandomPosition()
    {
        var c = World.Random.InsideUnitCircle();
        var p = Object.Position;
        return new Vector3(p.X + (c.X * maxDestinationDistance), p.Y, p.Z + (c.Y * maxDestinationDistance));
    }

    /// <summary>
    /// A point <see cref="maxDestinationDistance"/> from the enemy, in a direction turned by a uniform angle between
    /// the two (degrees) about the vertical axis from its facing.
    /// </summary>
    public Vector3 GetRandomBackwardPosition(float minAngle, float maxAngle)
    {
        var angle = World.Random.Range(minAngle, maxAngle);
        var direction = Vector3.Transform(Object.Forward, Placement.Yaw(angle));
        return Object.Position + (direction * maxDestinationDistance);
    }

    /// <summary>True for a collider of a stray soldier: its object's parent carries a soldier without an owner.</summary>
    public bool IsUnitAndCollectable(Collider other, out IUnit? resultUnit)
    {
        ArgumentNullException.ThrowIfNull(other);
        resultUnit = null;
        var parent = other.Object.Parent;
        if (parent is null || !parent.TryGet<IUnit>(out var unit) || unit.OwnerId != UnitOwnerId.NoOwner)
        {
            return false;
        }

        resultUnit = unit;
        return true;
    }

    /// <summary>True for a collider of an idle army that is not the player's.</summary>
    public bool IsArmyAndCanFight(Collider other, out Army? resultArmy)
    {
        ArgumentNullException.ThrowIfNull(other);
        resultArmy = null;
        if (!other.Object.TryGet<Army>(out var army) || army.IsBusy || army.Id == UnitOwnerId.Player)
        {
            return false;
        }

        resultArmy = army;
        return true;
    }

    /// <summary>True when the last sight step saw any army.</summary>
    public bool IsAnyArmyInSight() => _visibleArmies.Count > 0;

    /// <summary>True when a seen army is at least as strong as this one (equal power counts as stronger).</summary>
    public bool IsStrongerArmyInSight()
    {
        var power = _army.Power;
        for (var i = 0; i < _visibleArmies.Count; i++)
        {
            if (_visibleArmies[i].Power >= power)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when a seen army is weaker than this one.</summary>
    public bool IsWeakerArmyInSight() => GetWeakerArmy(out _);

    /// <summary>The last seen army, in list order, that is weaker than this one; false and none when there is none.</summary>
    public bool GetWeakerArmy(out Army? army)
    {
        army = null;
        var power = _army.Power;
        for (var i = _visibleArmies.Count - 1; i >= 0; i--)
        {
            if (_visibleArmies[i].Power < power)
            {
                army = _visibleArmies[i];
                return true;
            }
        }

        return false;
    }

    /// <summary>Builds the view-cone preview from the view angle the army's size gives now and the preview's reach.</summary>
    public Mesh RebuildFovMesh()
    {
        angleOfView = ViewAngle;
        _fovMesh = MeshHelper.CreateFOVMesh(new MeshHelper.FOVMeshSettings(8, fovBaseOffset, fovHeight, angleOfView, farDistance));
        return _fovMesh;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        for (var i = 0; i < enemyStates.Count; i++)
        {
            var entry = enemyStates[i];
            if (entry?.state is null)
            {
                throw new InvalidCastException($"State list entry {i} of the enemy \"{Object.Name}\" names no state.");
            }

            entry.state.Controller = this;
            if (entry.StateId == BaseEnemyState.ChasingState)
            {
                var chasing = entry.state as EnemyChasingState
                    ?? throw new InvalidCastException(
                        $"The \"Chasing\" entry of the enemy \"{Object.Name}\" holds a {entry.state.GetType().Name}, not an {nameof(EnemyChasingState)}.");
                chasing.OnChasingStart += HandleChasingStart;
                chasing.OnChasingEnd += HandleChasingEnd;
            }
        }

        _stateMachine = new StateMachine(enemyStates);
        _playerArmy = FindPlayerArmy();
        _waypointIndicator = Object.GetInChildren<OffScreenIndicator>(includeInactive: true)
            ?? throw new MissingComponentException(Object, typeof(OffScreenIndicator));
        _army = Object.Require<Army>();
        _armyUI = Object.Require<ArmyUI>();
        _armyUI.Init(0);

        _army.OnArmyBecameVisible += HandleBecameVisible;
        _army.OnArmyBecameInvisible += HandleBecameInvisible;
        _army.OnShelterEnter += HandleShelterEnter;
        _army.OnShelterExit += HandleShelterExit;
        _army.OnArmyStartAttack += HandleStartAttack;
        _army.OnArmyHealthChange += _armyUI.UpdateHealthText;
        _army.OnArmyPowerChange += HandleOwnPowerChange;
        _playerArmy.OnArmyPowerChange += HandlePlayerPowerChange;

        _army.Init();
        SightRoutine = new SightSensor(this);
        for (var i = 0; i < enemyStates.Count; i++)
        {
            // Each state's handle is made now, so a state entered for the first time in play allocates nothing.
            (enemyStates[i].state as EnemyInteractiveState)?.PrepareSight();
        }

        _sightLayer = normalSightLayer;
        _scanDelay = new Delay(1f / scanFrequency);
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        // Deactivation ends the sight routine without an exit; a state still current when the enemy comes back resumes it.
        if (CurrentState is EnemyInteractiveState state)
        {
            state.ResumeSight();
        }
    }

    /// <inheritdoc/>
    protected override void OnTick() => _stateMachine.ProcessUpdate();

    private Army FindPlayerArmy()
    {
        var player = World.FindFirst<PlayerController>(includeInactive: true)
            ?? throw new InvalidOperationException($"The enemy \"{Object.Name}\" found no {nameof(PlayerController)} in the scene.");
        return player.Object.Require<Army>();
    }

    private void HandleBecameVisible()
    {
        _armyUI.Show();
        _waypointIndicator.Shown = true;
    }

    private void HandleBecameInvisible()
    {
        _armyUI.Hide();
        _waypointIndicator.Shown = false;
    }

    private void HandleShelterEnter() => _sightLayer = hiddenSightLayer;

    private void HandleShelterExit() => _sightLayer = normalSightLayer;

    private void HandleStartAttack() => _stateMachine.ChangeState(BaseEnemyState.FightingState);

    private void HandleOwnPowerChange(float power)
    {
        _armyUI.UpdateDamageText(power);
        _waypointIndicator.OffScreenIcon = _playerArmy.Power > power ? weakArmyIndicator : strongArmyIndicator;
    }

    private void HandlePlayerPowerChange(float playerPower)
        => _waypointIndicator.OffScreenIcon = _army.Power < playerPower ? weakArmyIndicator : strongArmyIndicator;

    private void HandleChasingStart(Army army)
    {
        if (army.Id == UnitOwnerId.Player)
        {
            _armyUI.ToggleChasingStatus(true, false);
        }
    }

    private void HandleChasingEnd(Army army)
    {
        if (army.Id == UnitOwnerId.Player)
        {
            _armyUI.ToggleChasingStatus(false, _stateMachine.CurrentStateId == BaseEnemyState.FightingState);
        }
    }
}

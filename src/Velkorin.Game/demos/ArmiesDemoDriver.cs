using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Physics;

namespace Velkorin.Demos;

/// <summary>
/// Demonstration-only owner of an army: it walks the army along waypoints, collects the strays its border touches,
/// starts a fight with any idle army it meets, fights it to the end and, when it wins, heals and walks on. A small
/// stand-in for the player and enemy controllers, so the army can be watched on its own.
/// </summary>
public sealed class ArmiesDemoDriver : SceneComponent
{
    /// <summary>Points the army walks to in turn (scene data).</summary>
    public Vector3[] waypoints = [];

    /// <summary>Start over at the first waypoint after the last (scene data).</summary>
    public bool loopWaypoints;

    /// <summary>Scans of the border per second (scene data).</summary>
    public int scanFrequency = 10;

    /// <summary>Layers the scan looks at: stray soldiers and other armies (scene data).</summary>
    public LayerMask scanLayer = LayerMask.FromNames("Unit", "Army");

    private readonly Collider[] _colliders = new Collider[64];
    private Army _army = null!;
    private ArmyUI _armyUI = null!;
    private SphereCollider _sphereCollider = null!;
    private FightsManager? _fightsManager;
    private PhysicsSystem? _physics;
    private int _waypoint;
    private float _scanInterval;
    private float _scanTimer;
    private bool _fighting;

    /// <summary>True from the start of a fight until its end.</summary>
    public bool IsFighting => _fighting;

    /// <summary>The army driven.</summary>
    public Army Army => _army;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _army = Object.Require<Army>();
        _armyUI = Object.Require<ArmyUI>();
        _sphereCollider = Object.Require<SphereCollider>();
        _scanInterval = 1f / scanFrequency;

        // Wired before the army's set-up, so the starting soldiers' figures reach the display.
        _armyUI.Init(0);
        _army.OnArmyHealthChange += _armyUI.UpdateHealthText;
        _army.OnArmyPowerChange += _armyUI.UpdateDamageText;
        _army.OnArmyStartAttack += EnterFight;
        _army.Init();
    }

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        _fightsManager = World.FindFirst<FightsManager>();
        _physics = World.GetSystem<PhysicsSystem>();
        if (waypoints.Length > 0)
        {
            _army.MoveTowards(waypoints[0]);
        }
    }

    /// <inheritdoc/>
    protected override void OnTick()
    {
        if (_fighting)
        {
            Fight();
        }
        else
        {
            Walk();
        }
    }

    private void Walk()
    {
        _scanTimer -= World.Time.DeltaTime;
        if (_scanTimer < 0f)
        {
            _scanTimer += _scanInterval;
            Scan();
            if (_fighting)
            {
                return;
            }
        }

        _army.UpdateLocomotionSpeed();
        _sphereCollider.Radius = _army.BorderRadius;
        if (waypoints.Length > 0 && _army.IsMovementComplete() && (loopWaypoints || _waypoint < waypoints.Length - 1))
        {
            _waypoint = (_waypoint + 1) % waypoints.Length;
            _army.MoveTowards(waypoints[_waypoint]);
        }
    }

    private void Scan()
    {
        if (_physics is null)
        {
            return;
        }

        var count = _physics.OverlapSphere(Object.Position, _army.BorderRadius, _colliders, scanLayer);
        var joined = false;
        for (var i = 0; i < count; i++)
        {
            var obj = _colliders[i].Object;
            if (obj.Parent?.Get<IUnit>() is { OwnerId: UnitOwnerId.NoOwner } stray)
            {
                _army.AddUnit(stray);
                joined = true;
            }
            else if (obj.Get<Army>() is { IsBusy: false } other && other != _army && other.Id != _army.Id && !_fighting)
            {
                _fightsManager?.StartFight(_army, other);
            }
        }

        if (joined && !_fighting && waypoints.Length > 0)
        {
            // The newcomers get their slots' orders toward the same waypoint.
            _army.MoveTowards(waypoints[_waypoint]);
        }
    }

    private void EnterFight()
    {
        _fighting = true;
        _army.IsBusy = true;
        _army.ToggleLocomotion(false);
    }

    private void Fight()
    {
        if (_army.Health <= 0f)
        {
            // A beaten army's object goes; its soldiers stay where they fell.
            Object.SetActive(false);
            return;
        }

        if (_army.FightingTarget is { Health: <= 0f })
        {
            _fighting = false;
            _army.IsBusy = false;
            _army.RestoreArmyHealth();
            _army.ToggleLocomotion(true);
            if (waypoints.Length > 0)
            {
                _army.MoveTowards(waypoints[_waypoint]);
            }

            return;
        }

        _army.UpdateLocomotionSpeed();
        _army.AttackTarget();
    }
}

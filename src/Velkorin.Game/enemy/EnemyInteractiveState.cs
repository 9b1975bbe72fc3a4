using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Routines;

namespace Velkorin.Enemy;

/// <summary>
/// Base of the states that move the enemy about while it keeps looking: it runs the controller's sight sensor while
/// current, scans the army's surroundings a few times a second for strays to collect and enemy armies to fight, and
/// keeps the army's collider and walking up to date.
/// </summary>
public class EnemyInteractiveState : BaseEnemyState
{
    /// <summary>Whether this state collects stray soldiers (scene data).</summary>
    public bool canCollectUnits;

    /// <summary>Whether this state starts fights with other enemy armies (scene data).</summary>
    public bool canFightOtherArmies;

    /// <summary>Scans per second (scene data).</summary>
    public int scanFrequency = 5;

    /// <summary>The layers the scan looks at (scene data).</summary>
    public LayerMask scanLayer;

    private float _scanInterval;
    private float _scanTimer;
    private readonly Collider[] _colliders = new Collider[50];
    private SphereCollider _sphereCollider = null!;
    private PhysicsSystem? _physics;
    private Routine? _sightRun;

    /// <summary>Where this state sends the army.</summary>
    public Vector3 DestinationPoint { get; set; }

    /// <summary>This object's placement.</summary>
    protected SceneObject Transform { get; private set; } = null!;

    /// <summary>The enemy's army.</summary>
    protected Army Army { get; private set; } = null!;

    /// <summary>The scene's fight starter.</summary>
    protected FightsManager FightsManager { get; private set; } = null!;

    /// <summary>Time left until the next scan.</summary>
    internal float ScanTimer => _scanTimer;

    /// <inheritdoc/>
    public override void OnInit()
    {
        Transform = Object;
        Army = Object.Require<Army>();
        FightsManager = World.FindFirst<FightsManager>()
            ?? throw new InvalidOperationException($"The enemy \"{Object.Name}\" found no {nameof(FightsManager)} in the scene.");
        _sphereCollider = Object.Require<SphereCollider>();
        _scanInterval = 1f / scanFrequency;
    }

    /// <inheritdoc/>
    public override void Enter() => ResumeSight();

    /// <inheritdoc/>
    public override void Exit() => StopRoutine(_sightRun);

    /// <inheritdoc/>
    public override void HandleUpdate()
    {
        _scanTimer -= World.Time.DeltaTime;
        if (_scanTimer < 0f)
        {
            _scanTimer += _scanInterval;
            Scan();
        }

        _sphereCollider.Radius = Army.BorderRadius;
        Army.UpdateLocomotionSpeed();
    }

    /// <summary>
    /// Starts the sight routine on this state unless it runs already; its first step runs at once. An inactive enemy
    /// cannot run routines: its controller resumes the sight when the enemy comes back.
    /// </summary>
    internal void ResumeSight()
    {
        if (_sightRun is { IsFinished: false } || !Object.ActiveInHierarchy || IsDestroyed)
        {
            return;
        }

        // One handle per state, reused at every entry: changing state allocates nothing.
        _sightRun = RestartRoutine(PrepareSight());
    }

    /// <summary>Makes this state's sight routine handle once the controller's sight routine exists (at set-up).</summary>
    internal Routine PrepareSight() => _sightRun ??= PrepareRoutine(Controller.SightRoutine);

    private void Scan()
    {
        _physics ??= World.GetSystem<PhysicsSystem>();
        var count = _physics?.OverlapSphere(Transform.Position, Army.BorderRadius, _colliders, scanLayer) ?? 0;
        for (var i = 0; i < count; i++)
        {
            var other = _colliders[i];
            if (canCollectUnits && Controller.IsUnitAndCollectable(other, out var unit))
            {
                Army.AddUnit(unit!);
                Army.MoveTowards(DestinationPoint);
            }
            else if (canFightOtherArmies && Controller.IsArmyAndCanFight(other, out var army) && army!.Id != Army.Id)
            {
                FightsManager.StartFight(Army, army);
            }
        }
    }
}

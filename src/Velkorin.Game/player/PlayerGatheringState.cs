using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Physics;

namespace Velkorin.Player;

/// <summary>
/// "Gathering": steers the army with the input, collects the stray soldiers its border touches and starts a fight
/// with any idle enemy army it touches. It has no entry or exit work; its scan timer keeps its value between visits.
/// </summary>
public sealed class PlayerGatheringState : BasePlayerState
{
    /// <summary>The army always aims this far ahead in the steered direction.</summary>
    private const float LookAhead = 10f;

    private const int ScanBufferSize = 100;

    /// <summary>
    /// The world direction of screen right. Our world is right-handed (y up) and the level cameras look along +Z from
    /// behind the player, so screen right is −X; mapping the stick's right to +X would mirror the steering.
    /// </summary>
    internal static readonly Vector3 ScreenRight = -Vector3.UnitX;

    /// <summary>The world direction of screen up: away from the camera, +Z.</summary>
    internal static readonly Vector3 ScreenUp = Vector3.UnitZ;

    /// <summary>Raised after each fight this state starts.</summary>
    public event Action? OnArmyCollision;

    /// <summary>Scans per second (scene data).</summary>
    public int scanFrequency = 15;

    /// <summary>Layers the scan looks at: stray soldiers and enemy armies (scene data).</summary>
    public LayerMask scanLayer;

    private FightsManager _fightsManager = null!;
    private IPlayerInputProvider _inputProvider = null!;
    private Army _army = null!;
    private SphereCollider _sphereCollider = null!;
    private Vector3 _input;
    private readonly Collider[] _colliders = new Collider[ScanBufferSize];
    private float _scanInterval;
    private float _scanTimer;
    private PhysicsSystem? _physics;

    /// <summary>The last steering input on the ground: horizontal along screen right, vertical along screen up.</summary>
    public Vector3 Input => _input;

    /// <inheritdoc/>
    public override void Init(Core.StateMachine stateMachine)
    {
        base.Init(stateMachine);
        _fightsManager = World.FindFirst<FightsManager>() ?? throw new MissingComponentException(Object, typeof(FightsManager));
        _inputProvider = Object.Require<IPlayerInputProvider>();
        _army = Object.Get<Army>() ?? Object.GetInChildren<Army>(includeInactive: true) ?? throw new MissingComponentException(Object, typeof(Army));
        _sphereCollider = Object.Require<SphereCollider>();
        _scanInterval = 1f / scanFrequency;
    }

    /// <inheritdoc/>
    public override void HandleUpdate()
    {
        _scanTimer -= World.Time.DeltaTime;
        if (_scanTimer < 0f)
        {
            // One scan a frame at most: after a long frame the timer stays behind and the next frames catch up.
            _scanTimer += _scanInterval;
            Scan();
        }

        _input = (_inputProvider.Horizontal * ScreenRight) + (_inputProvider.Vertical * ScreenUp);
        _army.UpdateLocomotionSpeed();
        _sphereCollider.Radius = _army.BorderRadius;

        var position = Object.Position;
        var lengthSquared = _input.LengthSquared();
        _army.MoveTowards(lengthSquared >= 1e-10f ? position + (LookAhead * (_input / MathF.Sqrt(lengthSquared))) : position);
    }

    private void Scan()
    {
        _physics ??= World.RequireSystem<PhysicsSystem>();
        var count = _physics.OverlapSphere(Object.Position, _army.BorderRadius, _colliders, scanLayer);
        for (var i = 0; i < count; i++)
        {
            var obj = _colliders[i].Object;
            if (obj.Parent?.Get<IUnit>() is { OwnerId: UnitOwnerId.NoOwner } stray)
            {
                _army.AddUnit(stray);
            }
            else if (obj.Get<Army>() is { } other && other.Id != UnitOwnerId.Player && !other.IsBusy)
            {
                // The fight switches this army's machine to "Fighting" before it returns; the scan goes on regardless.
                _fightsManager.StartFight(_army, other);
                OnArmyCollision?.Invoke();
            }
        }

        // Drop the references, so the buffer holds no collider of an unloaded scene.
        Array.Clear(_colliders, 0, count);
    }
}

using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;
using Velkorin.Enemy;
using Velkorin.LevelManagement;
using Velkorin.Player;

namespace Velkorin.Autopilot;

/// <summary>
/// Plays the game by itself through the same on-screen joystick a player drags, and presses the screens' buttons a
/// player would. It lives across scene loads; in each level it looks at what a player sees (where the armies, strays
/// and patches of grass are, the figures on the armies' displays), lets <see cref="AutopilotBrain"/> choose a goal a
/// few times a second and steers there along the navigation mesh, around obstacles and clear of stronger armies.
/// </summary>
public sealed class AutopilotPlayer : SceneComponent
{
    /// <summary>Game seconds between two decisions.</summary>
    public const float DecisionInterval = 0.2f;

    /// <summary>Game seconds a screen is shown before its button is pressed.</summary>
    public const float ScreenDelay = 0.5f;

    /// <summary>Game seconds the win or loss screen is shown before the next level or the retry is pressed.</summary>
    public const float OutcomeDelay = 2f;

    /// <summary>Gap to a stronger army below which the steering bends away from it.</summary>
    public const float AvoidGap = 4f;

    private static readonly NavigationAreaMask Walkable = NavigationAreaMask.FromNames("Walkable");

    /// <summary>True: after a win it presses Next level, after a loss Try again (in the window); false: it stops.</summary>
    public bool continueAfterLevel;

    private readonly AutopilotView _view = new();
    private readonly ScriptedSteering _steering = new();
    private readonly NavigationPath _path = new(32);
    private readonly List<EnemyController> _enemyControllers = new(16);
    private readonly List<Army> _enemies = new(16);
    private readonly List<Unit> _units = new(256);
    private readonly List<Shelter> _shelters = new(16);
    private SeenArmy[] _lastSeen = [];
    private bool[] _remembered = [];
    private AutopilotBrain _brain = new();
    private PlayerController? _player;
    private Army _army = null!;
    private LevelController? _level;
    private float _decisionTimer;
    private float _screenTimer;
    private Vector3 _stuckCheckPosition;
    private float _stuckTimer;
    private float _sidestepTimer;

    /// <summary>The current decision.</summary>
    public AutopilotIntent Intent { get; private set; }

    /// <summary>Puts an autopilot into a scene being built (the first scene); it keeps itself across loads.</summary>
    public static AutopilotPlayer AddTo(SceneBuildContext scene, bool continueAfterLevel = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.CreateObject("Autopilot").Add(new AutopilotPlayer { continueAfterLevel = continueAfterLevel });
    }

    /// <inheritdoc/>
    protected override void OnCreated() => Object.KeepAcrossLoads();

    /// <inheritdoc/>
    protected override void OnTick()
    {
        if (!Bind())
        {
            return;
        }

        var dt = World.Time.DeltaTime;
        switch (_level?.CurrentStateId)
        {
            case null:
            case nameof(LevelState.Gathering):
            case nameof(LevelState.Battle):
                _screenTimer = 0f;
                Steer(dt);
                break;
            case nameof(LevelState.Launch):
                Press(World.FindFirst<LevelLaunchStateUI>()?.playButton, ScreenDelay, dt);
                break;
            case nameof(LevelState.Win):
                Press(continueAfterLevel ? World.FindFirst<LevelWinStateUI>()?.nextLevelButton : null, OutcomeDelay, dt);
                break;
            case nameof(LevelState.Loss):
                Press(continueAfterLevel ? World.FindFirst<LevelLossStateUI>()?.restartButton : null, OutcomeDelay, dt);
                break;
        }
    }

    // Finds the level's pieces once per level; false while no level with a player's army is loaded.
    private bool Bind()
    {
        if (_player is not null && !_player.Object.IsDestroyed)
        {
            return true;
        }

        _player = World.FindFirst<PlayerController>(includeInactive: true);
        if (_player is null)
        {
            return false;
        }

        _army = _player.Object.Require<Army>();
        _level = World.FindFirst<LevelController>();
        var joystick = World.FindFirst<OnScreenJoystick>(includeInactive: true);
        if (joystick is not null)
        {
            joystick.Script = _steering;
        }

        _steering.Clear();
        World.FindAll(_enemyControllers, includeInactive: true);
        _enemies.Clear();
        for (var i = 0; i < _enemyControllers.Count; i++)
        {
            // A search that includes inactive objects can still return the beaten armies of the level just left.
            if (!_enemyControllers[i].Object.IsDestroyed && _enemyControllers[i].Object.Get<Army>() is { } enemy)
            {
                _enemies.Add(enemy);
            }
        }

        _lastSeen = new SeenArmy[_enemies.Count];
        _remembered = new bool[_enemies.Count];
        World.FindAll(_units, includeInactive: true);
        _units.RemoveAll(static unit => unit.Object.IsDestroyed);
        World.FindAll(_shelters);
        _brain = new AutopilotBrain();
        _decisionTimer = 0f;
        _screenTimer = 0f;
        _stuckTimer = 0f;
        _sidestepTimer = 0f;
        _stuckCheckPosition = _army.Object.Position;
        return true;
    }

    private void Press(ButtonControl? button, float delay, float dt)
    {
        _steering.Clear();
        if (button is null || !button.IsShown)
        {
            _screenTimer = 0f;
            return;
        }

        _screenTimer += dt;
        if (_screenTimer >= delay)
        {
            _screenTimer = 0f;
            button.Click();
        }
    }

    private void Steer(float dt)
    {
        if (!_player!.Object.ActiveInHierarchy)
        {
            _steering.Clear();
            return;
        }

        _decisionTimer -= dt;
        if (_decisionTimer <= 0f)
        {
            _decisionTimer = DecisionInterval;
            Look();
            Intent = _brain.Decide(_view);
            Plan();
        }

        var stick = Stick(dt);
        if (stick == Vector2.Zero)
        {
            _steering.Clear();
        }
        else
        {
            _steering.Steer(stick);
        }
    }

    // Fills the view with what a player can see: visible armies with their displayed figures, standing strays, grass.
    private void Look()
    {
        _view.Clear();
        _view.Time = World.Time.Elapsed;
        _view.Self = Seen(_army);
        _view.SelfHidden = !_army.IsVisible;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var enemy = _enemies[i];
            if (!enemy.Object.ActiveInHierarchy || enemy.Health <= 0f)
            {
                _remembered[i] = false;
                continue;
            }

            _view.EnemiesLeft++;
            if (enemy.IsVisible)
            {
                _lastSeen[i] = Seen(enemy);
                _remembered[i] = true;
                _view.Enemies.Add(_lastSeen[i]);
            }
            else if (_remembered[i])
            {
                // Looked for where it went into the grass and not met there: it left unseen, so that place is forgotten.
                if (AutopilotBrain.FlatDistance(_army.Object.Position, _lastSeen[i].Position) < AutopilotBrain.VisitedDistance)
                {
                    _remembered[i] = false;
                }
                else
                {
                    _view.Hidden.Add(_lastSeen[i]);
                }
            }
        }

        for (var i = 0; i < _units.Count; i++)
        {
            var unit = _units[i];
            if (unit.OwnerId == UnitOwnerId.NoOwner && unit.CurrentHealth > 0f && unit.Object.ActiveInHierarchy)
            {
                _view.Strays.Add(unit.GetPosition());
            }
        }

        for (var i = 0; i < _shelters.Count; i++)
        {
            _view.Shelters.Add(new SeenShelter(_shelters[i].Object.Position, _shelters[i].Radius));
        }
    }

    private static SeenArmy Seen(Army army) => new(army.Object.Position, army.BorderRadius, army.Health, army.Power);

    private void Plan()
    {
        _path.Clear();
        var mesh = NavigationSystem.Of(World).Mesh;
        if (mesh is not null && Intent.Goal != AutopilotGoal.Hold)
        {
            mesh.FindPath(_army.Object.Position, Intent.Target, Walkable, _path);
        }
    }

    private Vector2 Stick(float dt)
    {
        var position = _army.Object.Position;
        var goal = Intent.Goal;
        if (goal == AutopilotGoal.Hold
            || (goal == AutopilotGoal.Hide && AutopilotBrain.FlatDistance(position, Intent.Target) < 0.8f))
        {
            _stuckTimer = 0f;
            _stuckCheckPosition = position;
            return Vector2.Zero;
        }

        var waypoint = Intent.Target;
        var corners = _path.Corners;
        for (var i = 0; i < corners.Length; i++)
        {
            if (AutopilotBrain.FlatDistance(position, corners[i]) > 1f)
            {
                waypoint = corners[i];
                break;
            }
        }

        var direction = waypoint - position;
        direction.Y = 0f;
        direction = direction.LengthSquared() > 1e-6f ? Vector3.Normalize(direction) : Vector3.Zero;

        // Bend away from stronger armies on the way (the flight itself already points away).
        if (goal != AutopilotGoal.Flee)
        {
            var self = _view.Self with { Position = position };
            for (var i = 0; i < _view.Enemies.Count; i++)
            {
                var enemy = _view.Enemies[i];
                var gap = AutopilotBrain.Gap(self, enemy);
                if (!AutopilotBrain.CanBeat(self, enemy) && gap < AvoidGap)
                {
                    direction += AutopilotBrain.Away(position, enemy.Position) * ((AvoidGap - gap) / AvoidGap * 2f);
                }
            }
        }

        direction = Unstick(position, direction, dt);
        if (direction.LengthSquared() <= 1e-6f)
        {
            return Vector2.Zero;
        }

        // The stick is read in screen directions, as the player's thumb pushes it.
        var stick = new Vector2(
            Vector3.Dot(direction, PlayerGatheringState.ScreenRight), Vector3.Dot(direction, PlayerGatheringState.ScreenUp));
        return stick.LengthSquared() > 1e-6f ? Vector2.Normalize(stick) : Vector2.Zero;
    }

    // An army that hardly moved for a while is pressed against something: step sideways for a moment.
    private Vector3 Unstick(Vector3 position, Vector3 direction, float dt)
    {
        if (_sidestepTimer > 0f)
        {
            _sidestepTimer -= dt;
            return new Vector3(-direction.Z, 0f, direction.X) + (direction * 0.3f);
        }

        _stuckTimer += dt;
        if (_stuckTimer >= 1.5f)
        {
            var moved = AutopilotBrain.FlatDistance(position, _stuckCheckPosition);
            _stuckTimer = 0f;
            _stuckCheckPosition = position;
            if (moved < 0.5f)
            {
                _sidestepTimer = 0.8f;
            }
        }

        return direction;
    }
}

using Velkorin.Autopilot;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Storage;
using Velkorin.LevelManagement;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Balance;

/// <summary>
/// Plays one level headless with the autopilot, from the first scene as the game does (the stored progress names
/// the level), and counts what happened until the level is won or lost or the time allowed runs out.
/// </summary>
public sealed class LevelPlaythrough
{
    /// <summary>Game seconds allowed from Play to the end of a run.</summary>
    public const float DefaultTimeLimit = 600f;

    private readonly HeadlessHost _host;
    private readonly string _level;
    private readonly int _seed;
    private PlayerController? _player;
    private Army? _army;
    private int _lastSoldierCount;
    private int _fights;
    private int _collected;
    private int _lost;
    private double _playStarted = -1;

    /// <summary>A run of <paramref name="level"/> (for example "Level4") with a seed; nothing runs until <see cref="Play"/>.</summary>
    public LevelPlaythrough(string level, int seed, string? levelFolder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(level);
        _level = level;
        _seed = seed;
        var store = new MemoryKeyValueStore();
        store.SetText("Level", level);
        var world = GameWorld.Create(new GameWorldOptions
        {
            Catalog = GameScenes.CreateCatalog(levelFolder, static scene => AutopilotPlayer.AddTo(scene)),
            Seed = seed,
            Store = store,
            Log = new MemoryLog(),
        });
        _host = new HeadlessHost(world);
    }

    /// <summary>The world being played.</summary>
    public World World => _host.World;

    /// <summary>Plays until a win, a loss or <paramref name="timeLimit"/> game seconds after Play.</summary>
    public PlaythroughResult Play(float timeLimit = DefaultTimeLimit)
    {
        _host.Start();
        var outcome = PlaythroughOutcome.TimedOut;
        var maxFrames = (int)((timeLimit + 30f) / _host.FixedStep);
        for (var frame = 0; frame < maxFrames; frame++)
        {
            _host.Step();
            Observe();
            var state = World.FindFirst<LevelController>()?.CurrentStateId;
            if (state == nameof(LevelState.Win))
            {
                outcome = PlaythroughOutcome.Won;
                break;
            }

            if (state == nameof(LevelState.Loss))
            {
                outcome = PlaythroughOutcome.Lost;
                break;
            }

            if (_playStarted >= 0 && World.Time.ElapsedPrecise - _playStarted >= timeLimit)
            {
                break;
            }
        }

        var seconds = _playStarted >= 0 ? (float)(World.Time.ElapsedPrecise - _playStarted) : 0f;
        return new PlaythroughResult(_level, _seed, outcome, seconds, _fights, _collected, _lost);
    }

    // Hooks the level's player once it is loaded, and notes when Play was pressed.
    private void Observe()
    {
        if (_player is null && World.Scenes.ActiveSceneName == _level)
        {
            _player = World.FindFirst<PlayerController>();
            if (_player is not null)
            {
                _army = _player.Object.Require<Army>();
                _lastSoldierCount = _army.Units.Count;
                _player.OnArmyCollision += () => _fights++;

                // Every join and every release recomputes the power, so the soldier count is compared there.
                _army.OnArmyPowerChange += _ => CountSoldiers();
            }
        }

        if (_playStarted < 0 && World.FindFirst<LevelController>()?.CurrentStateId is string state && state != nameof(LevelState.Launch))
        {
            _playStarted = World.Time.ElapsedPrecise;
        }
    }

    private void CountSoldiers()
    {
        var count = _army!.Units.Count;
        if (count > _lastSoldierCount)
        {
            _collected += count - _lastSoldierCount;
        }
        else
        {
            _lost += _lastSoldierCount - count;
        }

        _lastSoldierCount = count;
    }
}

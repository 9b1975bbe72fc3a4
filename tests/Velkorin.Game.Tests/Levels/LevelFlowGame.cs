/*
 * Runs the whole game flow headless on small generated levels, so that tests can drive launch,
 * gathering, battle, win and loss quickly. The constructor fills the scene catalog, creates the
 * world over the in-memory store and log, and starts the host; BuildLevel then runs whenever a
 * level scene is loaded. Tests act through Press, FightWith and the screens' buttons, call
 * WaitForLaunch after each load, and read the outcome from the state, the store and the recorded
 * reports.
 */
using System.Numerics;
using System.Text.Json;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Input;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Storage;
using Velkorin.Engine.Ui;
using Velkorin.Enemy;
using Velkorin.LevelManagement;
using Velkorin.Player;
using Velkorin.Reporting;
using Velkorin.Scenes;

namespace Velkorin.Game.Tests.Levels;

/// <summary>
/// The game from its first scene, with every level a small open field: the player's army at the origin and the
/// enemies of <see cref="EnemiesOf"/>, which stand still until the level sets them wandering. Reports stay in memory.
/// </summary>
internal sealed class LevelFlowGame
{
    /// <summary>
    /// The enemy source and the stored level must be in place before the host starts, because
    /// startup picks the level from the store and building a level calls EnemiesOf.
    /// </summary>
    public LevelFlowGame(Func<GameLevel, (UnitType Type, int Amount, Vector3 At)[]> enemiesOf, string? storedLevel = null)
    {
        EnemiesOf = enemiesOf;
        if (storedLevel is not null)
        {
            Store.SetText("Level", storedLevel);
        }

        var catalog = new SceneCatalog().Add(StartupScene.Name, StartupScene.Build);
        foreach (var level in Enum.GetValues<GameLevel>())
        {
            // Each pass of the loop has its own level variable, so every scene builder keeps the
            // level it was registered for.
            catalog.Add(GameLevelNames.NameOf(level), scene => BuildLevel(scene, level));
        }

        var world = GameWorld.Create(new GameWorldOptions { Catalog = catalog, Store = Store, Log = Log });
        Host = new HeadlessHost(world).Start();
    }

    public Func<GameLevel, (UnitType Type, int Amount, Vector3 At)[]> EnemiesOf { get; }

    public MemoryKeyValueStore Store { get; } = new();

    public MemoryLog Log { get; } = new();

    public HeadlessHost Host { get; }

    public World World => Host.World;

    /// <summary>
    /// Looked up on each use, because a reload replaces the level's objects and a kept controller
    /// would belong to the old scene.
    /// </summary>
    public LevelController Controller => World.FindFirst<LevelController>()!;

    public string? State => Controller.CurrentStateId;

    public Army PlayerArmy => World.FindFirst<PlayerController>()!.Object.Require<Army>();

    public ReportingServices Reports => World.RequireSystem<ReportingServices>();

    /// <summary>The analytics records since the start, without their sequence numbers, as compact JSON.</summary>
    public IEnumerable<string> Analytics => ((LocalAnalytics)Reports.Analytics).Recorder.Lines.Select(WithoutSequence);

    /// <summary>The social records since the start, likewise.</summary>
    public IEnumerable<string> Social => ((LocalSocialEvents)Reports.Social).Recorder.Lines.Select(WithoutSequence);

    public T Screen<T>()
        where T : LevelStateUI
        => World.FindFirst<T>()!;

    /// <summary>Steps until the level is in its launch state (after a load or reload).</summary>
    public void WaitForLaunch(string level)
    {
        // Both the scene name and the state are checked: after a restart the name already matches
        // while the old controller may still be there, in another state. The wait is capped at 20
        // frames and the assertion below reports what was reached.
        for (var i = 0; i < 20 && (World.Scenes.ActiveSceneName != level || World.FindFirst<LevelController>()?.CurrentStateId != "Launch"); i++)
        {
            Host.Step();
        }

        Assert.Equal((level, "Launch"), (World.Scenes.ActiveSceneName, State));
    }

    /// <summary>Presses a key for one frame, as the window's input would.</summary>
    public void Press(KeyCode key)
    {
        // One frame sees the key down and the next sees it up, so a later Press of the same key
        // counts as new. A call therefore advances the game by two frames.
        World.Input.SetKey(key, held: true);
        Host.Step();
        World.Input.SetKey(key, held: false);
        Host.Step();
    }

    /// <summary>Moves the player's army onto an enemy so its scan touches it, then plays until the state changes.</summary>
    public void FightWith(EnemyController enemy, string expectedState, float seconds = 60f)
    {
        // The army is placed once, 1.5 units beside the enemy, and a second call during a battle
        // places it there again. If the expected state already holds, no frame is stepped, so a
        // test that wants to leave a state and come back must first wait for the state in between.
        PlayerArmy.Object.Position = enemy.Object.Position + new Vector3(1.5f, 0, 0);
        for (var t = 0f; t < seconds && State != expectedState; t += Host.FixedStep)
        {
            Host.Step();
        }

        Assert.Equal(expectedState, State);
    }

    /// <summary>
    /// A new list for each call; tests take it once and keep it so that they can still refer to an
    /// enemy after it is beaten.
    /// </summary>
    public List<EnemyController> Enemies()
    {
        var enemies = new List<EnemyController>();
        World.FindAll(enemies);
        return enemies;
    }

    private static string WithoutSequence(string line)
    {
        using var doc = JsonDocument.Parse(line);
        // The query is lazy, but string.Join runs it before the document is disposed on return.
        // GetRawText keeps each value exactly as it was written, so the tests can compare whole
        // records as text.
        var parts = doc.RootElement.EnumerateObject().Where(p => p.Name != "seq").Select(p => $"\"{p.Name}\":{p.Value.GetRawText()}");
        return "{" + string.Join(",", parts) + "}";
    }

    private void BuildLevel(SceneBuildContext scene, GameLevel level)
    {
        var world = scene.World;
        // The walkable ground spans -40 to 40 on both axes, so enemy positions given by a test
        // must lie within it.
        NavigationSystem.Of(world).Mesh = new NavigationMeshBuilder { AgentRadius = 0.3f }
            .AddGround(new Vector2(-40f), new Vector2(40f))
            .Build();
        var camera = scene.CreateObject("Main Camera", new Vector3(0, 30, -30));
        camera.Tag = "MainCamera";
        camera.LookAt(Vector3.Zero);
        var view = camera.Add(new CameraView());
        // The canvas is found by its tag, both by the tests and by what shows the army displays,
        // so the tag must stay as it is.
        var dynamicCanvas = scene.CreateObject("Dynamic Canvas");
        dynamicCanvas.Tag = "DynamicCanvas";
        dynamicCanvas.Add(new ScreenCanvas());
        scene.CreateObject("Fights Manager").Add(new FightsManager());

        PlayerArmyFactory.CreateJoystick(world);
        // Five units in all: enough to beat a single pistol, too few against twelve machine guns.
        // The win and loss tests rest on this balance.
        PlayerArmyFactory.Create(world, new PlayerArmySetup(
            Vector3.Zero,
            [(UnitType.Pistol, 4), (UnitType.Shotgun, 1)],
            PlayerArmySetup.DefaultUnitsColor,
            PlayerArmySetup.DefaultHiddenUnitsColor,
            PlayerArmySetup.DefaultBorderColor));

        var enemies = EnemiesOf(level);
        var off = new EnemyStateSwitches(false, false);
        for (var i = 0; i < enemies.Length; i++)
        {
            var (type, amount, at) = enemies[i];
            var obj = scene.CreateObject($"Enemy {i + 1}", at);
            // Ids count up from Enemy1 in the order of EnemiesOf, so each enemy is its own side
            // and can also fight the others. With all switches off and a speed of 0.01 it stays
            // practically where the test put it.
            EnemyArmyBuilder.Build(obj, new EnemyArmyDescription
            {
                Name = obj.Name,
                Id = UnitOwnerId.Enemy1 + i,
                Position = at,
                Packs = [(type, amount)],
                Speed = 0.01f,
                Wandering = off,
                Chasing = off,
                Escaping = off,
            });
        }

        LevelFlowBuilder.Build(scene, level, view);
    }
}

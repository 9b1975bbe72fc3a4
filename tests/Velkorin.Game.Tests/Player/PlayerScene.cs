using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Input;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;
using Velkorin.Game.Tests.Armies;
using Velkorin.Player;
using Velkorin.Scenes;
using Velkorin.Testing;

namespace Velkorin.Game.Tests.Player;

/// <summary>
/// A loaded 80 × 80 open field with the game's systems, a fight starter, a joystick and the player's army of real
/// soldiers (four pistols by default) at the origin; nothing is started. Enemy armies of fake soldiers and real strays
/// are added by the tests.
/// </summary>
internal sealed class PlayerScene
{
    public static readonly PlayerArmySetup DefaultSetup = new(
        Vector3.Zero, [(UnitType.Pistol, 4)], ArmyScene.ArmyColor, ArmyScene.HiddenColor, ColorRgba.White);

    /// <param name="setup">The player's army.</param>
    /// <param name="build">Builds more of the scene before the creation hooks run (grass fields the fight must find).</param>
    /// <param name="configure">Changes the player's scene data before its creation hooks run.</param>
    public PlayerScene(PlayerArmySetup? setup = null, Action<SceneBuildContext>? build = null, Action<SceneObject>? configure = null)
    {
        Host = HeadlessHost.OneScene(
            scene =>
            {
                NavigationSystem.Of(scene.World).Mesh = new NavigationMeshBuilder { AgentRadius = 0.35f }
                    .AddGround(new Vector2(-40, -40), new Vector2(40, 40))
                    .Build();
                var camera = scene.CreateObject("Camera", new Vector3(0, 30, -30));
                camera.Tag = "MainCamera";
                camera.LookAt(Vector3.Zero);
                camera.Add(new CameraView());
                var canvas = scene.CreateObject("Canvas");
                canvas.Tag = "DynamicCanvas";
                canvas.Add(new ScreenCanvas());
                scene.CreateObject("Fights Manager").Add(new FightsManager());
                PlayerArmyFactory.CreateJoystick(scene.World);
                build?.Invoke(scene);
                var player = PlayerArmyFactory.Create(scene.World, setup ?? DefaultSetup);
                configure?.Invoke(player);
            },
            "Player",
            beforeLoad: static world =>
            {
                GameWorld.AddSystems(world);
                world.AddSystem(new GpuSystem(new RecordingGpuDevice()));
            });
        var world = Host.World;
        Player = world.FindFirst<PlayerController>()!.Object;
        Controller = Player.Require<PlayerController>();
        Army = Player.Require<Army>();
        Gathering = Player.Require<PlayerGatheringState>();
        Fighting = Player.Require<PlayerFightingState>();
        Joystick = world.FindFirst<OnScreenJoystick>()!;
        Joystick.Script = Script;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public SceneObject Player { get; }

    public PlayerController Controller { get; }

    public Army Army { get; }

    public PlayerGatheringState Gathering { get; }

    public PlayerFightingState Fighting { get; }

    public OnScreenJoystick Joystick { get; }

    public ScriptedSteering Script { get; } = new();

    public string? StateId => Controller.StateMachine.CurrentStateId;

    /// <summary>An idle enemy army of fake soldiers with its border collider, on the layer the player's scan sees.</summary>
    public Army CreateEnemy(Vector3 position, int soldiers = 3, float health = 100f, UnitOwnerId id = UnitOwnerId.Enemy1, float damage = 5f)
    {
        var obj = World.CreateObject($"Enemy {id}", position);
        obj.Layer = Layers.Require("Army");
        obj.Add(new LineStrip());
        obj.Add(new LineShapesPainter());
        var army = obj.Add(new Army { id = id, speed = 3f, borderVertexCount = 12, borderRadius = 1.5f });
        obj.Add(new SphereCollider { Radius = 1.5f });
        army.Init();
        for (var i = 0; i < soldiers; i++)
        {
            army.AddUnit(new FakeUnit(UnitType.Pistol, health, damage) { Position = position });
        }

        return army;
    }

    /// <summary>A real stray soldier standing at a point.</summary>
    public Unit CreateStray(Vector3 position, UnitType type = UnitType.Pistol)
        => UnitTemplates.For(type).CreateCopy<Unit>(World, position, Quaternion.Identity);

    /// <summary>Total damage spread over the player's soldiers, the same share each.</summary>
    public void HitPlayer(float fractionOfHealth)
    {
        // A copy: soldiers that die leave the army's list.
        foreach (var unit in Army.Units.ToArray())
        {
            unit.TakeDamage(unit.CurrentHealth * fractionOfHealth);
        }
    }
}

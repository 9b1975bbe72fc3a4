using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;
using Velkorin.Enemy;
using Velkorin.Player;
using Velkorin.Scenes;

namespace Velkorin.Benchmarks.Enemy;

/// <summary>
/// A level of 16 enemy armies on a 4 × 4 grid 20 units apart, with the player's army in the middle, four shelters
/// and walkable ground of 140 × 140; every enemy is started wandering and the player gathering. Small armies (2 to 9
/// soldiers of mixed weapons) see, chase, flee into the grass and fight each other; armies of 60 are blind by the
/// view-angle rule and only wander. Without fights no enemy starts one and the player's army only stands there, so
/// no soldier dies: steady play.
/// </summary>
internal static class EnemyStressScene
{
    public const int EnemyCount = 16;

    private static readonly UnitOwnerId[] Ids =
    [
        UnitOwnerId.Enemy1, UnitOwnerId.Enemy2, UnitOwnerId.Enemy3, UnitOwnerId.Enemy4, UnitOwnerId.Enemy5, UnitOwnerId.Enemy6,
        UnitOwnerId.Enemy7, UnitOwnerId.Enemy8, UnitOwnerId.Enemy9, UnitOwnerId.Enemy10, UnitOwnerId.Boss1, UnitOwnerId.Boss2,
        UnitOwnerId.Boss3, UnitOwnerId.Boss4, UnitOwnerId.Boss5, UnitOwnerId.Enemy1,
    ];

    /// <summary>Starts the level and runs it past its start (first paths, first sights, first growth of every buffer).</summary>
    public static HeadlessHost Start(bool largeArmies, int warmUpFrames = 120, bool fights = true)
    {
        var world = GameWorld.Create(new GameWorldOptions
        {
            Catalog = new SceneCatalog().Add("Enemy stress", scene => Build(scene, largeArmies, fights)),
            Log = new MemoryLog(),
        });
        var host = new HeadlessHost(world).Start();
        var enemies = new List<EnemyController>();
        world.FindAll(enemies);
        foreach (var enemy in enemies)
        {
            enemy.StartWanderingSate();
        }

        if (fights)
        {
            world.FindFirst<PlayerController>()!.StartGatheringState();
        }

        host.Step(warmUpFrames);
        return host;
    }

    /// <summary>How many enemies are in each state now (dead ones as "Dead").</summary>
    public static string CountStates(World world)
    {
        var enemies = new List<EnemyController>();
        world.FindAll(enemies, includeInactive: true);
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var enemy in enemies)
        {
            var state = enemy.Object.ActiveInHierarchy ? enemy.CurrentStateId ?? "None" : "Dead";
            counts[state] = counts.GetValueOrDefault(state) + 1;
        }

        return string.Join(", ", counts.Select(static c => $"{c.Key} {c.Value}"));
    }

    private static void Build(SceneBuildContext scene, bool largeArmies, bool fights)
    {
        var world = scene.World;
        NavigationSystem.Of(world).Mesh = new NavigationMeshBuilder { AgentRadius = 0.35f }
            .AddGround(new Vector2(-70f), new Vector2(70f))
            .Build();
        var camera = scene.CreateObject("Main Camera", new Vector3(0, 80, -70));
        camera.Tag = "MainCamera";
        camera.LookAt(Vector3.Zero);
        camera.Add(new CameraView { FarClip = 400 });
        var canvas = scene.CreateObject("Dynamic Canvas");
        canvas.Tag = "DynamicCanvas";
        canvas.Add(new ScreenCanvas());
        scene.CreateObject("Fights Manager").Add(new FightsManager());
        PlayerArmyFactory.CreateJoystick(world);
        PlayerArmyFactory.Create(world, new PlayerArmySetup(
            new Vector3(0, 0, 0), [(UnitType.Pistol, 4), (UnitType.Shotgun, 2)],
            PlayerArmySetup.DefaultUnitsColor, PlayerArmySetup.DefaultHiddenUnitsColor, PlayerArmySetup.DefaultBorderColor));

        foreach (var p in new[] { new Vector3(-40, 0, -40), new Vector3(40, 0, -40), new Vector3(-40, 0, 40), new Vector3(40, 0, 40) })
        {
            Shelter.AddTo(scene.CreateObject("Tall Grass", p), 6f);
        }

        var random = world.Random;
        for (var i = 0; i < EnemyCount; i++)
        {
            var position = new Vector3(-30 + (20 * (i % 4)), 0, -30 + (20 * (i / 4)));
            (UnitType, int)[] packs = largeArmies
                ? [(UnitType.Pistol, 30), (UnitType.Shotgun, 15), (UnitType.MachineGun, 10), (UnitType.RocketLauncher, 5)]
                : [(UnitType.Pistol, random.Range(1, 6)), ((UnitType)random.Range(1, 5), random.Range(1, 5))];
            var obj = scene.CreateObject($"Enemy {i + 1}", position);
            EnemyArmyBuilder.Build(obj, new EnemyArmyDescription
            {
                Name = obj.Name,
                Id = Ids[i],
                Position = position,
                Yaw = random.Range(0f, 360f),
                Packs = packs,
                MaxDestinationDistance = 18f,
                Wandering = new EnemyStateSwitches(true, fights),
                Chasing = new EnemyStateSwitches(true, fights),
            });
        }
    }
}

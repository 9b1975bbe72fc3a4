using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Rendering;
using Velkorin.Enemy;
using Velkorin.Game.Tests.Hud;
using Velkorin.Player;
using Velkorin.Scenes;
using Velkorin.Testing;

namespace Velkorin.Game.Tests.Enemy;

/// <summary>
/// A loaded scene with walkable ground from −60 to 60, the tagged camera and canvas, a fight starter and the player's
/// army that every enemy looks up. Enemies are built as the levels build them.
/// </summary>
internal sealed class EnemyScene
{
    public EnemyScene(float frameSeconds = 1f / 60f)
    {
        Host = HeadlessHost.OneScene(name: "Enemies", fixedStep: frameSeconds);
        GameWorld.AddSystems(World);
        NavigationSystem.Of(World).Mesh = new NavigationMeshBuilder { AgentRadius = 0.3f }
            .AddGround(new Vector2(-60f), new Vector2(60f))
            .Build();
        HudScene.AddCameraAndCanvas(World, new Vector3(0, 30, -30));
        Fights = World.CreateObject("Fights Manager").Add(new FightsManager());
        PlayerArmyFactory.CreateJoystick(World);
        var player = PlayerArmyFactory.Create(World, new PlayerArmySetup(
            new Vector3(0, 0, -50), [], PlayerArmySetup.DefaultUnitsColor, PlayerArmySetup.DefaultHiddenUnitsColor, PlayerArmySetup.DefaultBorderColor));
        Player = player.Require<Army>();
        Join(Player, 1, 5f, player.Position);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public FightsManager Fights { get; }

    /// <summary>The player's army (built as the levels build it, with one fake pistol; far away unless moved; its states are never entered).</summary>
    public Army Player { get; }

    /// <summary>A bare army with a sphere collider on the layer "Army" and <paramref name="soldiers"/> fake pistols.</summary>
    public Army CreateArmy(UnitOwnerId id, Vector3 position, int soldiers = 1, float damage = 5f)
    {
        var obj = World.CreateObject($"Army {id}", position);
        obj.Layer = Layers.Require("Army");
        obj.Add(new LineStrip());
        obj.Add(new LineShapesPainter());
        var army = obj.Add(new Army { id = id, speed = 4f, borderVertexCount = 12, borderRadius = 1.5f });
        obj.Add(new SphereCollider { Radius = 1.5f });
        army.Init();
        Join(army, soldiers, damage, position);
        return army;
    }

    /// <summary>
    /// An enemy built like a level's, facing +z unless turned, with <paramref name="soldiers"/> fake pistols (power 25
    /// each at the default damage) and the border radius set afterwards when given.
    /// </summary>
    public EnemyController CreateEnemy(
        UnitOwnerId id,
        Vector3 position,
        int soldiers = 1,
        float damage = 5f,
        float yaw = 0f,
        float? borderRadius = null,
        EnemyStateSwitches? switches = null)
    {
        var obj = World.CreateObject($"Enemy {id}", position);
        var off = new EnemyStateSwitches(false, false);
        var enemy = EnemyArmyBuilder.Build(obj, new EnemyArmyDescription
        {
            Name = obj.Name,
            Id = id,
            Position = position,
            Yaw = yaw,
            Wandering = switches ?? off,
            Chasing = switches ?? off,
            Escaping = switches ?? off,
        });
        var units = Join(enemy.Army, soldiers, damage, position);
        foreach (var unit in units)
        {
            unit.Facing = obj.Forward;
        }

        if (borderRadius is { } r)
        {
            enemy.Army.borderRadius = r;
        }

        return enemy;
    }

    public static List<FakeUnit> Join(Army army, int count, float damage, Vector3 position)
    {
        var units = new List<FakeUnit>();
        for (var i = 0; i < count; i++)
        {
            var unit = new FakeUnit(damage: damage) { Name = $"u{army.Units.Count}", Position = position };
            army.AddUnit(unit);
            units.Add(unit);
        }

        return units;
    }

    /// <summary>A point at a distance from the origin, turned by a yaw angle from +z (positive toward +x).</summary>
    public static Vector3 At(float distance, float yawDegrees)
        => Vector3.Transform(Vector3.UnitZ, Placement.Yaw(yawDegrees)) * distance;
}

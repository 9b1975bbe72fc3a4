using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace Velkorin.Demos;

/// <summary>One army of the demonstration: who it is, where it starts, its colour, its soldiers and its walk.</summary>
internal sealed record DemoArmy(
    string Name,
    UnitOwnerId Id,
    Vector3 Start,
    ColorRgba Color,
    (UnitType Type, int Amount)[] Packs,
    Vector3[] Waypoints,
    bool LoopWaypoints = false);

/// <summary>Everything the demonstration scene is made of; the benchmarks scale it up.</summary>
internal sealed record ArmiesDemoSetup(float FieldSize, DemoArmy[] Armies, (UnitType Type, Vector3 Position)[] Strays)
{
    /// <summary>Two small armies that cross a field, pick up the strays on their way and meet in the middle.</summary>
    public static ArmiesDemoSetup Default { get; } = new(
        60f,
        [
            new DemoArmy(
                "Blue Army",
                UnitOwnerId.Player,
                new Vector3(-20f, 0f, -12f),
                new ColorRgba(0.2f, 0.45f, 0.95f),
                [(UnitType.Pistol, 4), (UnitType.Shotgun, 2), (UnitType.MachineGun, 2)],
                [new Vector3(-8f, 0f, -14f), new Vector3(-1f, 0f, -1f)]),
            new DemoArmy(
                "Red Army",
                UnitOwnerId.Enemy1,
                new Vector3(20f, 0f, 12f),
                new ColorRgba(0.9f, 0.25f, 0.2f),
                [(UnitType.Pistol, 3), (UnitType.Flamethrower, 2), (UnitType.RocketLauncher, 1)],
                [new Vector3(9f, 0f, 14f), new Vector3(1f, 0f, 1f)]),
        ],
        [
            (UnitType.Pistol, new Vector3(-13f, 0f, -14f)),
            (UnitType.RocketLauncher, new Vector3(-9f, 0f, -16f)),
            (UnitType.Shotgun, new Vector3(-5f, 0f, -9f)),
            (UnitType.MachineGun, new Vector3(13f, 0f, 14f)),
            (UnitType.Pistol, new Vector3(8f, 0f, 16f)),
            (UnitType.Flamethrower, new Vector3(5f, 0f, 9f)),
        ]);
}

/// <summary>
/// The armies demonstration: two armies with starting packs walk over an open field toward each other, collect the
/// stray soldiers on their way, meet and fight through the fight starter, weakest soldiers first. Fallen soldiers
/// stay as ragdolls; the floating displays show each army's health and power and follow it.
/// </summary>
public static class ArmiesDemo
{
    /// <summary>The name the demonstration is reached by.</summary>
    public const string Name = "armies";

    /// <summary>Builds the demonstration scene.</summary>
    public static void Build(SceneBuildContext scene) => Build(scene, ArmiesDemoSetup.Default);

    internal static void Build(SceneBuildContext scene, ArmiesDemoSetup setup)
    {
        BuildGround(scene, setup.FieldSize);
        BuildCamera(scene, setup.FieldSize);
        var canvas = scene.CreateObject("Dynamic Canvas");
        canvas.Tag = "DynamicCanvas";
        canvas.Layer = Layers.Require("Interface");
        canvas.Add(new ScreenCanvas { ReferenceHeight = 720 });
        scene.CreateObject("Fights Manager").Add(new FightsManager());
        scene.CreateObject("Level Sounds").Add(new Audio.LevelSounds());

        foreach (var (type, position) in setup.Strays)
        {
            UnitTemplates.For(type).CreateCopy(scene.World, position, Placement.Yaw(scene.World.Random.Range(0f, 360f)));
        }

        foreach (var army in setup.Armies)
        {
            BuildArmy(scene, army);
        }
    }

    private static void BuildGround(SceneBuildContext scene, float size)
    {
        var half = size * 0.5f;
        NavigationSystem.Of(scene.World).Mesh = new NavigationMeshBuilder { AgentRadius = 0.35f }
            .AddGround(new Vector2(-half, -half), new Vector2(half, half))
            .Build();

        var ground = scene.CreateObject("Ground");
        ground.Layer = Layers.Require("Ground");
        ground.Add(new MeshRenderer
        {
            Mesh = MeshShapes.Plane(size, size, 8, 8, "Ground"),
            Materials = [new Material("Ground", ColorRgba.FromHex("#6B9A44"))],
        });
    }

    private static void BuildCamera(SceneBuildContext scene, float size)
    {
        // About 55° down onto the field's centre, close enough to tell the weapons apart, far enough to hold both walks.
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        var distance = size * 0.65f;
        var pitch = 55f * Placement.DegreesToRadians;
        camera.Position = new Vector3(0f, distance * MathF.Sin(pitch), -distance * MathF.Cos(pitch));
        camera.LookAt(Vector3.Zero);
        camera.Add(new CameraView { FieldOfView = 50f, FarClip = size * 4f });
        camera.Add(new ArmiesDemoCamera());
    }

    private static void BuildArmy(SceneBuildContext scene, DemoArmy setup)
    {
        var obj = scene.CreateObject(setup.Name, setup.Start);
        ArmyObjectParts.AddArmy(obj, setup.Id, setup.Color, 3.5f, setup.Packs);
        obj.Add(new SphereCollider { Radius = 1.5f });
        obj.Add(new ArmiesDemoDriver { waypoints = setup.Waypoints, loopWaypoints = setup.LoopWaypoints });
    }
}

using System.Globalization;
using System.Numerics;
using FPSCounter;
using Velkorin.Audio;
using Velkorin.Engine;
using Velkorin.Engine.Cameras;
using Velkorin.Engine.Core;
using Velkorin.Engine.Navigation;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;
using Velkorin.LevelManagement;
using Velkorin.Player;

namespace Velkorin.Scenes;

/// <summary>
/// Builds a level scene from its file: ground, obstacles, the navigation mesh, the fight starter, camera, canvases,
/// caption, then every section.
/// </summary>
public static class LevelSceneBuilder
{
    /// <summary>The shared ground material; each level takes a copy in its own colour.</summary>
    private static readonly Material GroundMaterialTemplate = new("Ground", ColorRgba.FromHex("#5E8C3A"));

    // How much darker the land beyond the play area is than the ground, so its edge still reads.
    private const float MarginShade = 0.18f;

    /// <summary>
    /// Builds the level into the scene; with <paramref name="withLevelFlow"/> also its screens, camera rig and level
    /// controller when the level can be played: it has a player, and the game runs from its first scene, whose game
    /// manager loads the levels. A level opened on its own (a test of its content) stands without them.
    /// </summary>
    public static void Build(SceneBuildContext scene, LevelLayout layout, bool withLevelFlow = false)
    {
        layout.Preparation?.AwaitRehearsal();
        withLevelFlow = withLevelFlow && scene.World.FindFirst<GameManager>() is not null;
        BuildGround(scene, layout.Ground);
        for (var i = 0; i < layout.Obstacles.Count; i++)
        {
            BuildObstacle(scene, layout.Obstacles[i], i);
        }

        NavigationSystem.Of(scene.World).Mesh = layout.Preparation?.TakeNavigation() ?? LevelNavigation.Bake(layout);
        scene.CreateObject("Fights Manager").Add(new FightsManager());
        scene.CreateObject("Level Sounds").Add(new LevelSounds());

        var camera = BuildCamera(scene, layout);
        var dynamicCanvas = scene.CreateObject("Dynamic Canvas");
        dynamicCanvas.Tag = "DynamicCanvas";
        dynamicCanvas.Layer = Layers.Require("Interface");
        dynamicCanvas.Add(new ScreenCanvas { SortOrder = 0, ReferenceHeight = 720 });
        if (!withLevelFlow)
        {
            BuildCaption(scene, layout.Name);
        }

        FPSMeterTemplate.Build(scene);

        var context = new LevelBuildContext(scene, layout, dynamicCanvas, camera);
        foreach (var (name, json) in layout.Sections)
        {
            LevelSections.Find(name)!.Build(context, json);
        }

        if (withLevelFlow && scene.World.FindFirst<PlayerController>(includeInactive: true) is null)
        {
            // Nothing to play: the level shows its ground under its caption.
            BuildCaption(scene, layout.Name);
        }
        else if (withLevelFlow)
        {
            if (!GameLevelNames.TryParse(layout.Name, out var level))
            {
                throw new InvalidOperationException($"\"{layout.Name}\" is not a level name; only level scenes have a level flow.");
            }

            LevelFlowBuilder.Build(scene, level.Value, camera, GroundBounds.Centred(layout.Ground.Width, layout.Ground.Depth));
        }
    }

    /// <summary>The number players see for a level scene name ("Level7" → 7), or 0 when it is not a level name.</summary>
    public static int LevelNumber(string sceneName)
        => sceneName.StartsWith("Level", StringComparison.Ordinal)
            && int.TryParse(sceneName.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static void BuildGround(SceneBuildContext scene, GroundLayout ground)
    {
        var obj = scene.CreateObject("Ground");
        obj.Layer = Layers.Require("Ground");
        var material = GroundMaterialTemplate.Copy();
        material.SetColor(Material.BaseColor, ground.Color);
        obj.Add(new MeshRenderer
        {
            Mesh = MeshShapes.Plane(ground.Width, ground.Depth, 8, 8, "Ground"),
            Materials = [material],
        });
        BuildGroundMargin(scene, obj, ground);
    }

    // Beyond the play area lies a wide band of slightly darker ground, so a camera near an edge shows land past it
    // rather than the empty background. Four strips round the ground, none over it, so nothing fights for depth.
    private static void BuildGroundMargin(SceneBuildContext scene, SceneObject ground, GroundLayout layout)
    {
        var margin = 2f * MathF.Max(layout.Width, layout.Depth);
        var material = GroundMaterialTemplate.Copy();
        material.SetColor(Material.BaseColor, ColorRgba.Lerp(layout.Color, ColorRgba.FromHex("#000000"), MarginShade));
        var across = MeshShapes.Plane(layout.Width + (2f * margin), margin, 1, 1, "Ground Margin");
        var along = MeshShapes.Plane(margin, layout.Depth, 1, 1, "Ground Margin");
        var offsetZ = (layout.Depth + margin) * 0.5f;
        var offsetX = (layout.Width + margin) * 0.5f;
        (Mesh Mesh, Vector3 At)[] strips =
        [
            (across, new Vector3(0, 0, offsetZ)),
            (across, new Vector3(0, 0, -offsetZ)),
            (along, new Vector3(offsetX, 0, 0)),
            (along, new Vector3(-offsetX, 0, 0)),
        ];
        foreach (var (mesh, at) in strips)
        {
            var strip = scene.CreateObject("Ground Margin", at, ground);
            strip.Layer = ground.Layer;
            strip.Add(new MeshRenderer { Mesh = mesh, Materials = [material] });
        }
    }

    private static void BuildObstacle(SceneBuildContext scene, ObstacleLayout o, int index)
    {
        var obj = scene.CreateObject($"Obstacle {index + 1}", o.Position);
        obj.Layer = Layers.Require("Obstacle");
        obj.LocalRotation = Placement.Yaw(o.Rotation);
        var mesh = o.Kind == ObstacleKind.Box
            ? MeshShapes.Box(o.Size, new Vector3(0, o.Size.Y * 0.5f, 0), "Obstacle")
            : MeshShapes.Cylinder(o.Radius, o.Size.Y, 18, "Obstacle");
        obj.Add(new MeshRenderer { Mesh = mesh, Materials = [new Material("Obstacle", o.Color)], CastsShadow = true });
    }

    private static CameraView BuildCamera(SceneBuildContext scene, LevelLayout layout)
    {
        var obj = scene.CreateObject("Main Camera");
        obj.Tag = "MainCamera";
        var depth = layout.Ground.Depth;
        obj.Position = new Vector3(0, depth * 0.45f, -depth * 0.42f);
        obj.LookAt(Vector3.Zero);
        return obj.Add(new CameraView { FieldOfView = 50, FarClip = 1500 });
    }

    private static void BuildCaption(SceneBuildContext scene, string levelName)
    {
        var canvas = scene.CreateObject("Level Canvas");
        canvas.Layer = Layers.Require("Interface");
        canvas.Add(new ScreenCanvas { SortOrder = 10 });
        var caption = scene.CreateObject("Level Caption", canvas);
        caption.Add(new TextLabel
        {
            Text = $"Level {LevelNumber(levelName)}",
            FontSize = 40,
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Offset = new Vector2(0, 16),
            Size = new Vector2(400, 48),
        });
    }
}

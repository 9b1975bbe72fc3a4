using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace Velkorin.Demos;

/// <summary>
/// The grass demonstration: a field of more than 100 000 points of fighting-ground grass swaying in the wind on turf
/// within bare earth, two patches of tall grass, a walker striding through the field that bends the blades, a circle of
/// grass cut every few seconds (or on C / Space) with its burst of cut particles, and drifting fog faded over the
/// ground by the fog projector.
/// </summary>
public static class GrassDemo
{
    /// <summary>The name the demonstration is reached by.</summary>
    public const string Name = "grass";

    /// <summary>Side of the square field.</summary>
    public const float FieldSize = 50f;

    /// <summary>Points per square unit of the field: 50 × 50 × 42 = 105 000 points.</summary>
    public const float FieldDensity = 42f;

    /// <summary>Builds the demonstration scene.</summary>
    public static void Build(SceneBuildContext scene) => Build(scene, FieldDensity);

    internal static void Build(SceneBuildContext scene, float density)
    {
        var ground = scene.CreateObject("Ground");
        ground.Layer = Layers.Require("Ground");
        ground.Add(new MeshRenderer
        {
            Mesh = MeshShapes.Plane(FieldSize + 24, FieldSize + 24, 8, 8, "Ground"),
            Materials = [new Material("Earth", ColorRgba.FromHex("#6E5A40"))],
        });

        // Turf under the field in the colour its blades' roots are tinted to: far off, where the field thins to a few
        // widened blades a square metre, it still reads as a lawn, not as leaves strewn over the earth.
        var turf = scene.CreateObject("Turf", new Vector3(0, 0.01f, 0));
        turf.Layer = Layers.Require("Ground");
        turf.Add(new MeshRenderer
        {
            Mesh = MeshShapes.Plane(FieldSize, FieldSize, 8, 8, "Turf"),
            Materials = [new Material("Turf", GrassFieldFactory.DefaultGround)],
        });

        var camera = scene.CreateObject("Main Camera", new Vector3(0, 26, -40));
        camera.Tag = "MainCamera";
        camera.LookAt(new Vector3(0, 0, -2));
        camera.Add(new CameraView { FieldOfView = 55, FarClip = 300, Background = new ColorRgba(0.55f, 0.72f, 0.86f) });

        var walker = scene.CreateObject("Walker", new Vector3(0, 0, -10));
        walker.Add(new MeshRenderer
        {
            Mesh = MeshShapes.Box(new Vector3(0.9f, 1.8f, 0.9f), new Vector3(0, 0.9f, 0), "Walker"),
            Materials = [new Material("Walker", ColorRgba.FromHex("#D8462B"))],
            CastsShadow = true,
        });
        var interactor = walker.Add(new ComputeGrass.ShaderInteractor());

        var field = scene.CreateObject("Grass Field", Vector3.Zero);
        var painter = GrassFieldFactory.AddGroundGrass(
            field,
            new GrassFieldDescription(
                "Grass Field", Vector3.Zero, GrassFieldShape.Rectangle, FieldSize, FieldSize, density,
                ColorRgba.FromHex("#9CCB6A"), ColorRgba.FromHex("#E8F7B4"), new Vector2(0.8f, 1.3f), new Vector2(0.5f, 0.9f), Seed: 2024),
            interactor,
            fadeDistance: 90);

        var tallA = scene.CreateObject("Tall Grass West", new Vector3(-19, 0, 18));
        GrassFieldFactory.AddTallGrass(tallA, TallPatch("Tall Grass West", tallA.Position, 5, 7), fadeDistance: 90);
        var tallB = scene.CreateObject("Tall Grass East", new Vector3(20, 0, 16));
        GrassFieldFactory.AddTallGrass(tallB, TallPatch("Tall Grass East", tallB.Position, 4, 11), fadeDistance: 90);

        BuildFog(scene);

        var canvas = scene.CreateObject("Canvas");
        canvas.Layer = Layers.Require("Interface");
        canvas.Add(new ScreenCanvas());
        var caption = scene.CreateObject("Caption", canvas).Add(new TextLabel
        {
            FontSize = 24,
            Alignment = TextAlignment.Left,
            Anchor = new Vector2(0, 0),
            Pivot = new Vector2(0, 0),
            Offset = new Vector2(16, 12),
            Size = new Vector2(900, 32),
        });

        scene.CreateObject("Demo Driver").Add(new GrassDemoDriver
        {
            field = painter,
            walker = walker,
            caption = caption,
            area = (FieldSize * 0.5f) - 3,
        });
    }

    private static GrassFieldDescription TallPatch(string name, Vector3 center, float radius, int seed) => new(
        name, center, GrassFieldShape.Circle, radius * 2, radius * 2, 14,
        ColorRgba.FromHex("#2E6A1A"), ColorRgba.FromHex("#7AAE3C"), new Vector2(0.9f, 1.3f), new Vector2(0.8f, 1.2f), seed);

    private static void BuildFog(SceneBuildContext scene)
    {
        if (GrassAssets.Of(scene.World) is not { } assets)
        {
            return;
        }

        var picture = assets.Device.CreateTexture(new GpuTextureDescription(96, 96));
        // On the ground: the blades stand in the fog, and nothing that walks through it is cut in half by a sheet.
        var fog = scene.CreateObject("Fog", new Vector3(0, 0.02f, 0));
        fog.Layer = Layers.Require("Effects");
        fog.Add(new FogPictureDrift { target = picture, material = assets.FogDrift });
        fog.Add(new GroundProjector { Size = new Vector2(FieldSize + 24, FieldSize + 24) });
        fog.Add(new FogProjector { projectorMaterial = assets.FogBlend, blendSpeed = 0.6f, textureScale = 2, fogTexture = picture });
    }
}

using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;

namespace Velkorin.Game.Tests.Grass;

/// <summary>A headless world with a recording GPU device, a main camera and nothing else; frames of 0.05 s.</summary>
internal sealed class GrassScene
{
    public GrassScene(bool withDevice = true)
    {
        Host = HeadlessHost.OneScene(
            static scene =>
            {
                var camera = scene.CreateObject("Main Camera", new Vector3(0, 10, -10));
                camera.Tag = "MainCamera";
                camera.Add(new CameraView());
            },
            "Grass",
            fixedStep: 0.05f,
            beforeLoad: world =>
            {
                if (withDevice)
                {
                    world.AddSystem(new GpuSystem(Device));
                }
            });
        World = Host.World;
        Assets = GrassAssets.Of(World);
        Device.ClearCommands();
    }

    public World World { get; }

    public RecordingGpuDevice Device { get; } = new();

    public HeadlessHost Host { get; }

    public GrassAssets? Assets { get; }

    /// <summary>
    /// Every blade of the next fields the same size (1, 1) instead of 1 + k tall: a long row of rising blades can be
    /// seen from anywhere, which tests of culling by distance must not have.
    /// </summary>
    public bool EvenSizes { get; set; }

    private void EvenOut(List<Vector2> sizes)
    {
        if (EvenSizes)
        {
            for (var i = 0; i < sizes.Count; i++)
            {
                sizes[i] = Vector2.One;
            }
        }
    }

    /// <summary>An open ground field at a place with the given points (see <see cref="Fill"/>).</summary>
    public ComputeGrass.GrassPainter GroundField(Vector3 position, params Vector3[] points)
    {
        var painter = new ComputeGrass.GrassPainter();
        Fill(painter.positions, painter.colors, painter.normals, painter.length, painter.indicies, points);
        EvenOut(painter.length);

        var obj = World.CreateObject("Field", position);
        GrassFieldFactory.AddGroundGrass(obj, painter);
        SharpenCutParticles(obj);
        return painter;
    }

    /// <summary>A tall grass field at a place with the given points.</summary>
    public ComputeGrassV2.GrassPainter TallField(Vector3 position, params Vector3[] points)
    {
        var painter = new ComputeGrassV2.GrassPainter();
        Fill(painter.positions, painter.colors, painter.normals, painter.grassSizeMultipliers, painter.indices, points);
        EvenOut(painter.grassSizeMultipliers);

        var obj = World.CreateObject("Tall Field", position);
        GrassFieldFactory.AddTallGrass(obj, painter);
        SharpenCutParticles(obj);
        return painter;
    }

    /// <summary>Appends the points to a field's five lists: colour red = k / 1000 and height multiplier 1 + k tell them apart.</summary>
    public static void Fill(List<Vector3> positions, List<ColorRgba> colors, List<Vector3> normals, List<Vector2> sizes, List<int> indices, params Vector3[] points)
    {
        for (var k = 0; k < points.Length; k++)
        {
            indices.Add(positions.Count);
            positions.Add(points[k]);
            colors.Add(new ColorRgba(k / 1000f, 1, 0));
            normals.Add(Vector3.UnitY);
            sizes.Add(new Vector2(1, 1 + k));
        }
    }

    /// <summary>Points on a line one unit apart.</summary>
    public static Vector3[] Row(int count)
    {
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = new Vector3(i, 0, 0);
        }

        return points;
    }

    public int Count(GpuCommandKind kind) => Device.CountOf(kind);

    // Cut particles start exactly at their emit position, so tests can see where they were thrown.
    private static void SharpenCutParticles(SceneObject field) => field.GetInChildren<ParticleEmitter>()!.ShapeRadius = 0;
}

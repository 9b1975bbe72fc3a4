using System.Numerics;
using Velkorin.Engine;
using Velkorin.Engine.Core;
using Velkorin.Engine.Effects;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// Puts a generated grass field on an object: the point mesh holder, the cut-particle emitter, the renderer and the
/// field itself, with their scene data set. Open ground gets the <c>ComputeGrass</c> family that fights clear, tall
/// grass patches the <c>ComputeGrassV2</c> family. Without a GPU device the renderers get no templates and stay idle.
/// </summary>
public static class GrassFieldFactory
{
    /// <summary>Most points one field may hold: its triangle buffer (78 triangles of 108 bytes a point) must stay below 2 GiB.</summary>
    public const int MaximumPoints = 250_000;

    /// <summary>The ground colour tints are made from when none is given: a meadow green.</summary>
    public static readonly ColorRgba DefaultGround = ColorRgba.FromHex("#6A9440");

    /// <summary>
    /// Cut particles a field can show at once. A fight cuts a ring of a hundred points or more a frame, ten particles
    /// each: beyond this many the oldest bursts have settled and new ones are left out, so the particles of a clearing
    /// frame cost no more than a burst's worth.
    /// </summary>
    private const int CutParticleCapacity = 8_000;

    /// <summary>Fills <paramref name="fieldObject"/> (placed at the field's centre) with a field of open ground grass.</summary>
    public static ComputeGrass.GrassPainter AddGroundGrass(
        SceneObject fieldObject,
        GrassFieldDescription field,
        ComputeGrass.ShaderInteractor? interactor = null,
        Func<Vector3, bool>? isBlocked = null,
        float fadeDistance = 60,
        ColorRgba? groundColor = null)
    {
        var painter = new ComputeGrass.GrassPainter();
        GrassPointGenerator.Generate(field, painter.positions, painter.colors, painter.normals, painter.length, painter.indicies, isBlocked);
        return AddGroundGrass(fieldObject, painter, interactor, fadeDistance, groundColor);
    }

    /// <summary>
    /// Fills <paramref name="fieldObject"/> with open ground grass whose points are already in the five lists of
    /// <paramref name="painter"/> (not yet added to an object).
    /// </summary>
    public static ComputeGrass.GrassPainter AddGroundGrass(
        SceneObject fieldObject,
        ComputeGrass.GrassPainter painter,
        ComputeGrass.ShaderInteractor? interactor = null,
        float fadeDistance = 60,
        ColorRgba? groundColor = null)
    {
        var (bottom, top) = GrassTints.Lawn(groundColor ?? DefaultGround);
        painter.currentGrassAmount = painter.positions.Count;
        var mesh = painter.BuildFirstMesh("Grass Mesh - " + fieldObject.Name);

        fieldObject.Layer = Layers.Require("Grass");
        fieldObject.Add(new PointMeshHolder { Mesh = mesh });

        // The cut emitter lies on the ground: turned -90° about x, its forward points up and its y is the field's -z.
        AddCutEmitter(fieldObject, Placement.FromEuler(-90, 0, 0), new ColorRgba(0.45f, 0.75f, 0.2f));

        var assets = GrassAssets.Of(fieldObject.World);
        fieldObject.Add(new ComputeGrass.GrassComputeScript
        {
            grassPainter = painter,
            sourceMesh = mesh,
            computeShader = assets?.GroundProgram,
            material = assets?.GroundMaterial,
            interactor = interactor,
            grassHeight = 0.7f,
            grassWidth = 0.07f,
            grassRandomHeight = 0.2f,
            affectRadius = 1.6f,
            affectStrength = 2.5f,
            minFadeDistance = fadeDistance * 0.75f,
            maxFadeDistance = fadeDistance,
            topTint = top,
            bottomTint = bottom,
            ambientStrength = 0,
        });
        fieldObject.Add(painter);
        return painter;
    }

    /// <summary>Fills <paramref name="fieldObject"/> (placed at the patch's centre) with a patch of tall grass.</summary>
    public static ComputeGrassV2.GrassPainter AddTallGrass(
        SceneObject fieldObject,
        GrassFieldDescription field,
        Func<Vector3, bool>? isBlocked = null,
        float fadeDistance = 60,
        ColorRgba? groundColor = null)
    {
        var painter = new ComputeGrassV2.GrassPainter();
        GrassPointGenerator.Generate(field, painter.positions, painter.colors, painter.normals, painter.grassSizeMultipliers, painter.indices, isBlocked);
        return AddTallGrass(fieldObject, painter, fadeDistance, groundColor);
    }

    /// <summary>
    /// Fills <paramref name="fieldObject"/> with tall grass whose points are already in the five lists of
    /// <paramref name="painter"/> (not yet added to an object).
    /// </summary>
    public static ComputeGrassV2.GrassPainter AddTallGrass(
        SceneObject fieldObject,
        ComputeGrassV2.GrassPainter painter,
        float fadeDistance = 60,
        ColorRgba? groundColor = null)
    {
        var (bottom, top) = GrassTints.Tall(groundColor ?? DefaultGround);
        painter.currentGrassAmount = painter.positions.Count;
        var mesh = painter.BuildFirstMesh("Grass Mesh - " + fieldObject.Name);

        fieldObject.Layer = Layers.Require("Grass");
        fieldObject.Add(new PointMeshHolder { Mesh = mesh });
        AddCutEmitter(fieldObject, Quaternion.Identity, new ColorRgba(0.35f, 0.65f, 0.15f));

        var assets = GrassAssets.Of(fieldObject.World);
        fieldObject.Add(new ComputeGrassV2.GrassRenderer
        {
            grassPainter = painter,
            sourceMesh = mesh,
            computeShader = assets?.TallProgram,
            material = assets?.TallMaterial,
            grassHeight = 1.9f,
            grassWidth = 0.09f,
            grassRandomHeight = 0.5f,
            affectRadius = 1.2f,
            affectStrength = 2f,
            topTint = top,
            bottomTint = bottom,
            ambientStrength = 0,
            minFadeDistance = fadeDistance * 0.75f,
            maxFadeDistance = fadeDistance,
        });
        fieldObject.Add(painter);
        return painter;
    }

    private static void AddCutEmitter(SceneObject fieldObject, Quaternion frame, ColorRgba color)
    {
        var cut = fieldObject.World.CreateObject("Cut Particles", fieldObject);
        cut.LocalRotation = frame;
        cut.Layer = Layers.Require("Effects");
        cut.Add(new ParticleEmitter
        {
            MaxParticles = CutParticleCapacity,
            Lifetime = 1.1f,
            StartSpeed = 4f,
            StartSize = 0.22f,
            StartColor = color,
            EndColor = color.WithAlpha(0f),
            GravityFactor = 0.8f,
            Shape = EmitterShape.Cone,
            ShapeAngle = 35,
            ShapeRadius = 0.15f,
        });
    }
}

using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>One rigid piece of the soldier model: a mesh with one material per sub-mesh.</summary>
internal sealed record SoldierPart(Mesh Mesh, Material[] Materials)
{
    /// <summary>
    /// Below this many pixels a metre (a soldier under about 160 pixels tall, as from the battle camera) the part is
    /// drawn from a copy with three quarters of the segments in its round shapes, and below half of it (under about 80
    /// pixels, as from the regular camera) from one with half: a head is then under 25 or 12 pixels across, where the
    /// facets they lose do not show.
    /// </summary>
    public const float CoarseBelowPixelsPerMetre = 90f;

    // Detail of each copy, finest first, and the share of the size above below which it is drawn.
    private static readonly (float Detail, float Below)[] Copies = [(0.75f, 1f), (0.5f, 0.5f)];

    /// <summary>Builds a part from groups of shapes, one sub-mesh (and material) per group, in order.</summary>
    public static SoldierPart Build(string name, params ReadOnlySpan<(Material Material, Action<MeshBuilder> Shapes)> groups)
    {
        var materials = new Material[groups.Length];
        for (var i = 0; i < groups.Length; i++)
        {
            materials[i] = groups[i].Material;
        }

        // The coarsest copy first, so each finer one is given a copy that already has its own.
        var mesh = Shapes(name, 1f, groups);
        Mesh? coarser = null;
        var coarserBelow = 0f;
        for (var c = Copies.Length - 1; c >= 0; c--)
        {
            var copy = Shapes($"{name} (detail {Copies[c].Detail})", Copies[c].Detail, groups);
            if (coarser is not null && coarser.Indices.Length < copy.Indices.Length)
            {
                copy.SetCoarse(coarser, coarserBelow);
            }

            (coarser, coarserBelow) = (copy, CoarseBelowPixelsPerMetre * Copies[c].Below);
        }

        if (coarser is not null && coarser.Indices.Length < mesh.Indices.Length)
        {
            mesh.SetCoarse(coarser, coarserBelow);
        }

        return new SoldierPart(mesh, materials);
    }

    private static Mesh Shapes(string name, float detail, ReadOnlySpan<(Material Material, Action<MeshBuilder> Shapes)> groups)
    {
        var builder = new MeshBuilder { Detail = detail };
        for (var i = 0; i < groups.Length; i++)
        {
            builder.BeginSubMesh();
            groups[i].Shapes(builder);
        }

        return builder.ToMesh(name);
    }
}

/// <summary>Shapes the engine's mesh builder lacks: domes and cylinders lying along the forward axis.</summary>
internal static class SoldierShapes
{
    private static readonly Quaternion AlongForward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
    private static readonly Quaternion AlongSide = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

    /// <summary>A closed cylinder whose axis runs along +Z, centred at <paramref name="center"/>.</summary>
    public static void AddTube(this MeshBuilder builder, Vector3 center, float radius, float length, int segments = 10)
        => builder.AddCylinder(center, radius, length, AlongForward, segments);

    /// <summary>A closed cylinder whose axis runs sideways (along X), centred at <paramref name="center"/>.</summary>
    public static void AddWheel(this MeshBuilder builder, Vector3 center, float radius, float width, int segments = 12)
        => builder.AddCylinder(center, radius, width, AlongSide, segments);

    /// <summary>The upper half of a sphere standing on <paramref name="baseCenter"/>, closed underneath.</summary>
    public static void AddDome(this MeshBuilder builder, Vector3 baseCenter, float radius, int segments = 12)
    {
        segments = builder.Segments(segments, 4);
        var rings = builder.Segments(4, 2);
        for (var r = 0; r < rings; r++)
        {
            var t0 = MathF.PI * 0.5f * r / rings;
            var t1 = MathF.PI * 0.5f * (r + 1) / rings;
            for (var s = 0; s < segments; s++)
            {
                var p0 = MathF.Tau * s / segments;
                var p1 = MathF.Tau * (s + 1) / segments;
                var a = baseCenter + (Ring(t0, p0) * radius);
                var b = baseCenter + (Ring(t0, p1) * radius);
                var c = baseCenter + (Ring(t1, p1) * radius);
                var d = baseCenter + (Ring(t1, p0) * radius);
                builder.AddTriangle(a, b, c);
                if (r < rings - 1)
                {
                    builder.AddTriangle(a, c, d);
                }
            }
        }

        for (var s = 0; s < segments; s++)
        {
            var p0 = MathF.Tau * s / segments;
            var p1 = MathF.Tau * (s + 1) / segments;
            builder.AddTriangle(baseCenter, baseCenter + (Ring(0, p1) * radius), baseCenter + (Ring(0, p0) * radius));
        }
    }

    // A point of the unit sphere at elevation t above the equator and azimuth p.
    private static Vector3 Ring(float t, float p) => new(MathF.Cos(t) * MathF.Sin(p), MathF.Sin(t), MathF.Cos(t) * MathF.Cos(p));
}

using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>One rigid piece of the soldier model: a mesh with one material per sub-mesh.</summary>
internal sealed record SoldierPart(Mesh Mesh, Material[] Materials)
{
    /// <summary>
    /// Below this many pixels a metre (a soldier under about 80 pixels tall) the part is drawn from a copy with half
    /// the segments in its round shapes: a head is then about ten pixels across, where the facets do not show.
    /// </summary>
    public const float CoarseBelowPixelsPerMetre = 45f;

    private const float CoarseDetail = 0.5f;

    /// <summary>Builds a part from groups of shapes, one sub-mesh (and material) per group, in order.</summary>
    public static SoldierPart Build(string name, params ReadOnlySpan<(Material Material, Action<MeshBuilder> Shapes)> groups)
    {
        var materials = new Material[groups.Length];
        for (var i = 0; i < groups.Length; i++)
        {
            materials[i] = groups[i].Material;
        }

        var mesh = Shapes(name, 1f, groups);
        var coarse = Shapes(name + " (coarse)", CoarseDetail, groups);
        if (coarse.Indices.Length < mesh.Indices.Length)
        {
            mesh.SetCoarse(coarse, CoarseBelowPixelsPerMetre);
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

using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Tests.Rendering;

public sealed class MeshCoarseCopyTests
{
    public static TheoryData<string, Func<Mesh, Mesh>> Refused => new()
    {
        { "itself", static mesh => mesh },
        { "a copy with other sub-meshes", static _ => Build(1f, subMeshes: 1) },
        { "a copy with a copy of its own", static _ => WithCopy(Build(1f), Build(0.5f)) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_coarse_copy_that_would_lose_a_material_slot_or_chain_is_refused(string what, Func<Mesh, Mesh> copyOf)
    {
        var mesh = Build(1f);

        Assert.Throws<ArgumentException>(() => mesh.SetCoarse(copyOf(mesh), 30f));
        Assert.True(mesh.Coarse is null, what);
    }

    [Fact]
    public void A_builder_at_half_detail_makes_the_same_round_shapes_with_fewer_triangles_and_boxes_as_they_are()
    {
        var full = Build(1f);
        var coarse = Build(0.5f);

        Assert.InRange(coarse.Indices.Length, 1, (full.Indices.Length * 2) / 3);
        Assert.Equal(full.SubMeshes[1].IndexCount, coarse.SubMeshes[1].IndexCount); // the box
        Assert.True(Vector3.Distance(full.Bounds.Max, coarse.Bounds.Max) < 0.1f && Vector3.Distance(full.Bounds.Min, coarse.Bounds.Min) < 0.1f);
    }

    private static Mesh WithCopy(Mesh mesh, Mesh copy)
    {
        mesh.SetCoarse(copy, 30f);
        return mesh;
    }

    // A sphere on a cylinder, then a box: two sub-meshes (one when asked).
    private static Mesh Build(float detail, int subMeshes = 2)
    {
        var builder = new MeshBuilder { Detail = detail };
        builder.AddSphere(new Vector3(0, 1, 0), 0.5f, 12);
        builder.AddCylinder(Vector3.Zero, 0.5f, 1f, Quaternion.Identity, 12);
        if (subMeshes > 1)
        {
            builder.BeginSubMesh();
        }

        builder.AddBox(new Vector3(0, 2, 0), new Vector3(0.2f, 0.2f, 0.2f), Quaternion.Identity);
        return builder.ToMesh("shape");
    }
}

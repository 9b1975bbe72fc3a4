/*
 * Checks the rules for attaching a coarser copy to a Mesh, and what MeshBuilder makes at reduced
 * detail. A copy is given with a size in pixels per unit below which it is drawn, and may carry a
 * further copy of its own. Build makes the test shapes and WithCopy links two of them, so that the
 * tests can form chains.
 */
using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Tests.Rendering;

public sealed class MeshCoarseCopyTests
{
    /// <summary>
    /// Each row makes, from the mesh under test, a copy that must be refused at size 30. Sizes have
    /// to fall strictly along a chain: 30 followed by 30 or 40 is refused, while 30 followed by 20
    /// is accepted in a later test.
    /// </summary>
    public static TheoryData<string, Func<Mesh, Mesh>> Refused => new()
    {
        { "itself", static mesh => mesh },
        { "a copy with other sub-meshes", static _ => Build(1f, subMeshes: 1) },
        { "a copy whose own copy is drawn from as large a size", static _ => WithCopy(Build(0.75f), Build(0.5f), 30f) },
        { "a copy whose own copy is drawn from a larger size", static _ => WithCopy(Build(0.75f), Build(0.5f), 40f) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_coarse_copy_that_would_lose_a_material_slot_or_make_a_chain_that_need_not_end_is_refused(string what, Func<Mesh, Mesh> copyOf)
    {
        var mesh = Build(1f);

        Assert.Throws<ArgumentException>(() => mesh.SetCoarse(copyOf(mesh), 30f));
        // A refused call must leave the mesh without a copy.
        Assert.True(mesh.Coarse is null, what);
    }

    [Fact]
    public void A_builder_at_half_detail_makes_the_same_round_shapes_with_fewer_triangles_and_boxes_as_they_are()
    {
        var full = Build(1f);
        var coarse = Build(0.5f);

        Assert.InRange(coarse.Indices.Length, 1, (full.Indices.Length * 2) / 3);
        Assert.Equal(full.SubMeshes[1].IndexCount, coarse.SubMeshes[1].IndexCount); // the box
        // Fewer segments may pull the round outline in a little, but the overall extent must stay
        // nearly the same.
        Assert.True(Vector3.Distance(full.Bounds.Max, coarse.Bounds.Max) < 0.1f && Vector3.Distance(full.Bounds.Min, coarse.Bounds.Min) < 0.1f);
    }

    [Fact]
    public void A_copy_may_have_its_own_copy_for_a_smaller_size()
    {
        var mesh = Build(1f);
        var medium = WithCopy(Build(0.75f), Build(0.5f), 20f);

        mesh.SetCoarse(medium, 30f);

        Assert.Same(medium, mesh.Coarse);
        Assert.Equal(20f, medium.CoarseBelowPixelsPerUnit);
    }

    private static Mesh WithCopy(Mesh mesh, Mesh copy, float belowPixelsPerUnit)
    {
        mesh.SetCoarse(copy, belowPixelsPerUnit);
        return mesh;
    }

    // A sphere on a cylinder, then a box: two sub-meshes (one when asked).
    private static Mesh Build(float detail, int subMeshes = 2)
    {
        var builder = new MeshBuilder { Detail = detail };
        builder.AddSphere(new Vector3(0, 1, 0), 0.5f, 12);
        builder.AddCylinder(Vector3.Zero, 0.5f, 1f, Quaternion.Identity, 12);
        // Without the break the box joins the first sub-mesh: the triangles are the same, but
        // there is one material slot fewer.
        if (subMeshes > 1)
        {
            builder.BeginSubMesh();
        }

        builder.AddBox(new Vector3(0, 2, 0), new Vector3(0.2f, 0.2f, 0.2f), Quaternion.Identity);
        return builder.ToMesh("shape");
    }
}

/*
 * Checks the geometry of two view shapes: the walled wedge that MeshHelper builds from settings,
 * and the flat fan that a FieldOfView component keeps on its object's MeshRenderer. Vertices are
 * compared by index, so the tests fix the order in which they are written as well as their places.
 * The setter test uses the mesh's version number to tell a rebuild from a call that changed
 * nothing.
 */
using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Game.Tests.Enemy;

public sealed class ViewConeTests
{
    /// <summary>
    /// The count is 12 × segments + 12, so 8 segments give 96 + 12 = 108.
    /// </summary>
    [Theory]
    [InlineData(8, 108)]
    [InlineData(0, 12)] // the two side walls alone
    [InlineData(1, 24)]
    public void The_wedge_has_12_unshared_vertices_a_segment_plus_12_for_its_walls(int segments, int vertices)
    {
        var mesh = MeshHelper.CreateFOVMesh(new MeshHelper.FOVMeshSettings(segments, Vector3.Zero, 2f, 45f, 10f));

        Assert.Equal(vertices, mesh.VertexCount);
        // Indices that simply count upward mean each triangle corner has a vertex of its own.
        Assert.Equal(Enumerable.Range(0, vertices), mesh.Indices.ToArray());
    }

    [Fact]
    public void The_wedge_spans_the_half_angle_to_either_side_of_forward_from_its_apex()
    {
        var o = new Vector3(1, 0.5f, -2);
        // The apex lies off the origin, so a builder that ignored it would fail. The corners are
        // at 10 × sin 45° = 7.0711.
        var mesh = MeshHelper.CreateFOVMesh(new MeshHelper.FOVMeshSettings(8, o, 2f, 45f, 10f));
        var v = mesh.Positions;

        AssertNear(o, v[0]);
        AssertNear(o + new Vector3(-7.0711f, 0, 7.0711f), v[1]); // BL
        AssertNear(o + new Vector3(-7.0711f, 2, 7.0711f), v[2]); // TL
        AssertNear(o + new Vector3(0, 2, 0), v[4]); // TC
        AssertNear(o + new Vector3(7.0711f, 0, 7.0711f), v[7]); // BR

        // First segment: from −45° to −33.75°, far face, bottom and top.
        var p1 = o + (new Vector3(MathF.Sin(-33.75f * MathF.PI / 180f), 0, MathF.Cos(-33.75f * MathF.PI / 180f)) * 10f);
        // The walls take vertices 0 to 11, so the first segment starts at 12. Eight segments over
        // 90 degrees are 11.25 degrees each, which puts its far edge at -33.75.
        AssertNear(v[1], v[12]);
        AssertNear(p1, v[14]);
        AssertNear(o, v[18]);
        AssertNear(o + new Vector3(0, 2, 0), v[21]);
    }

    [Fact]
    public void The_fan_on_an_upright_object_sweeps_from_150_to_30_degrees_with_its_defaults()
    {
        var scene = new EnemyScene();
        var obj = scene.World.CreateObject("Cone");
        obj.Add(new MeshRenderer());
        var fov = obj.Add(new FieldOfView());

        var v = fov.Mesh.Positions;
        Assert.Equal("FOV-Mesh", fov.Mesh.Name);
        // One centre and 37 rim points make 36 triangles, hence 108 indices.
        Assert.Equal(38, fov.Mesh.VertexCount);
        Assert.Equal(108, fov.Mesh.Indices.Length);
        Assert.Same(fov.Mesh, obj.Require<MeshRenderer>().Mesh);
        AssertNear(Vector3.Zero, v[0]);
        // At distance 2 the ray at 150 degrees ends at (2 cos 150°, 2 sin 150°) = (-1.7321, 1) in
        // x and z.
        AssertNear(new Vector3(-1.7321f, 0, 1), v[1]);
        AssertNear(new Vector3(1.7321f, 0, 1), v[37]);
        Assert.Equal([0, 1, 2, 0, 2, 3], fov.Mesh.Indices[..6].ToArray());
    }

    [Fact]
    public void The_setters_rebuild_only_on_a_real_change_and_an_angle_change_keeps_the_first_ray()
    {
        var scene = new EnemyScene();
        var obj = scene.World.CreateObject("Cone");
        obj.Add(new MeshRenderer());
        var fov = obj.Add(new FieldOfView());
        var version = fov.Mesh.Version;

        // These differences from 120, 2 and the zero origin are too small to count, so the mesh
        // version must stay the same.
        fov.SetAngle(120.0005f);
        fov.SetFarDistance(2.0009f);
        fov.SetOrigin(new Vector3(0, 0, 1e-6f));
        Assert.Equal(version, fov.Mesh.Version);

        fov.SetAngle(60f);
        fov.SetFarDistance(4f);
        AssertNear(new Vector3(-3.4641f, 0, 2), fov.Mesh.Positions[1]); // still at 150°
        // The sweep runs down from the fixed first ray: 150 - 60 = 90 degrees, which is straight
        // ahead at the new distance 4.
        AssertNear(new Vector3(0, 0, 4), fov.Mesh.Positions[37]); // now ending at 90°
        // Two real changes give two rebuilds, one for each setter.
        Assert.Equal(version + 2, fov.Mesh.Version);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

using System.Numerics;
using Velkorin.Desktop.Drawing;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Tests.Gpu;

/// <summary>The vertex welding of a mesh's GL copy; no window needed.</summary>
public sealed class MeshWeldTests
{
    [Fact]
    public void Welding_keeps_every_triangle_corner_and_merges_only_corners_alike_in_place_normal_and_colour()
    {
        var builder = new MeshBuilder();
        builder.AddBox(new Vector3(1, 2, 3), new Vector3(1, 2, 0.5f), Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f));
        var box = builder.ToMesh("box");

        var (positions, normals, _, indices) = GlMesh.Weld(box);

        Assert.Equal((36, 24), (box.VertexCount, positions.Length)); // four corners a face, each face its own normal (its two triangles' agree but for the last bits)
        for (var i = 0; i < indices.Length; i++)
        {
            Assert.Equal(box.Positions[box.Indices[i]], positions[indices[i]]);
            Assert.True(Vector3.Distance(box.Normals[box.Indices[i]], normals[indices[i]]) < 1e-4f, $"corner {i}");
        }

        // Two triangles meeting at one corner with one normal, but of other colours, keep their own corners.
        var painted = new Mesh("painted");
        painted.SetGeometry(
            [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.Zero, Vector3.UnitZ, -Vector3.UnitX],
            [0, 2, 1, 3, 5, 4],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [ColorRgba.White, ColorRgba.White, ColorRgba.White, ColorRgba.Black, ColorRgba.White, ColorRgba.White]);
        var (weldedPositions, _, colors, weldedIndices) = GlMesh.Weld(painted);
        Assert.Equal(5, weldedPositions.Length); // the white corner at +Z is shared, the black one at the origin is not
        Assert.NotEqual(colors[weldedIndices[0]], colors[weldedIndices[3]]);
        Assert.Equal(weldedIndices[1], weldedIndices[5]);
    }
}

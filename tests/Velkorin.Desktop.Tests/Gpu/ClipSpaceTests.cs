using System.Numerics;
using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Tests.Gpu;

/// <summary>The matrix helpers the GL device draws and culls with; no window needed.</summary>
public sealed class ClipSpaceTests
{
    private static readonly Matrix4x4 View = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
    private static readonly Matrix4x4 Projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 16f / 9f, 0.5f, 100f);

    public static TheoryData<string, Vector3, Vector3, bool> Boxes => new()
    {
        { "straight ahead", new Vector3(0, 0, -10), Vector3.One, true },
        { "behind the camera", new Vector3(0, 0, 10), Vector3.One, false },
        { "far to the left", new Vector3(-50, 0, -10), Vector3.One, false },
        { "past the far plane", new Vector3(0, 0, -150), Vector3.One, false },
        { "around the camera", Vector3.Zero, new Vector3(5, 5, 5), true },
        { "large, corners all outside but crossing the view", new Vector3(0, 0, -10), new Vector3(100, 1, 1), true },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Boxes_out_of_view_are_culled_and_boxes_touching_it_are_kept(string where, Vector3 centre, Vector3 extents, bool kept)
    {
        Assert.True(kept == ViewVolume.MayIntersect(View * Projection, new Bounds(centre, extents)), where);
    }

    [Fact]
    public void A_numerics_projection_remapped_to_gl_depth_puts_near_at_minus_one_and_far_at_one()
    {
        var gl = GlGpuDevice.ToGlDepthRange(Projection);

        static float Depth(Matrix4x4 p, float distance)
        {
            var c = Vector4.Transform(new Vector4(0, 0, -distance, 1), p);
            return c.Z / c.W;
        }

        Assert.Equal(-1f, Depth(gl, 0.5f), 4);
        Assert.Equal(1f, Depth(gl, 100f), 4);
        Assert.Equal(2 * Depth(Projection, 7f) - 1, Depth(gl, 7f), 4);
    }
}

/*
 * Checks, by plain arithmetic on one fixed camera, three helpers: the box culling test, the remap
 * of projection depth to GL's range, and the widened viewport with its matching squeeze. The two
 * theories take their cases from the static tables, whose first column only names the case in a
 * failure message. Matrices multiply as row vectors, so the view always comes before the
 * projection.
 */
using System.Numerics;
using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Tests.Gpu;

/// <summary>The matrix helpers the GL device draws and culls with; no window needed.</summary>
public sealed class ClipSpaceTests
{
    private static readonly Matrix4x4 View = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
    /// <summary>
    /// 60° high, so 10 units ahead the view reaches about 5.8 up and down and 10.3 to each side;
    /// the box cases are placed against these numbers and the far plane at 100.
    /// </summary>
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
        // Comparing with the expected flag fails both a visible box that is culled and a hidden
        // one that is kept.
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
        // A depth between the planes must follow the same line: at 7 the 0-to-1 depth is about
        // 0.933, so GL's is about 0.866.
        Assert.Equal(2 * Depth(Projection, 7f) - 1, Depth(gl, 7f), 4);
    }

    public static TheoryData<string, int, int, int, int, int, int> Viewports => new()
    {
        { "the window", 0, 0, 1280, 720, 16384, 16384 },
        { "odd sizes", 0, 0, 1281, 721, 16384, 16384 },
        { "away from the origin", 10, 20, 800, 600, 16384, 16384 },
        { "a GL that allows little more", 0, 0, 1280, 720, 1300, 731 },
        { "a GL that allows no more", 0, 0, 1280, 720, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void A_widened_viewport_puts_every_point_on_its_own_pixel_and_reaches_past_the_screen(
        string what, int x, int y, int width, int height, int maxWidth, int maxHeight)
    {
        var widened = WidenedViewport.Of(x, y, width, height, maxWidth, maxHeight);
        var viewProjection = View * Projection;
        var squeezed = widened.Squeeze(viewProjection);

        Assert.True(widened.Width <= Math.Max(width, maxWidth) && widened.Height <= Math.Max(height, maxHeight), what);
        // The third point lies just off the right edge (x 12 where the view ends near 11.3), so
        // the mapping must hold off screen too.
        foreach (var point in (ReadOnlySpan<Vector3>)[new(0, 0, -10), new(-7, 3, -9), new(12, -6, -11), new(0.3f, 0.2f, -0.6f)])
        {
            var before = Window(Vector4.Transform(new Vector4(point, 1), viewProjection), x, y, width, height);
            var after = Window(Vector4.Transform(new Vector4(point, 1), squeezed), widened.X, widened.Y, widened.Width, widened.Height);
            // The distance also covers Z, so squeezing must leave depth unchanged.
            Assert.True(Vector3.Distance(before, after) < 1e-3f, $"{what}: {point} lands at {before} and at {after}");
        }

        // Half a screen past the right edge: outside the view, inside the widened one as far as the GL allows.
        var outside = new Vector4(1.4f, 0, 0, 1);
        var reach = Vector4.Transform(outside, Matrix4x4.CreateScale(widened.ScaleX, widened.ScaleY, 1f));
        // Both sides may be false: with a limit of 1300 the width stays below 1.4 × 1280 = 1792,
        // and the point must then remain outside.
        Assert.Equal(widened.Width >= 1.4f * width, reach.X <= reach.W);
    }

    // Window coordinates of a clip-space point through a viewport, with its depth.
    private static Vector3 Window(Vector4 clip, int x, int y, int width, int height) =>
        new(x + ((clip.X / clip.W) + 1) * 0.5f * width, y + ((clip.Y / clip.W) + 1) * 0.5f * height, clip.Z / clip.W);
}

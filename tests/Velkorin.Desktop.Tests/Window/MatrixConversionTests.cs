/*
 * Converts a combined scale, rotation and translation to raylib's matrix type and checks that both
 * libraries move the same points alike, within float rounding.
 */
using System.Numerics;
using Raylib_cs;
using Velkorin.Desktop.Drawing;
using Velkorin.Engine;

namespace Velkorin.Desktop.Tests.Window;

public sealed class MatrixConversionTests
{
    [Fact]
    public void An_engine_placement_moves_points_the_same_way_in_raylib()
    {
        // System.Numerics applies the leftmost matrix first: scale, then turn, then move. Uneven
        // values keep a swapped row or axis from going unnoticed.
        var placement = Matrix4x4.CreateScale(2f, 1f, 0.5f)
            * Matrix4x4.CreateFromQuaternion(Placement.FromEuler(20f, 40f, 10f))
            * Matrix4x4.CreateTranslation(1.5f, -2f, 3f);
        var raylib = RaylibConvert.ToRaylib(placement);

        foreach (var p in (ReadOnlySpan<Vector3>)[Vector3.Zero, Vector3.UnitX, new(0.3f, -1f, 2f)])
        {
            var expected = Vector3.Transform(p, placement);
            var actual = Raymath.Vector3Transform(p, raylib);
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{p}: engine {expected}, raylib {actual}");
        }

        // Converting back must restore each element exactly.
        Assert.Equal(placement, RaylibConvert.FromRaylib(raylib));
    }
}

using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Gpu;

/// <summary>Box-against-view tests in clip space (row-vector matrices, as System.Numerics builds them).</summary>
internal static class ViewVolume
{
    /// <summary>False only when all eight corners lie outside one side of the view.</summary>
    public static bool MayIntersect(in Matrix4x4 viewProjection, in Bounds box)
    {
        var outLeft = 0;
        var outRight = 0;
        var outBottom = 0;
        var outTop = 0;
        var outNear = 0;
        var outFar = 0;
        var min = box.Min;
        var max = box.Max;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            outLeft += c.X < -c.W ? 1 : 0;
            outRight += c.X > c.W ? 1 : 0;
            outBottom += c.Y < -c.W ? 1 : 0;
            outTop += c.Y > c.W ? 1 : 0;
            outNear += c.Z < -c.W ? 1 : 0; // loose enough for depth 0..w (System.Numerics) and -w..w (GL)
            outFar += c.Z > c.W ? 1 : 0;
        }

        return outLeft < 8 && outRight < 8 && outBottom < 8 && outTop < 8 && outNear < 8 && outFar < 8;
    }
}

namespace Velkorin.Engine.Navigation.Baking;

/// <summary>The footprint of an inflated obstacle on the ground plane: a convex polygon, counter-clockwise.</summary>
internal sealed class ConvexOutline
{
    public ConvexOutline(double[] x, double[] y)
    {
        X = x;
        Y = y;
        MinX = x.Min();
        MaxX = x.Max();
        MinY = y.Min();
        MaxY = y.Max();
    }

    public double[] X { get; }

    public double[] Y { get; }

    public double MinX { get; }

    public double MaxX { get; }

    public double MinY { get; }

    public double MaxY { get; }

    public int Count => X.Length;

    /// <summary>A box of half sizes (hx, hz) turned by a yaw, grown by a radius with its corners rounded.</summary>
    public static ConvexOutline ForBox(double cx, double cz, double hx, double hz, double yawDegrees, double radius)
    {
        var yaw = yawDegrees * Math.PI / 180.0;
        var cos = Math.Cos(yaw);
        var sin = Math.Sin(yaw);
        // The engine's yaw turns local +Z toward +X: local x maps to (cos, -sin), local z to (sin, cos).
        var count = radius > 0 ? 8 : 4;
        var xs = new double[count];
        var ys = new double[count];
        var n = 0;
        ReadOnlySpan<(double Sx, double Sz)> corners = [(1, -1), (1, 1), (-1, 1), (-1, -1)];
        for (var c = 0; c < 4; c++)
        {
            var lx = corners[c].Sx * hx;
            var lz = corners[c].Sz * hz;
            if (radius <= 0)
            {
                Put(lx, lz);
                continue;
            }

            // Two vertices per rounded corner, on tangents at 22.5 and 67.5 degrees: the polygon holds the arc.
            var start = Math.Atan2(corners[c].Sz, corners[c].Sx) - (Math.PI / 4);
            var reach = radius / Math.Cos(Math.PI / 8);
            for (var k = 0; k < 2; k++)
            {
                var a = start + ((k + 0.5) * Math.PI / 4);
                Put(lx + (reach * Math.Cos(a)), lz + (reach * Math.Sin(a)));
            }
        }

        return FromLocalOrder(xs, ys);

        void Put(double lx, double lz)
        {
            xs[n] = cx + (lx * cos) + (lz * sin);
            ys[n] = cz - (lx * sin) + (lz * cos);
            n++;
        }
    }

    /// <summary>A circle grown by a radius, as a polygon that holds it.</summary>
    public static ConvexOutline ForCircle(double cx, double cz, double radius, int segments)
    {
        var xs = new double[segments];
        var ys = new double[segments];
        var reach = radius / Math.Cos(Math.PI / segments);
        for (var i = 0; i < segments; i++)
        {
            var a = (i + 0.5) * 2 * Math.PI / segments;
            xs[i] = cx + (reach * Math.Cos(a));
            ys[i] = cz + (reach * Math.Sin(a));
        }

        return new ConvexOutline(xs, ys);
    }

    /// <summary>True when the point is strictly inside.</summary>
    public bool Contains(double x, double y)
    {
        if (x <= MinX || x >= MaxX || y <= MinY || y >= MaxY)
        {
            return false;
        }

        for (var i = 0; i < X.Length; i++)
        {
            var j = (i + 1) % X.Length;
            var cross = ((X[j] - X[i]) * (y - Y[i])) - ((Y[j] - Y[i]) * (x - X[i]));
            if (cross <= 0)
            {
                return false;
            }
        }

        return true;
    }

    // The corners are listed counter-clockwise in local space; a rotation keeps that, the check guards the order.
    private static ConvexOutline FromLocalOrder(double[] xs, double[] ys)
    {
        double area = 0;
        for (var i = 0; i < xs.Length; i++)
        {
            var j = (i + 1) % xs.Length;
            area += (xs[i] * ys[j]) - (xs[j] * ys[i]);
        }

        if (area < 0)
        {
            Array.Reverse(xs);
            Array.Reverse(ys);
        }

        return new ConvexOutline(xs, ys);
    }
}

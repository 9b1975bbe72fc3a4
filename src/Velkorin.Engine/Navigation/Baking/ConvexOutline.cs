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

    /// <summary>Most sides a whole circle gets, whatever the tolerance asks.</summary>
    public const int MaxCircleSides = 512;

    /// <summary>
    /// Number of tangent sides over an arc of <paramref name="arc"/> radians of a circle of this radius, so that the
    /// polygon's corners stand at most <paramref name="tolerance"/> outside the circle.
    /// </summary>
    public static int SidesFor(double radius, double arc, double tolerance)
    {
        // A side spanning the angle 2h stands out by radius (1 / cos h - 1) at its ends.
        var half = Math.Acos(radius / (radius + tolerance));
        var sides = (int)Math.Ceiling(arc / (2 * half) - 1e-9);
        var most = (int)Math.Ceiling(MaxCircleSides * arc / (2 * Math.PI));
        return Math.Clamp(sides, 1, most);
    }

    /// <summary>
    /// A box of half sizes (hx, hz) turned by a yaw, grown by a radius with its corners rounded: each corner's arc is
    /// held by tangent sides that stand at most <paramref name="tolerance"/> outside it.
    /// </summary>
    public static ConvexOutline ForBox(double cx, double cz, double hx, double hz, double yawDegrees, double radius, double tolerance)
    {
        var yaw = yawDegrees * Math.PI / 180.0;
        var cos = Math.Cos(yaw);
        var sin = Math.Sin(yaw);
        // The engine's yaw turns local +Z toward +X: local x maps to (cos, -sin), local z to (sin, cos).
        var perCorner = radius > 0 ? SidesFor(radius, Math.PI / 2, tolerance) : 0;
        var count = radius > 0 ? 4 * perCorner : 4;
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

            // The corner's vertices sit between tangents spread evenly over its quarter turn, the first and last of
            // which are the box's sides: the polygon holds the arc.
            var start = Math.Atan2(corners[c].Sz, corners[c].Sx) - (Math.PI / 4);
            var step = Math.PI / 2 / perCorner;
            var reach = radius / Math.Cos(step / 2);
            for (var k = 0; k < perCorner; k++)
            {
                var a = start + ((k + 0.5) * step);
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

    /// <summary>A circle as a polygon that holds it, its corners at most <paramref name="tolerance"/> outside it.</summary>
    public static ConvexOutline ForCircle(double cx, double cz, double radius, double tolerance)
    {
        var segments = Math.Max(SidesFor(radius, 2 * Math.PI, tolerance), 8);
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

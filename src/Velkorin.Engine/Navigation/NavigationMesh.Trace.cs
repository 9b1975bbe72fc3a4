using System.Numerics;

namespace Velkorin.Engine.Navigation;

/// <summary>What a straight walk over the mesh found.</summary>
public readonly struct NavigationTrace
{
    internal NavigationTrace(bool blocked, Vector3 point, float fraction, Vector3 normal)
    {
        Blocked = blocked;
        Point = point;
        Fraction = fraction;
        Normal = normal;
    }

    /// <summary>True when the walk met the mesh's boundary (or ground of an area outside the mask) before its end.</summary>
    public bool Blocked { get; }

    /// <summary>Where the walk ended: the end point, or the point where it met the boundary.</summary>
    public Vector3 Point { get; }

    /// <summary>How far along the segment the walk got, from 0 to 1.</summary>
    public float Fraction { get; }

    /// <summary>The boundary's normal on the ground plane, pointing back onto the mesh; zero when not blocked.</summary>
    public Vector3 Normal { get; }
}

public sealed partial class NavigationMesh
{
    private const float ExitTieTolerance = 1e-6f;

    /// <summary>
    /// Walks the straight segment from <paramref name="from"/> to <paramref name="to"/> over the mesh (by x and z).
    /// True when it stays on triangles of the mask all the way; the trace tells where it stopped otherwise.
    /// </summary>
    public bool Trace(Vector3 from, Vector3 to, NavigationAreaMask areaMask, out NavigationTrace trace)
    {
        var a = Flat(from);
        var start = Locate(a, areaMask);
        if (start < 0)
        {
            trace = new NavigationTrace(true, from, 0f, Vector3.Zero);
            return false;
        }

        var b = Flat(to);
        var clear = TraceFrom(start, a, b, areaMask, out var fraction, out var last, out var edge);
        var point = clear ? b : a + ((b - a) * fraction);
        var normal = Vector3.Zero;
        if (!clear)
        {
            var plane = PlaneAt(last, edge);
            normal = new Vector3(plane.X, 0f, plane.Y);
        }

        trace = new NavigationTrace(!clear, Lift(point, last), clear ? 1f : fraction, normal);
        return clear;
    }

    /// <summary>True when the straight segment between the points stays on triangles of the mask.</summary>
    public bool IsStraightWalkable(Vector3 from, Vector3 to, NavigationAreaMask areaMask = default) =>
        Trace(from, to, areaMask, out _);

    // Walks from a point inside triangle 'start' toward b through shared edges. On a block, 'fraction' is where
    // the segment leaves the last triangle and 'edge' is the boundary edge there.
    internal bool TraceFrom(int start, Vector2 a, Vector2 b, NavigationAreaMask areaMask, out float fraction, out int last, out int edge)
    {
        var t = start;
        var previous = -1;
        fraction = 0f;
        edge = -1;
        for (var guard = 0; guard <= TriangleCount; guard++)
        {
            var exit = -1;
            var exitAt = float.MaxValue;
            var exitOpen = false;
            var o = t * 3;
            for (var e = 0; e < 3; e++)
            {
                var plane = _planes[o + e];
                var db = (plane.X * b.X) + (plane.Y * b.Y) - plane.Z;
                if (db >= -InsideTolerance * 0.01f)
                {
                    continue;
                }

                var da = (plane.X * a.X) + (plane.Y * a.Y) - plane.Z;
                var s = da <= 0f ? 0f : da / (da - db);
                var n = _links[o + e];
                var open = n >= 0 && n != previous && Admits(n, areaMask);
                // Where the segment leaves through a corner, prefer the way that goes on.
                if (s < exitAt - ExitTieTolerance || (s <= exitAt + ExitTieTolerance && open && !exitOpen))
                {
                    exit = e;
                    exitAt = s;
                    exitOpen = open;
                }
            }

            if (exit < 0)
            {
                last = t;
                fraction = 1f;
                return true;
            }

            var next = _links[o + exit];
            if (next < 0 || !Admits(next, areaMask) || next == previous)
            {
                last = t;
                fraction = Math.Clamp(exitAt, 0f, 1f);
                edge = exit;
                return false;
            }

            previous = t;
            t = next;
        }

        last = t;
        edge = 0;
        return false;
    }
}

/*
 * Turns a list of segments into shorter ones by collecting cuts first and building pieces
 * afterwards. Each segment has a list of cuts, held as fractions from 0 at its A end to 1 at its B
 * end. Split sweeps the segments by lowest x, and for each pair whose boxes come close AddCrossing
 * and AddTouch add to those lists. Only then are the lists sorted and turned into pieces, in input
 * order and running from A to B.
 */
namespace Velkorin.Engine.Navigation.Baking;

/// <summary>A straight piece of a boundary, in double precision.</summary>
internal readonly record struct Segment(double Ax, double Ay, double Bx, double By);

/// <summary>
/// Cuts boundary segments where they cross or touch each other, so that the triangulation gets pieces that meet only
/// at their ends and never pass through a vertex.
/// </summary>
internal static class SegmentSplitter
{
    public static List<Segment> Split(List<Segment> segments, double tolerance)
    {
        var cuts = new List<double>[segments.Count];
        for (var i = 0; i < segments.Count; i++)
        {
            // The two ends are cuts from the start, so a segment that nothing meets comes out as
            // one piece.
            cuts[i] = [0.0, 1.0];
        }

        // Sweep along x: only segments whose x ranges overlap are compared.
        var order = new int[segments.Count];
        var minX = new double[segments.Count];
        for (var i = 0; i < segments.Count; i++)
        {
            order[i] = i;
            minX[i] = Math.Min(segments[i].Ax, segments[i].Bx);
        }

        // The sort reorders its keys too, so it gets a copy: minX must stay indexed by segment for
        // the sweep below.
        Array.Sort((double[])minX.Clone(), order);
        for (var a = 0; a < order.Length; a++)
        {
            var i = order[a];
            var s = segments[i];
            var maxX = Math.Max(s.Ax, s.Bx) + tolerance;
            for (var b = a + 1; b < order.Length; b++)
            {
                var j = order[b];
                // Later segments in the order start at least as far right, so none of them can
                // reach this one either.
                if (minX[j] > maxX)
                {
                    break;
                }

                var o = segments[j];
                if (!BoxesOverlap(s, o, tolerance))
                {
                    continue;
                }

                AddCrossing(s, o, cuts[i], cuts[j], tolerance);
                AddTouch(s, o.Ax, o.Ay, cuts[i], tolerance);
                AddTouch(s, o.Bx, o.By, cuts[i], tolerance);
                AddTouch(o, s.Ax, s.Ay, cuts[j], tolerance);
                AddTouch(o, s.Bx, s.By, cuts[j], tolerance);
            }
        }

        var pieces = new List<Segment>(segments.Count * 2);
        for (var i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            var list = cuts[i];
            list.Sort();
            var length = Math.Sqrt(((s.Bx - s.Ax) * (s.Bx - s.Ax)) + ((s.By - s.Ay) * (s.By - s.Ay)));
            // The tolerance as a fraction of this segment. With tolerance 0.01 and length 10 it is
            // 0.001: cuts 0, 0.4, 0.4005, 0.9995, 1 first give 0 to 0.4 and 0.4 to 0.9995, then
            // the second piece is stretched to 1.
            var minStep = length > 0 ? tolerance / length : 1.0;
            var previous = 0.0;
            for (var k = 1; k < list.Count; k++)
            {
                var t = list[k];
                var last = k == list.Count - 1;
                if (t - previous < minStep && !last)
                {
                    continue;
                }

                if (t - previous < minStep)
                {
                    // The final end sits too close to the previous cut: end the last piece at the segment's end instead.
                    if (pieces.Count > 0 && previous > 0)
                    {
                        // A previous above 0 means this segment has already added a piece, so the
                        // last one in the list is its own.
                        var p = pieces[^1];
                        pieces[^1] = p with { Bx = s.Bx, By = s.By };
                    }

                    continue;
                }

                pieces.Add(new Segment(Lerp(s.Ax, s.Bx, previous), Lerp(s.Ay, s.By, previous), Lerp(s.Ax, s.Bx, t), Lerp(s.Ay, s.By, t)));
                previous = t;
            }
        }

        return pieces;
    }

    /// <summary>
    /// Returns b itself at the end, since a + (b - a) can round to a slightly different number and
    /// neighbours would no longer share the exact corner.
    /// </summary>
    private static double Lerp(double a, double b, double t) => t >= 1.0 ? b : a + ((b - a) * t);

    private static bool BoxesOverlap(Segment a, Segment b, double tolerance) =>
        Math.Min(a.Ax, a.Bx) - tolerance <= Math.Max(b.Ax, b.Bx)
        && Math.Min(b.Ax, b.Bx) - tolerance <= Math.Max(a.Ax, a.Bx)
        && Math.Min(a.Ay, a.By) - tolerance <= Math.Max(b.Ay, b.By)
        && Math.Min(b.Ay, b.By) - tolerance <= Math.Max(a.Ay, a.By);

    private static void AddCrossing(Segment s, Segment o, List<double> cutsS, List<double> cutsO, double tolerance)
    {
        var rx = s.Bx - s.Ax;
        var ry = s.By - s.Ay;
        var qx = o.Bx - o.Ax;
        var qy = o.By - o.Ay;
        var denominator = (rx * qy) - (ry * qx);
        var lengths = Math.Sqrt(((rx * rx) + (ry * ry)) * ((qx * qx) + (qy * qy)));
        if (Math.Abs(denominator) <= 1e-12 * lengths)
        {
            // Parallel pieces only meet where one's end touches the other, which AddTouch handles.
            return;
        }

        var wx = o.Ax - s.Ax;
        var wy = o.Ay - s.Ay;
        // Solves s.A + t r = o.A + u q. For s from (0, 0) to (10, 0) and o from (4, -2) to (4, 6),
        // the denominator is 80, t is 0.4 and u is 0.25.
        var t = ((wx * qy) - (wy * qx)) / denominator;
        var u = ((wx * ry) - (wy * rx)) / denominator;
        var ts = tolerance / Math.Sqrt((rx * rx) + (ry * ry));
        var tu = tolerance / Math.Sqrt((qx * qx) + (qy * qy));
        if (t < -ts || t > 1 + ts || u < -tu || u > 1 + tu)
        {
            return;
        }

        // A crossing up to the tolerance beyond an end counts as at that end; the repeated 0 or 1
        // adds no piece.
        cutsS.Add(Math.Clamp(t, 0.0, 1.0));
        cutsO.Add(Math.Clamp(u, 0.0, 1.0));
    }

    // A point lying on the segment (within the tolerance) cuts it there.
    private static void AddTouch(Segment s, double px, double py, List<double> cuts, double tolerance)
    {
        var rx = s.Bx - s.Ax;
        var ry = s.By - s.Ay;
        var lengthSquared = (rx * rx) + (ry * ry);
        if (lengthSquared <= 0)
        {
            return;
        }

        // Projects the point onto the segment's line; the ends are left out because they are cuts
        // already.
        var t = (((px - s.Ax) * rx) + ((py - s.Ay) * ry)) / lengthSquared;
        if (t <= 0 || t >= 1)
        {
            return;
        }

        var dx = s.Ax + (rx * t) - px;
        var dy = s.Ay + (ry * t) - py;
        if ((dx * dx) + (dy * dy) <= tolerance * tolerance)
        {
            cuts.Add(t);
        }
    }
}

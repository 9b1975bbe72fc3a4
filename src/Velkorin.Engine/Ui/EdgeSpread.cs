using System.Numerics;

namespace Velkorin.Engine.Ui;

/// <summary>
/// Spreads marks that stand on the border of a rectangle (the off-screen arrows on the inset screen edge) so that no
/// two are closer than a spacing along the border: marks that crowd together are set side by side around the middle
/// of where they were, in their order along the border, and marks with room keep their places.
/// </summary>
public static class EdgeSpread
{
    // Pixels below which two places are the same.
    private const float Tolerance = 0.01f;

    /// <summary>
    /// Moves <paramref name="points"/> (on or near the border of <paramref name="border"/>) apart along it. The border
    /// is walked clockwise from the middle of its bottom side, where the seam is least in the way. <paramref name="order"/>
    /// and <paramref name="along"/> are work space of at least the same length; nothing is allocated.
    /// </summary>
    public static void Apply(ScreenRect border, float spacing, Span<Vector2> points, Span<int> order, Span<float> along)
    {
        var count = points.Length;
        if (count < 2 || spacing <= 0f)
        {
            return;
        }

        if (order.Length < count || along.Length < count)
        {
            throw new ArgumentException("The work space is shorter than the points.");
        }

        var perimeter = 2f * (border.Width + border.Height);
        if (perimeter <= 0f)
        {
            return;
        }

        // Crowded beyond the whole border: spread them evenly instead.
        spacing = MathF.Min(spacing, perimeter / count);
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
            along[i] = DistanceAlong(border, points[i]);
        }

        SortByDistance(order[..count], along);

        // Groups of neighbours too close together: each group is a run of the sorted order (a group already set side
        // by side still counts as one), centred on the mean of where its members stood, which centring keeps. A grown
        // group can reach the next one, so repeat until nothing moves.
        var merged = true;
        for (var round = 0; merged && round <= count; round++)
        {
            merged = false;
            var start = 0;
            while (start < count)
            {
                var end = start + 1;
                while (end < count && Place(along, order, end) - Place(along, order, end - 1) < spacing + Tolerance)
                {
                    end++;
                }

                if (end - start > 1 && CentreGroup(along, order, start, end, spacing))
                {
                    merged = true;
                }

                start = end;
            }
        }

        for (var i = 0; i < count; i++)
        {
            points[i] = PointAt(border, along[i]);
        }
    }

    /// <summary>Distance along the border, clockwise from the middle of the bottom side, of the border point nearest to <paramref name="p"/>.</summary>
    public static float DistanceAlong(ScreenRect border, Vector2 p)
    {
        var left = border.X;
        var top = border.Y;
        var right = border.X + border.Width;
        var bottom = border.Y + border.Height;
        var x = Math.Clamp(p.X, left, right);
        var y = Math.Clamp(p.Y, top, bottom);

        // The nearest side decides which side the point is on.
        var toLeft = MathF.Abs(p.X - left);
        var toRight = MathF.Abs(p.X - right);
        var toTop = MathF.Abs(p.Y - top);
        var toBottom = MathF.Abs(p.Y - bottom);
        var nearest = MathF.Min(MathF.Min(toLeft, toRight), MathF.Min(toTop, toBottom));
        var halfBottom = border.Width * 0.5f;
        if (nearest == toBottom)
        {
            // Bottom side, walked from the middle toward the left; the right half comes last.
            var d = border.X + halfBottom - x;
            return d >= 0f ? d : (2f * (border.Width + border.Height)) + d;
        }

        if (nearest == toLeft)
        {
            return halfBottom + (bottom - y);
        }

        if (nearest == toTop)
        {
            return halfBottom + border.Height + (x - left);
        }

        return halfBottom + border.Height + border.Width + (y - top);
    }

    /// <summary>The border point at a distance along it, as <see cref="DistanceAlong"/> measures.</summary>
    public static Vector2 PointAt(ScreenRect border, float distance)
    {
        var perimeter = 2f * (border.Width + border.Height);
        var d = ((distance % perimeter) + perimeter) % perimeter;
        var halfBottom = border.Width * 0.5f;
        var bottom = border.Y + border.Height;
        var right = border.X + border.Width;
        if (d <= halfBottom)
        {
            return new Vector2(border.X + halfBottom - d, bottom);
        }

        d -= halfBottom;
        if (d <= border.Height)
        {
            return new Vector2(border.X, bottom - d);
        }

        d -= border.Height;
        if (d <= border.Width)
        {
            return new Vector2(border.X + d, border.Y);
        }

        d -= border.Width;
        if (d <= border.Height)
        {
            return new Vector2(right, border.Y + d);
        }

        d -= border.Height;
        return new Vector2(right - d, bottom);
    }

    private static float Place(Span<float> along, Span<int> order, int rank) => along[order[rank]];

    /// <summary>Sets the group's members side by side around their mean; true if any of them moved.</summary>
    private static bool CentreGroup(Span<float> along, Span<int> order, int start, int end, float spacing)
    {
        var sum = 0f;
        for (var r = start; r < end; r++)
        {
            sum += along[order[r]];
        }

        var first = (sum / (end - start)) - ((end - start - 1) * spacing * 0.5f);
        var moved = false;
        for (var r = start; r < end; r++)
        {
            var place = first + ((r - start) * spacing);
            moved |= MathF.Abs(along[order[r]] - place) > Tolerance;
            along[order[r]] = place;
        }

        return moved;
    }

    private static void SortByDistance(Span<int> order, Span<float> along)
    {
        for (var i = 1; i < order.Length; i++)
        {
            var item = order[i];
            var j = i - 1;
            while (j >= 0 && along[order[j]] > along[item])
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = item;
        }
    }
}

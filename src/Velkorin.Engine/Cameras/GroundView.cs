using System.Numerics;

namespace Velkorin.Engine.Cameras;

/// <summary>
/// Where a camera's view meets the ground, and how its aim and distance may change so the ground fills the view:
/// near the edge of a level the aim slides inward instead of showing the empty background past the ground.
/// </summary>
public static class GroundView
{
    /// <summary>Closest a view comes to fit a small ground, as a share of the distance asked for.</summary>
    public const float ClosestShare = 0.5f;

    /// <summary>
    /// The distance, no larger than <paramref name="distance"/>, at which the view of a camera looking along
    /// <paramref name="viewDirection"/> (from the aim toward the camera) is no wider and no deeper than
    /// <paramref name="groundShare"/> of <paramref name="bounds"/>; never closer than <see cref="ClosestShare"/> of it.
    /// </summary>
    public static float FitDistance(float distance, Vector3 viewDirection, float verticalFieldOfView, float aspect, GroundBounds bounds, float groundShare = 1f)
    {
        // The view's footprint grows in proportion to the distance: measure it at the distance asked for and scale.
        if (!TryFootprint(Vector3.Zero, distance, viewDirection, verticalFieldOfView, aspect, out var corners))
        {
            return distance;
        }

        var (min, max) = Box(corners);
        var size = max - min;
        var room = (bounds.Max - bounds.Min) * groundShare;
        var share = MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
        return distance * MathF.Max(ClosestShare, share);
    }

    /// <summary>
    /// The aim, moved the least on the ground so that a camera <paramref name="distance"/> away along
    /// <paramref name="viewDirection"/> sees only ground within <paramref name="bounds"/>. Along an axis where the view
    /// is wider than the ground, the view is centred on the ground. The move is cut short where it would take the old
    /// aim, with <paramref name="keepRadius"/> around it, out of the middle <paramref name="keepShare"/> of the screen
    /// (a narrower view through the screen's centre: in perspective the far half of the view covers more ground than
    /// the near half, so the share is taken on the screen, not on the ground); a view that reaches the horizon is left
    /// as it is.
    /// </summary>
    public static Vector3 ClampAim(
        Vector3 aim,
        float distance,
        Vector3 viewDirection,
        float verticalFieldOfView,
        float aspect,
        GroundBounds bounds,
        float keepRadius = 0f,
        float keepShare = 1f)
    {
        if (!TryFootprint(aim, distance, viewDirection, verticalFieldOfView, aspect, out var corners))
        {
            return aim;
        }

        var (min, max) = Box(corners);
        var shift = new Vector2(
            Axis(aim.X, min.X, max.X, bounds.Min.X, bounds.Max.X),
            Axis(aim.Z, min.Y, max.Y, bounds.Min.Y, bounds.Max.Y));

        // The part of the screen the old aim must stay in, as ground: the footprint of the narrower view.
        var share = 1f;
        if (keepShare < 1f)
        {
            var narrower = 2f * MathF.Atan(MathF.Max(0f, keepShare) * MathF.Tan(verticalFieldOfView * 0.5f * Placement.DegreesToRadians)) / Placement.DegreesToRadians;
            if (!TryFootprint(aim, distance, viewDirection, narrower, aspect, out corners))
            {
                share = keepShare;
            }
        }

        // Moving the aim by shift shows the old aim at -shift from the new one; the kept part is the convex quad of the
        // corners, so the part of the move that keeps it inside (by keepRadius) is one fraction, found edge by edge.
        var fraction = 1f;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var edge = b - a;
            var inward = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
            if (Vector2.Dot(inward, -a) < 0f)
            {
                inward = -inward;
            }

            var room = (Vector2.Dot(inward, -a) * share) - keepRadius;
            var towardEdge = Vector2.Dot(inward, shift);
            if (towardEdge > 0f)
            {
                fraction = MathF.Min(fraction, MathF.Max(0f, room / towardEdge));
            }
        }

        return new Vector3(aim.X + (shift.X * fraction), aim.Y, aim.Z + (shift.Y * fraction));
    }

    /// <summary>How far along one axis the aim must move for the view [aim + viewMin, aim + viewMax] to stay on the ground.</summary>
    private static float Axis(float aim, float viewMin, float viewMax, float groundMin, float groundMax)
    {
        var lowest = groundMin - viewMin;
        var highest = groundMax - viewMax;
        var wanted = lowest > highest ? (lowest + highest) * 0.5f : Math.Clamp(aim, lowest, highest);
        return wanted - aim;
    }

    /// <summary>
    /// Where the rays through the four corners of the view meet the ground (y = 0), relative to the aim, in order
    /// round the quad; false when the camera is not above the ground or a corner looks at or over the horizon.
    /// </summary>
    private static bool TryFootprint(Vector3 aim, float distance, Vector3 viewDirection, float verticalFieldOfView, float aspect, out Quad corners)
    {
        corners = default;
        var back = viewDirection.LengthSquared() > 0f ? Vector3.Normalize(viewDirection) : Vector3.UnitY;
        var eye = aim + (back * distance);
        if (eye.Y <= 0f)
        {
            return false;
        }

        var forward = -back;
        var right = Vector3.Cross(forward, Vector3.UnitY);

        // Looking straight down, any horizontal axis will do.
        right = right.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(right);
        var tanV = MathF.Tan(verticalFieldOfView * 0.5f * Placement.DegreesToRadians);
        var across = right * (tanV * aspect);
        var up = Vector3.Cross(right, forward) * tanV;
        for (var i = 0; i < 4; i++)
        {
            // Round the quad: top right, top left, bottom left, bottom right.
            var ray = forward + (i is 0 or 3 ? across : -across) + (i < 2 ? up : -up);
            if (ray.Y >= -1e-4f)
            {
                return false;
            }

            var hit = eye + (ray * (-eye.Y / ray.Y));
            corners[i] = new Vector2(hit.X - aim.X, hit.Z - aim.Z);
        }

        return true;
    }

    private static (Vector2 Min, Vector2 Max) Box(Quad corners)
    {
        var min = corners[0];
        var max = corners[0];
        for (var i = 1; i < 4; i++)
        {
            min = Vector2.Min(min, corners[i]);
            max = Vector2.Max(max, corners[i]);
        }

        return (min, max);
    }

    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct Quad
    {
        private Vector2 _corner;
    }
}

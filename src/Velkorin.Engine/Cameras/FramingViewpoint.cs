using System.Numerics;

namespace Velkorin.Engine.Cameras;

/// <summary>Keeps every member of a target group in view: it backs off until the group's sphere fits the camera's view.</summary>
public sealed class FramingViewpoint : CameraViewpoint
{
    private float _radius;

    /// <summary>The group framed.</summary>
    public CameraTargetGroup? Group { get; set; }

    /// <summary>Room around the group, as a factor of its radius.</summary>
    public float Padding { get; set; } = 1.35f;

    /// <summary>Closest the viewpoint comes, however small the group.</summary>
    public float MinimumDistance { get; set; } = 12f;

    /// <summary>Distance at which a sphere of this radius fits a view of these angles (degrees) with the padding.</summary>
    public static float DistanceToFit(float radius, float verticalFieldOfView, float aspect, float padding, float minimum)
    {
        var halfVertical = verticalFieldOfView * 0.5f * Placement.DegreesToRadians;
        var halfHorizontal = MathF.Atan(MathF.Tan(halfVertical) * aspect);
        var half = MathF.Min(halfVertical, halfHorizontal);
        return MathF.Max(minimum, radius * padding / MathF.Sin(half));
    }

    /// <inheritdoc/>
    protected override float AimRadius => _radius;

    /// <inheritdoc/>
    /// <remarks>The distance is what fits the group: coming closer would cut some of it off.</remarks>
    protected override bool MayComeCloser => false;

    /// <inheritdoc/>
    protected override bool TryAim(out Vector3 lookAt, out float distance)
    {
        distance = MinimumDistance;
        if (Group is null || !Group.TryGetBounds(out lookAt, out var radius))
        {
            lookAt = default;
            return false;
        }

        _radius = radius;
        distance = DistanceToFit(radius, Camera?.FieldOfView ?? DefaultFieldOfView, World.Screen.Aspect, Padding, MinimumDistance);
        return true;
    }
}

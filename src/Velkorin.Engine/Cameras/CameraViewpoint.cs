using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Cameras;

/// <summary>
/// A place a camera rig can look from: a child of the rig that moves its own object each late tick while it is
/// active. The rig's camera takes the pose of the live viewpoint.
/// </summary>
public abstract class CameraViewpoint : SceneComponent
{
    /// <summary>The field of view assumed when no camera is given.</summary>
    protected const float DefaultFieldOfView = 50f;

    private bool _placed;
    private Vector3 _velocity;

    /// <summary>Direction from the point looked at toward the camera (from above and behind).</summary>
    public Vector3 ViewDirection { get; set; } = Vector3.Normalize(new Vector3(0f, 1.3f, -1f));

    /// <summary>Seconds the viewpoint takes to catch up with a moving aim.</summary>
    public float SmoothTime { get; set; } = 0.35f;

    /// <summary>The ground the view stays on (the aim slides inward near its edge), or null to follow the aim anywhere.</summary>
    public GroundBounds? Bounds { get; set; }

    /// <summary>
    /// Most of the ground's width and depth the view takes when it comes closer to fit a small ground, so the view
    /// still slides with the aim instead of standing still.
    /// </summary>
    public float GroundShare { get; set; } = 0.85f;

    /// <summary>
    /// How far from the middle of the view the aim may end up when the view slides to stay on the ground, as a share of
    /// the way to the view's edge: near a corner a player would rather see past the ground than lose sight of the army.
    /// </summary>
    public float AimShare { get; set; } = 0.6f;

    /// <summary>The camera whose field of view and the screen's aspect decide how much ground the view shows.</summary>
    public CameraView? Camera { get; set; }

    /// <summary>Room around the aim that keeping the view on the ground must not push out of it.</summary>
    protected virtual float AimRadius => 0f;

    /// <summary>True when the view may come closer than its distance so that a small ground fills it.</summary>
    protected virtual bool MayComeCloser => true;

    /// <summary>The point the viewpoint looks at and its distance from it now, or false when it has nothing to look at.</summary>
    protected abstract bool TryAim(out Vector3 lookAt, out float distance);

    /// <summary>Moves to where the aim is (without easing), as when a viewpoint is first made live.</summary>
    public void SnapToAim()
    {
        if (TryAim(out var lookAt, out var distance))
        {
            Place(lookAt, distance, snap: true);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled() => _placed = false;

    /// <inheritdoc/>
    protected internal override void OnLateTick()
    {
        if (TryAim(out var lookAt, out var distance))
        {
            Place(lookAt, distance, snap: !_placed);
        }
    }

    private void Place(Vector3 lookAt, float distance, bool snap)
    {
        var direction = ViewDirection.LengthSquared() > 0f ? Vector3.Normalize(ViewDirection) : Vector3.UnitY;
        if (Bounds is { } bounds)
        {
            var fov = Camera?.FieldOfView ?? DefaultFieldOfView;
            var aspect = World.Screen.Aspect;
            if (MayComeCloser)
            {
                distance = GroundView.FitDistance(distance, direction, fov, aspect, bounds, GroundShare);
            }

            lookAt = GroundView.ClampAim(lookAt, distance, direction, fov, aspect, bounds, AimRadius, AimShare);
        }

        var goal = lookAt + (direction * distance);
        var position = snap ? goal : Smoothing.CriticallyDamped(Object.Position, goal, ref _velocity, SmoothTime, World.Time.DeltaTime);
        if (snap)
        {
            _velocity = Vector3.Zero;
        }

        Object.Position = position;
        Object.Rotation = Placement.LookRotation(-direction, Vector3.UnitY);
        _placed = true;
    }
}

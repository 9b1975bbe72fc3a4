using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Ui;

/// <summary>
/// Points to its object while the object is off screen: an arrow at the screen's edge, turned toward the object, with
/// the off-screen icon beside it. The owner sets the icon and says whether the object may be pointed at at all
/// (<see cref="Shown"/>); the window draws it from <see cref="TryGetEdgePlacement"/>.
/// </summary>
public sealed class OffScreenIndicator : SceneComponent
{
    /// <summary>The icon drawn at the arrow while the object is off screen.</summary>
    public IconRef OffScreenIcon { get; set; }

    /// <summary>The arrow's colour.</summary>
    public ColorRgba ArrowColor { get; set; } = ColorRgba.White;

    /// <summary>
    /// Distance from the screen's edge to the arrow's centre, in pixels of a 1280×720 screen, scaled with the screen
    /// as the screens are (<see cref="ScaleOf"/>).
    /// </summary>
    public float EdgeMargin { get; set; } = 56f;

    /// <summary>
    /// Distance from the top edge instead, scaled the same way: the top is where a level's caption and buttons stand,
    /// which an arrow must not cover.
    /// </summary>
    public float TopMargin { get; set; } = 92f;

    /// <summary>Height over the object's origin of the point that must be on screen.</summary>
    public float TargetHeight { get; set; } = 1f;

    /// <summary>False while the object must not be pointed at (hidden, dead).</summary>
    public bool Shown { get; set; } = true;

    /// <inheritdoc/>
    protected internal override void OnEnabled() => World.Rendering.Indicators.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.Rendering.Indicators.Remove(this);

    /// <summary>
    /// Pixels per pixel of a 1280×720 screen: the smaller of the height and width ratios, as the screens scale, so the
    /// arrows and their icons keep their size beside the screens at any window size.
    /// </summary>
    public static float ScaleOf(ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return MathF.Max(0.01f, MathF.Min(screen.Height / 720f, screen.Width / 1280f));
    }

    /// <summary>The rectangle whose border the arrows stand on: the screen shrunk by the margins, in pixels.</summary>
    public ScreenRect EdgeBorder(ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var scale = ScaleOf(screen);
        var edge = EdgeMargin * scale;
        var top = MathF.Max(edge, TopMargin * scale);
        return new ScreenRect(edge, top, MathF.Max(1f, screen.Width - (2f * edge)), MathF.Max(1f, screen.Height - top - edge));
    }

    /// <summary>
    /// Where the arrow stands and which way it points, when the object is off screen and shown: a point of the screen
    /// rectangle shrunk by <see cref="EdgeMargin"/> (by <see cref="TopMargin"/> at the top), on the line from the screen's centre toward the object, and the
    /// unit direction of that line in pixels (y down). False while the object is on screen, not shown or inactive.
    /// </summary>
    public bool TryGetEdgePlacement(CameraView camera, out Vector2 position, out Vector2 direction)
    {
        ArgumentNullException.ThrowIfNull(camera);
        position = default;
        direction = default;
        if (!Shown || !IsActiveAndEnabled)
        {
            return false;
        }

        var screen = World.Screen;
        var p = camera.WorldToScreenPoint(Object.Position + new Vector3(0f, TargetHeight, 0f));
        var width = (float)screen.Width;
        var height = (float)screen.Height;
        var inFront = p.Z > 0f;
        if (inFront && p.X >= 0f && p.X <= width && p.Y >= 0f && p.Y <= height)
        {
            return false;
        }

        var centre = new Vector2(width * 0.5f, height * 0.5f);
        var offset = new Vector2(p.X, p.Y) - centre;

        // Behind the camera the projection mirrors through the centre: flip it back to the side the object is on.
        if (!inFront)
        {
            offset = -offset;
        }

        if (offset.LengthSquared() < 1e-6f)
        {
            offset = new Vector2(0f, 1f);
        }

        direction = Vector2.Normalize(offset);
        var scale = ScaleOf(screen);
        var edge = EdgeMargin * scale;
        var halfWidth = MathF.Max(1f, centre.X - edge);
        var top = MathF.Max(edge, TopMargin * scale);
        var halfHeight = MathF.Max(1f, centre.Y - (direction.Y < 0f ? top : edge));
        var scaleX = direction.X == 0f ? float.MaxValue : halfWidth / MathF.Abs(direction.X);
        var scaleY = direction.Y == 0f ? float.MaxValue : halfHeight / MathF.Abs(direction.Y);
        position = centre + (direction * MathF.Min(scaleX, scaleY));
        return true;
    }
}

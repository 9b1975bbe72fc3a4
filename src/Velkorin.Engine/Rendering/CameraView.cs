using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Rendering;

/// <summary>A perspective camera at its object's placement, looking along the object's forward.</summary>
public sealed class CameraView : SceneComponent
{
    private Matrix4x4 _cachedViewProjection;
    private long _cachedFrame = -1;
    private Vector3 _cachedPosition;
    private Quaternion _cachedRotation;
    private int _cachedWidth;
    private int _cachedHeight;
    private float _cachedFov;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 50f;

    /// <summary>Near clip distance.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Far clip distance.</summary>
    public float FarClip { get; set; } = 500f;

    /// <summary>Layers the camera draws.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Colour the view is cleared to.</summary>
    public ColorRgba Background { get; set; } = new(0.53f, 0.74f, 0.88f);

    /// <summary>Higher depth draws later (on top); the window draws the highest-depth active camera.</summary>
    public int Depth { get; set; }

    /// <summary>The view matrix (world to camera, right-handed, camera looks down its forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Object.Position;
            return Matrix4x4.CreateLookAt(p, p + Object.Forward, Object.Up);
        }
    }

    /// <summary>The projection matrix for the screen's aspect.</summary>
    public Matrix4x4 ProjectionMatrix
        => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * Placement.DegreesToRadians, World.Screen.Aspect, NearClip, FarClip);

    /// <summary>
    /// Projects a world point to screen pixels (origin top left); z is the distance in front of the camera
    /// (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection());
        var depth = clip.W;
        if (MathF.Abs(clip.W) < 1e-6f)
        {
            clip.W = 1e-6f;
        }

        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        var screen = World.Screen;
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (1f - ndcY) * 0.5f * screen.Height, depth);
    }

    // Many floating displays project through the camera each frame: build its matrices once per frame.
    private Matrix4x4 ViewProjection()
    {
        var frame = World.Time.FrameCount;
        var position = Object.Position;
        var rotation = Object.Rotation;
        var screen = World.Screen;
        if (frame != _cachedFrame || position != _cachedPosition || rotation != _cachedRotation
            || screen.Width != _cachedWidth || screen.Height != _cachedHeight || FieldOfView != _cachedFov)
        {
            _cachedViewProjection = ViewMatrix * ProjectionMatrix;
            _cachedFrame = frame;
            _cachedPosition = position;
            _cachedRotation = rotation;
            _cachedWidth = screen.Width;
            _cachedHeight = screen.Height;
            _cachedFov = FieldOfView;
        }

        return _cachedViewProjection;
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled() => World.Rendering.Cameras.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.Rendering.Cameras.Remove(this);
}

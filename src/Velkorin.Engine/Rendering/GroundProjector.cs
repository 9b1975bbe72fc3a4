using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;

namespace Velkorin.Engine.Rendering;

/// <summary>
/// Lays its material over the ground below its object: a rectangle of <see cref="Size"/> on the object's x and z
/// axes, its object's position at the centre, queued as a projected draw in every late frame tick while enabled.
/// The material sees a ground point at picture coordinates from -1 to 1 across the rectangle.
/// </summary>
public sealed class GroundProjector : SceneComponent
{
    /// <summary>The material laid over the ground (none draws nothing).</summary>
    public GpuMaterial? Material { get; set; }

    /// <summary>Width (object x) and depth (object z) of the covered rectangle.</summary>
    public Vector2 Size { get; set; } = new(10, 10);

    /// <summary>Maps a world point to picture coordinates (x, y from -1 to 1 inside the rectangle), row-vector form.</summary>
    public Matrix4x4 WorldToProjector
    {
        get
        {
            Matrix4x4.Invert(Object.LocalToWorld, out var toLocal);
            var picture = new Matrix4x4(
                2f / Size.X, 0, 0, 0,
                0, 0, 1, 0,
                0, 2f / Size.Y, 0, 0,
                0, 0, 0, 1);
            return toLocal * picture;
        }
    }

    /// <summary>The world box around the covered rectangle; its bottom is the height the picture is laid at.</summary>
    public Bounds Area => new Bounds(Vector3.Zero, new Vector3(Size.X * 0.5f, 0, Size.Y * 0.5f)).Transformed(Object.LocalToWorld);

    /// <inheritdoc/>
    protected internal override void OnLateTick()
    {
        if (Material is not { IsValid: true } material || World.GetSystem<GpuSystem>()?.Device is not { } device)
        {
            return;
        }

        device.QueueProjectedDraw(new ProjectedDraw(material, WorldToProjector, Area, Object.Layer));
    }
}

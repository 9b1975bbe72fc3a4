using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Physics;

/// <summary>
/// A shape on an object that overlap queries find. It joins the world's <see cref="PhysicsSystem"/> while it is
/// active and enabled; its layer is its object's layer, read at query time, so moving the object to another layer
/// (hiding it) takes effect at once.
/// </summary>
public abstract class Collider : SceneComponent
{
    /// <summary>Centre of the shape in the object's space (scene data).</summary>
    public Vector3 Center { get; set; }

    /// <summary>The object's layer.</summary>
    public int Layer => Object.Layer;

    /// <summary>The world-space box around the shape, at the object's current placement.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The shape's centre in the world.</summary>
    public Vector3 WorldCenter => Object.PointToWorld(Center);

    // Run-time bookkeeping of the physics system.
    internal PhysicsSystem? System { get; private set; }

    internal int Slot { get; set; } = -1;

    internal int PendingSlot { get; set; } = -1;

    internal uint Sequence { get; set; }

    internal uint QueryStamp { get; set; }

    /// <summary>True when the shape touches or overlaps the sphere, at the object's current placement.</summary>
    public bool OverlapsSphere(Vector3 center, float radius) => Touches(center, radius, out _);

    /// <summary>The sphere test, also giving the shape's world centre (one read of the placement for both).</summary>
    internal abstract bool Touches(Vector3 center, float radius, out Vector3 worldCenter);

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        System = PhysicsSystem.Of(World);
        System.Register(this);
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        System?.Unregister(this);
        System = null;
    }
}

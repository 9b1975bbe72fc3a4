using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velkorin.Engine.Core;
using JitterBody = Jitter2.Dynamics.RigidBody;
using MotionType = Jitter2.Dynamics.MotionType;

namespace Velkorin.Engine.Physics;

/// <summary>
/// Makes the box and sphere colliders on its object solid for rigid bodies (level obstacles, walls). The solid is
/// made in the enable hook from the colliders present then, at the object's placement, and does not follow later
/// moves; add the colliders before this component.
/// </summary>
public sealed class StaticBody : SceneComponent
{
    private JitterBody? _body;

    /// <summary>True while the solid is in the simulation.</summary>
    public bool IsSimulated => _body is not null;

    /// <inheritdoc/>
    protected internal override void OnEnabled() => PhysicsSystem.Of(World).AddStatic(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.GetSystem<PhysicsSystem>()?.RemoveStatic(this);

    internal void CreateBody(BodySimulation simulation)
    {
        var scale = PlacementScale.Of(Object.LocalToWorld);
        var body = simulation.World.CreateRigidBody();
        body.Position = JitterMath.ToJitter(Object.Position);
        body.Orientation = JitterMath.ToJitter(Object.Rotation);
        var added = false;
        var components = Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider collider && !collider.IsDestroyed && MakeShape(collider, scale) is { } shape)
            {
                body.AddShape(shape);
                added = true;
            }
        }

        if (!added)
        {
            simulation.World.Remove(body);
            return;
        }

        body.MotionType = MotionType.Static;
        body.Tag = this;
        _body = body;
    }

    internal void DestroyBody(BodySimulation simulation)
    {
        if (_body is null)
        {
            return;
        }

        simulation.World.Remove(_body);
        _body = null;
    }

    private static RigidBodyShape? MakeShape(Collider collider, Vector3 scale)
    {
        RigidBodyShape shape;
        switch (collider)
        {
            case BoxCollider box:
                var size = Vector3.Max(box.Size * scale, new Vector3(1e-3f));
                shape = new BoxShape(size.X, size.Y, size.Z);
                break;
            case SphereCollider sphere:
                shape = new SphereShape(MathF.Max(sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-3f));
                break;
            default:
                return null;
        }

        var offset = collider.Center * scale;
        if (offset == Vector3.Zero)
        {
            return shape;
        }

        var translation = JitterMath.ToJitter(offset);
        var identity = JMatrix.Identity;
        return new TransformedShape(shape, translation, identity);
    }
}

using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;
using JitterWorld = Jitter2.World;

namespace Velkorin.Engine.Physics;

/// <summary>
/// The contacts of our bodies with the ground, made here instead of by the library's general shape-against-shape test
/// (which weighs a box against the huge ground slab as two arbitrary convex shapes, the dearest part of a step while
/// many bodies fall): the ground's top is a plane, so a box touches it with those of its corners that lie at or below
/// it, and a capsule with the lowest points of its end spheres. The library keeps, merges and drops the points as it
/// does its own.
/// </summary>
internal sealed class GroundContacts
{
    // More points than the library keeps would only replace each other.
    private const int MaxPoints = 4;

    private static readonly JVector Up = new(0f, 1f, 0f);

    private readonly JitterWorld _world;
    private readonly JitterBody _ground;
    private readonly ulong _groundShapeId;
    private readonly float _height;
    private readonly JVector[] _points = new JVector[8];
    private readonly float[] _depths = new float[8];

    public GroundContacts(JitterWorld world, JitterBody ground, ulong groundShapeId, float height)
    {
        _world = world;
        _ground = ground;
        _groundShapeId = groundShapeId;
        _height = height;
    }

    /// <summary>
    /// Files the body's points that are on or under the ground, or reach it within the coming step of
    /// <paramref name="dt"/> seconds, with its contact with the ground. A point still above the ground is a contact
    /// that lets the body close the gap but not pass it, so a falling body lands on the ground instead of in it.
    /// </summary>
    public void Touch(JitterBody body, in GroundShape shape, float dt)
    {
        ref var data = ref body.Data;
        var centre = data.Position;
        var count = shape.IsBox ? BoxCorners(centre, data.Orientation, shape.Half) : CapsuleEnds(centre, data.Orientation, shape.Half);
        var touching = 0;
        for (var i = 0; i < count; i++)
        {
            if (_depths[i] < 0f)
            {
                // The point's fall in the step: the body's own and what its turning adds at the point.
                var fall = -(data.Velocity + JVector.Cross(data.AngularVelocity, _points[i] - centre)).Y * dt;
                _depths[i] = _depths[i] + fall >= 0f ? _depths[i] : float.NegativeInfinity;
            }

            touching += _depths[i] > float.NegativeInfinity ? 1 : 0;
        }

        if (touching == 0)
        {
            return;
        }

        // The ground's shape is the world's first, so its id comes first, as in the contacts the library makes.
        _world.GetOrCreateArbiter(_groundShapeId, shape.ShapeId, _ground, body, out var contact);

        // A box lying flat on four points the library still holds keeps them as it slides or settles (they are dropped
        // when they part or slide away); any other case files its points again, as the library's own test does.
        var wanted = Math.Min(touching, MaxPoints);
        if (wanted == MaxPoints && !contact.Handle.IsZero && (contact.Handle.Data.UsageMask & ContactData.MaskContactAll) == ContactData.MaskContactAll)
        {
            return;
        }

        for (var n = 0; n < wanted; n++)
        {
            // The deepest point not filed yet (a tilted box has its lowest corners first).
            var deepest = 0;
            for (var i = 1; i < count; i++)
            {
                deepest = _depths[i] > _depths[deepest] ? i : deepest;
            }

            // The point on the ground is where the body's point will be after the step: the library drops a contact whose
            // two points drift apart by 2 cm along the ground, which a sliding body's would every step otherwise (and on a
            // plane where along it the ground's point lies changes nothing else).
            var onBody = _points[deepest];
            var velocity = data.Velocity + JVector.Cross(data.AngularVelocity, onBody - centre);
            var onGround = new JVector(onBody.X + (velocity.X * dt), _height, onBody.Z + (velocity.Z * dt));

            _world.RegisterContact(contact, onGround, onBody, Up);
            _depths[deepest] = float.NegativeInfinity;
        }
    }

    private int BoxCorners(in JVector centre, in JQuaternion orientation, in JVector half)
    {
        var x = JVector.Transform(new JVector(half.X, 0f, 0f), orientation);
        var y = JVector.Transform(new JVector(0f, half.Y, 0f), orientation);
        var z = JVector.Transform(new JVector(0f, 0f, half.Z), orientation);
        for (var i = 0; i < 8; i++)
        {
            var corner = centre + ((i & 1) == 0 ? x : -x) + ((i & 2) == 0 ? y : -y) + ((i & 4) == 0 ? z : -z);
            _points[i] = corner;
            _depths[i] = _height - corner.Y;
        }

        return 8;
    }

    // A capsule's half size is its radius (x) and half the length of its straight part (y).
    private int CapsuleEnds(in JVector centre, in JQuaternion orientation, in JVector half)
    {
        var axis = JVector.Transform(new JVector(0f, half.Y, 0f), orientation);
        var down = new JVector(0f, half.X, 0f);
        _points[0] = centre + axis - down;
        _points[1] = centre - axis - down;
        _depths[0] = _height - _points[0].Y;
        _depths[1] = _height - _points[1].Y;
        return 2;
    }
}

/// <summary>What <see cref="GroundContacts"/> needs of a body's shape: box or capsule, its half size, its id.</summary>
internal readonly record struct GroundShape(bool IsBox, JVector Half, ulong ShapeId);

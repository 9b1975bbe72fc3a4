using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Velkorin.Engine.Core;
using JitterBody = Jitter2.Dynamics.RigidBody;
using MotionType = Jitter2.Dynamics.MotionType;

namespace Velkorin.Engine.Physics;

/// <summary>
/// A solid body simulated by the world's <see cref="PhysicsSystem"/>. The body is made in the enable hook at the
/// object's placement and removed in the disable hook, so deactivating the object (or a parent) stops it, and
/// activating it again starts it afresh at rest. After each frame's fixed steps the object follows the body.
/// Shape data is read when the body is made.
/// <para>
/// A body that stays below about 0.3 units (and radians) a second for <see cref="SecondsToSleep"/> falls asleep and
/// costs next to nothing until something wakes it. Bodies pass through each other unless both
/// <see cref="CollidesWithBodies"/>, so fallen bodies lying across each other rest on the ground each on its own.
/// </para>
/// </summary>
public sealed class RigidBody : SceneComponent
{
    /// <summary>
    /// How long a body must stay (nearly) still before it falls asleep: a fifth of a second, as a fallen body has
    /// stopped sliding by then, and every moment it is awake costs a fight's frames.
    /// </summary>
    public const float SecondsToSleep = 0.2f;

    private static readonly TimeSpan SleepDelay = TimeSpan.FromSeconds(SecondsToSleep);

    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _collidesWithBodies;
    private JitterBody? _body;

    // A body at rest that nothing can wake is taken out of the simulation (it would still cost its broad-phase
    // pairs with every body falling near it) and put back, exactly as it lay, when something moves it.
    private BodySimulation? _parkedIn;
    private JVector _parkedPosition;
    private JQuaternion _parkedOrientation;
    private JVector _parkedVelocity;
    private JVector _parkedAngularVelocity;
    private Vector3 _scaledCenter;

    // The body made for this component, kept for its whole life (see Prepare).
    private JitterBody? _own;
    private BodySimulation? _ownIn;
    private JVector _storeSpot;
    private GroundShape _groundShape;

    // A kept body taken out of the store is woken by the next step; until then it counts as awake, as a new one is.
    private bool _waking;
    private bool _pulledWhileAsleep;

    /// <summary>Mass in kilograms (scene data; must be positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _mass = value;
            _body?.SetMassInertia(value);
        }
    }

    /// <summary>Whether gravity pulls the body (scene data).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body is not null)
            {
                _body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>
    /// A kinematic body follows its object instead of the simulation: it pushes other bodies but nothing moves it
    /// (scene data).
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (value)
            {
                Unpark();
            }

            if (_body is not null)
            {
                _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            }

            RefreshPairs();
        }
    }

    /// <summary>The solid shape (scene data).</summary>
    public BodyShape Shape { get; set; } = BodyShape.Capsule;

    /// <summary>Centre of the shape in the object's space (scene data).</summary>
    public Vector3 Center { get; set; }

    /// <summary>Capsule radius in the object's space (scene data).</summary>
    public float Radius { get; set; } = 0.3f;

    /// <summary>Capsule height from end to end, along the object's up axis (scene data).</summary>
    public float Height { get; set; } = 1.8f;

    /// <summary>Box size along the object's axes (scene data).</summary>
    public Vector3 Size { get; set; } = new(0.5f, 1.8f, 0.3f);

    /// <summary>Friction against the ground and other bodies (scene data).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>
    /// Whether the body meets other rigid bodies that collide with bodies too (scene data; pairs that already overlap
    /// keep what they had). Off by default: the ground, static solids and kinematic bodies stop every body, but
    /// fallen bodies that touch would each keep the whole heap awake while any of them moves, and bodies made inside
    /// others would be thrown out of them.
    /// </summary>
    public bool CollidesWithBodies
    {
        get => _collidesWithBodies;
        set
        {
            if (_collidesWithBodies != value)
            {
                _collidesWithBodies = value;
                RefreshPairs();
            }
        }
    }

    /// <summary>True while the body is in the simulation (its object active and the component enabled).</summary>
    public bool IsSimulated => _body is not null || _parkedIn is not null;

    /// <summary>True when the body is simulated and asleep (it has come to rest).</summary>
    public bool IsSleeping => _parkedIn is not null || (_body is not null && !_body.IsActive && !_waking);

    /// <summary>True while the body rests outside the simulation (see <see cref="RigidBody"/>).</summary>
    internal bool IsParked => _parkedIn is not null;

    /// <summary>Linear velocity in world units per second (zero when not simulated).</summary>
    public Vector3 Velocity
    {
        get => _parkedIn is not null ? JitterMath.ToVector3(_parkedVelocity) : _body is null ? Vector3.Zero : JitterMath.ToVector3(_body.Velocity);
        set
        {
            Unpark();
            if (_body is null)
            {
                return;
            }

            _body.Velocity = JitterMath.ToJitter(value);
            Wake(_body);
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes (zero when not simulated).</summary>
    public Vector3 AngularVelocity
        => _parkedIn is not null ? JitterMath.ToVector3(_parkedAngularVelocity) : _body is null ? Vector3.Zero : JitterMath.ToVector3(_body.AngularVelocity);

    internal int SimulationSlot { get; set; } = -1;

    /// <summary>True while the body's simulation object waits in the store (see <see cref="Prepare"/>).</summary>
    internal bool IsStowed { get; private set; }

    /// <summary>
    /// Changes the velocity at once by <paramref name="change"/>, whatever the mass, and wakes the body. A body that
    /// is not simulated, or is kinematic, ignores it.
    /// </summary>
    public void AddVelocityChange(Vector3 change)
    {
        if (!_isKinematic)
        {
            Unpark();
        }

        if (_body is null || _isKinematic)
        {
            return;
        }

        _body.Velocity = JitterMath.ToJitter(JitterMath.ToVector3(_body.Velocity) + change);
        Wake(_body);
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled() => PhysicsSystem.Of(World).AddBody(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.GetSystem<PhysicsSystem>()?.RemoveBody(this);

    /// <summary>
    /// Puts the body into the simulation at the object's placement (a parked body as it lay): the body made for this
    /// component before when its shape is still the same, else a new one (position set before the shape is added).
    /// </summary>
    internal void CreateBody(BodySimulation simulation)
    {
        var scale = PlacementScale.Of(Object.LocalToWorld);
        var rotation = Object.Rotation;
        _scaledCenter = Center * scale;
        var position = _parkedIn is not null ? _parkedPosition : JitterMath.ToJitter(Object.Position + Vector3.Transform(_scaledCenter, rotation));
        var orientation = _parkedIn is not null ? _parkedOrientation : JitterMath.ToJitter(rotation);

        JitterBody body;
        if (_own is not null && ReferenceEquals(_ownIn, simulation) && CanKeepBody && FitShape(_own, scale))
        {
            // Out of the store: what a new body would be, set in the same order, then woken as a new body is.
            body = _own;
            IsStowed = false;
            body.Position = position;
            body.Orientation = orientation;
            body.SetMassInertia(_mass);
            body.AffectedByGravity = _useGravity;
            body.Friction = Friction;
            body.DeactivationTime = SleepDelay;
            Wake(body);
        }
        else
        {
            ReleaseOwnBody();
            body = MakeBody(simulation, scale, position, orientation);
            _waking = true;
            simulation.NoteWaking(this);
        }

        if (_parkedIn is not null)
        {
            body.Velocity = _parkedVelocity;
            body.AngularVelocity = _parkedAngularVelocity;
            _parkedIn = null;
        }

        _body = body;
        _pulledWhileAsleep = false;
        simulation.CountInWorld(+1);
    }

    /// <summary>Takes the body out of the simulation (into the store) when the component is switched off.</summary>
    internal void DestroyBody(BodySimulation simulation)
    {
        _parkedIn = null;
        if (_body is null)
        {
            return;
        }

        Stow(simulation);
    }

    /// <summary>A kinematic body is carried to its object before each step.</summary>
    internal void PushKinematicPlacement()
    {
        if (_body is null || !_isKinematic)
        {
            return;
        }

        var rotation = Object.Rotation;
        _body.Position = JitterMath.ToJitter(Object.Position + Vector3.Transform(_scaledCenter, rotation));
        _body.Orientation = JitterMath.ToJitter(rotation);
    }

    /// <summary>The object takes the body's placement; a sleeping body is copied once, then left alone.</summary>
    internal void PullPlacement()
    {
        _waking = false;
        if (_body is null || _isKinematic)
        {
            return;
        }

        var asleep = !_body.IsActive;
        if (asleep && _pulledWhileAsleep)
        {
            return;
        }

        _pulledWhileAsleep = asleep;
        var rotation = JitterMath.ToQuaternion(_body.Orientation);
        var position = JitterMath.ToVector3(_body.Position) - Vector3.Transform(_scaledCenter, rotation);
        Object.SetPlacement(position, rotation);
    }

    /// <summary>
    /// Takes a sleeping body out of the simulation, keeping its exact state. Only a body that no other can touch:
    /// one that does not collide with bodies, while no kinematic body is simulated (the caller knows that).
    /// </summary>
    internal void ParkIfAsleep(BodySimulation simulation)
    {
        if (_body is null || _isKinematic || CollidesWithBodies || _body.IsActive || !_pulledWhileAsleep)
        {
            return;
        }

        _parkedPosition = _body.Position;
        _parkedOrientation = _body.Orientation;
        _parkedVelocity = _body.Velocity;
        _parkedAngularVelocity = _body.AngularVelocity;
        Stow(simulation);
        _parkedIn = simulation;
    }

    /// <summary>Puts a parked body back into its simulation as it lay, awake; a body that is not parked is left alone.</summary>
    internal void Unpark()
    {
        if (_parkedIn is { } simulation)
        {
            CreateBody(simulation);
        }
    }

    /// <summary>
    /// Makes the body's simulation object now and keeps it stored until the component is switched on, so that the
    /// switch (a soldier's fall) allocates nothing. Does nothing once the object exists.
    /// </summary>
    public void Prepare()
    {
        if (_own is not null || IsDestroyed || !CanKeepBody)
        {
            return;
        }

        var simulation = PhysicsSystem.Of(World).PreparedSimulation();
        // Tagged as stored before it is made, so that it never weighs a pair.
        IsStowed = true;
        var body = MakeBody(simulation, PlacementScale.Of(Object.LocalToWorld), null, JQuaternion.Identity);
        simulation.WarmGroundContact(this, body);
        simulation.World.ForceSleepIsland(body.Island);
        simulation.Reserve();
    }

    /// <summary>
    /// The steps that filed the stored body's first contact woke it (without gravity, so it stayed on its spot): the
    /// contact dropped, its time to sleep back, asleep as <see cref="Prepare"/> left it. A body in play, or no longer
    /// this component's, is left alone.
    /// </summary>
    internal void ResettleInStore(BodySimulation simulation)
    {
        if (!IsStowed || _own is not { } body || !ReferenceEquals(_ownIn, simulation))
        {
            return;
        }

        simulation.DropGroundContact(body);
        body.DeactivationTime = SleepDelay;
        simulation.World.ForceSleepIsland(body.Island);
    }

    // Woken by the next step, which the simulation is told of, as the body is not among the library's awake ones yet.
    private void Wake(JitterBody body)
    {
        body.SetActivationState(true);
        if (!_waking)
        {
            _waking = true;
            _ownIn?.NoteWaking(this);
        }
    }

    /// <summary>Files the body's contact with the ground for the coming step, when that step moves it (awake, or woken by it).</summary>
    internal void TouchGround(GroundContacts contacts, float dt)
    {
        if (_body is { } body && !_isKinematic && (_waking || body.IsActive))
        {
            contacts.Touch(body, _groundShape, dt);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDestroyed() => ReleaseOwnBody();

    // A new body at the position, or at its store spot when none is given.
    private JitterBody MakeBody(BodySimulation simulation, Vector3 scale, JVector? position, JQuaternion orientation)
    {
        _storeSpot = simulation.NextStoreSpot();
        var body = simulation.World.CreateRigidBody();
        body.Position = position ?? _storeSpot;
        body.Orientation = orientation;

        // Tagged before the shape joins the tree, so the tree's pair filter knows whose shape it is.
        body.Tag = this;
        var shape = MakeShape(scale);
        body.AddShape(shape);
        _groundShape = GroundShapeOf(shape);
        body.SetMassInertia(_mass);
        body.AffectedByGravity = _useGravity;
        body.Friction = Friction;
        body.DeactivationTime = SleepDelay;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        _own = body;
        _ownIn = simulation;
        return body;
    }

    // Only a body that meets nothing but the ground and static solids is kept: its contacts go with it and it sleeps
    // alone. One that meets other bodies leaves the simulation as before.
    private bool CanKeepBody => !_isKinematic && !CollidesWithBodies;

    // Stored: its contacts dropped, put to sleep at once (no change waits for the next step, so it can come out in
    // the same frame), at a spot of its own far below the ground, left out of every pair, until it is taken out again.
    private void Stow(BodySimulation simulation)
    {
        var body = _body!;
        simulation.CountInWorld(-1);
        if (!CanKeepBody)
        {
            ReleaseOwnBody();
            return;
        }

        _body = null;
        _waking = false;
        simulation.RemoveContacts(body);
        IsStowed = true;

        // Moved first: a move wakes a body.
        body.Position = _storeSpot;
        simulation.World.ForceSleepIsland(body.Island);
    }

    // Called with the body out of play (stored, or just counted out of the simulation).
    private void ReleaseOwnBody()
    {
        if (_own is not null && _ownIn is { World.IsDisposed: false } simulation)
        {
            simulation.World.Remove(_own);
        }

        _own = null;
        _ownIn = null;
        _body = null;
        IsStowed = false;
    }

    /// <summary>
    /// Makes the kept body's shape exactly what a new one would get at this scale (the scale read from a turned object
    /// wavers in its last bits): a box is resized in place; a capsule fits only as it is, else a new body is made.
    /// </summary>
    private bool FitShape(JitterBody body, Vector3 scale)
    {
        var shape = body.Shapes[0];
        if (Shape == BodyShape.Box && shape is BoxShape box)
        {
            var size = JitterMath.ToJitter(BoxSize(scale));
            if (box.Size != size)
            {
                box.Size = size;
                _groundShape = GroundShapeOf(box);
            }

            return true;
        }

        var (radius, length) = CapsuleSize(scale);
        return Shape == BodyShape.Capsule && shape is CapsuleShape capsule && capsule.Radius == radius && capsule.Length == length;
    }

    private static GroundShape GroundShapeOf(RigidBodyShape shape) => shape is CapsuleShape capsule
        ? new GroundShape(false, new JVector(capsule.Radius, capsule.Length * 0.5f, 0f), shape.ShapeId)
        : new GroundShape(true, ((BoxShape)shape).Size * 0.5f, shape.ShapeId);

    private Vector3 BoxSize(Vector3 scale) => Vector3.Max(Size * scale, new Vector3(1e-3f));

    private (float Radius, float Length) CapsuleSize(Vector3 scale)
    {
        var radius = MathF.Max(Radius * MathF.Max(scale.X, scale.Z), 1e-3f);
        return (radius, MathF.Max((Height * scale.Y) - (2f * radius), 0f));
    }

    private void RefreshPairs()
    {
        if (_body is not null)
        {
            World.GetSystem<PhysicsSystem>()?.RefreshBodyPairs();
        }
    }

    private RigidBodyShape MakeShape(Vector3 scale)
    {
        if (Shape == BodyShape.Box)
        {
            var size = BoxSize(scale);
            return new BoxShape(size.X, size.Y, size.Z);
        }

        var (radius, length) = CapsuleSize(scale);
        return new CapsuleShape(radius, length);
    }
}

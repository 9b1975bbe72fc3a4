using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using MotionType = Jitter2.Dynamics.MotionType;
using JitterWorld = Jitter2.World;

namespace Velkorin.Engine.Physics;

/// <summary>
/// The rigid-body simulation of one world: a Jitter world with a static ground slab whose top is the ground
/// height, stepped at a fixed time step. Jitter keeps its data in native memory, so the simulation frees it when
/// it is collected, and only worlds that actually have bodies create one.
/// </summary>
internal sealed class BodySimulation : IDisposable
{
    // The ground is a slab wide enough for any level; its top face is the ground plane.
    private const float GroundHalfWidth = 5000f;
    private const float GroundThickness = 10f;
    private const float StoreDepth = -1000f;

    private readonly JitterWorld _world;
    private RigidBody[] _bodies = new RigidBody[16];
    private int _count;
    private int _parked;
    private int _inWorld;
    private int _storeSpots;
    private int _reserved;
    // Room for more contacts than a body at rest has, so that the first body put away does not grow it.
    private readonly List<Jitter2.Dynamics.Arbiter> _contacts = new(8);
    private readonly Jitter2.Dynamics.RigidBody _ground;
    private readonly ulong _groundShapeId;
    private readonly GroundContacts _groundContacts;
    private readonly List<RigidBody> _warming = [];
    private readonly List<RigidBody> _wakingBodies = new(16);
    private int _warmSteps;
    private bool _hasKinematic;
    private bool _disposed;

    public BodySimulation(float groundHeight, Vector3 gravity, (int Solver, int Relaxation) solverIterations)
    {
        _world = new JitterWorld { Gravity = JitterMath.ToJitter(gravity), BroadPhaseFilter = new BodyPairFilter() };
        _world.DynamicTree.Filter = BodyPairFilter.TreeFilter;
        _world.SolverIterations = solverIterations;
        var ground = _world.CreateRigidBody();
        ground.Position = JitterMath.ToJitter(new Vector3(0f, groundHeight - (GroundThickness * 0.5f), 0f));
        var groundShape = new BoxShape(GroundHalfWidth * 2f, GroundThickness, GroundHalfWidth * 2f);
        ground.AddShape(groundShape);
        ground.MotionType = MotionType.Static;
        ground.Tag = BodyPairFilter.Ground;
        _ground = ground;
        _groundShapeId = groundShape.ShapeId;
        _groundContacts = new GroundContacts(_world, ground, groundShape.ShapeId, groundHeight);
    }

    ~BodySimulation() => Release();

    public JitterWorld World => _world;

    public int BodyCount => _count;

    public ReadOnlySpan<RigidBody> Bodies => _bodies.AsSpan(0, _count);

    /// <summary>A body of ours started (+1) or stopped (−1) taking part in the simulation; parked and stored ones do not.</summary>
    public void CountInWorld(int change) => _inWorld += change;

    /// <summary>
    /// A spot of its own for a stored body, far below the ground, four units from the next: stored bodies never
    /// overlap, so storing one does not weigh a pair with every other.
    /// </summary>
    public JVector NextStoreSpot()
    {
        var k = _storeSpots++;
        return new JVector(4f * (k % 512), StoreDepth, 4f * (k / 512));
    }

    /// <summary>Drops every contact of a body (into a reused list first, as the body's own set changes meanwhile).</summary>
    public void RemoveContacts(Jitter2.Dynamics.RigidBody body)
    {
        foreach (var contact in body.Contacts)
        {
            _contacts.Add(contact);
        }

        for (var i = 0; i < _contacts.Count; i++)
        {
            _world.Remove(_contacts[i]);
        }

        _contacts.Clear();
    }

    /// <summary>
    /// Gives a stored body a contact with the ground for two steps (see <see cref="SettleWarmBodies"/>): the first
    /// files it with the body, so the body's own contact set gets its room and the library's tables grow to hold one
    /// for every stored body; then it is dropped into the library's pool. So a body's first landing, and a step in
    /// which many contacts end or many bodies fall asleep, allocate nothing.
    /// </summary>
    public void WarmGroundContact(RigidBody owner, Jitter2.Dynamics.RigidBody body)
    {
        // The ground's shape is the world's first, so its id comes first, as in the contacts the library makes.
        _world.GetOrCreateArbiter(_groundShapeId, body.Shapes[0].ShapeId, _ground, body, out _);

        // Woken by the steps, it stays where it is stored, and falls asleep again at the first (coming into play sets
        // both again): all those islands going to sleep in one step give the library's list of them its room.
        body.AffectedByGravity = false;
        body.DeactivationTime = TimeSpan.Zero;
        _warming.Add(owner);
        _warmSteps = 0;
    }

    /// <summary>Drops a stored body's contact with the ground, if it still has one.</summary>
    public void DropGroundContact(Jitter2.Dynamics.RigidBody body)
    {
        if (_world.GetArbiter(_groundShapeId, body.Shapes[0].ShapeId, out var contact))
        {
            _world.Remove(contact);
        }
    }

    /// <summary>Makes room in the lists for one more body made up front, so that its coming into play does not grow them.</summary>
    public void Reserve()
    {
        _reserved++;
        if (_bodies.Length < _reserved)
        {
            Array.Resize(ref _bodies, Math.Max(_reserved, _bodies.Length * 2));
            _wakingBodies.EnsureCapacity(_bodies.Length);
        }
    }

    /// <summary>A body of ours is woken by the next step: it is not among the library's awake bodies until then.</summary>
    public void NoteWaking(RigidBody body) => _wakingBodies.Add(body);

    public void Add(RigidBody body)
    {
        if (_count == _bodies.Length)
        {
            Array.Resize(ref _bodies, _bodies.Length * 2);
            _wakingBodies.EnsureCapacity(_bodies.Length);
        }

        body.SimulationSlot = _count;
        _bodies[_count++] = body;
    }

    public void Remove(RigidBody body)
    {
        var slot = body.SimulationSlot;
        if (slot < 0)
        {
            return;
        }

        var last = _bodies[--_count];
        _bodies[slot] = last;
        last.SimulationSlot = slot;
        _bodies[_count] = null!;
        body.SimulationSlot = -1;
    }

    /// <summary>One fixed step of the whole simulation, kinematic bodies first brought to their objects.</summary>
    public void Step(float dt)
    {
        var kinematic = false;
        for (var i = 0; i < _count; i++)
        {
            var body = _bodies[i];
            body.PushKinematicPlacement();
            kinematic |= body.IsKinematic;
        }

        // A kinematic body pushes resting bodies: while one is simulated, every body is in the simulation.
        if (kinematic && _parked > 0)
        {
            for (var i = 0; i < _count; i++)
            {
                _bodies[i].Unpark();
            }

            _parked = 0;
        }

        _hasKinematic = kinematic;

        // With every body parked only the ground and static solids are left: a step would move nothing.
        if (_inWorld > 0)
        {
            TouchGround(dt);
            _world.Step(dt, multiThread: false);
            SettleWarmBodies();
        }
        else
        {
            FileWarmContacts(dt);
        }
    }

    // The bodies the step moves: the library's awake ones and those it wakes.
    private void TouchGround(float dt)
    {
        foreach (var body in _world.RigidBodies.Active)
        {
            if (body.Tag is RigidBody owner)
            {
                owner.TouchGround(_groundContacts, dt);
            }
        }

        for (var i = 0; i < _wakingBodies.Count; i++)
        {
            _wakingBodies[i].TouchGround(_groundContacts, dt);
        }

        _wakingBodies.Clear();
    }

    /// <summary>
    /// While none of our bodies is in play, steps of their own file and drop the contacts given to bodies made up
    /// front (see <see cref="WarmGroundContact"/>): they move nothing else, and the bodies' first fall does not pay.
    /// </summary>
    public void FileWarmContacts(float dt)
    {
        while (_warming.Count > 0)
        {
            _world.Step(dt, multiThread: false);
            SettleWarmBodies();
        }
    }

    // Two steps after the last stored body was given its contact, the bodies still stored drop it and sleep as they
    // did; one that came into play meanwhile keeps what the steps gave it, as any body in play does.
    private void SettleWarmBodies()
    {
        if (_warming.Count == 0 || ++_warmSteps < 2)
        {
            return;
        }

        for (var i = 0; i < _warming.Count; i++)
        {
            _warming[i].ResettleInStore(this);
        }

        _warming.Clear();
    }

    /// <summary>
    /// Moves every object whose body moved to the body's placement, and takes bodies that fell asleep out of the
    /// simulation (parked) while no kinematic body could push them.
    /// </summary>
    public void PullPlacements()
    {
        for (var i = 0; i < _count; i++)
        {
            var body = _bodies[i];
            body.PullPlacement();
            if (!_hasKinematic && !body.IsParked)
            {
                body.ParkIfAsleep(this);
                _parked += body.IsParked ? 1 : 0;
            }
        }
    }

    /// <summary>
    /// A body's pair switches changed: the tree weighs every overlapping pair again, so pairs it left out while the
    /// switches said so are found now.
    /// </summary>
    public void RefreshPairs() => _world.DynamicTree.Filter = BodyPairFilter.TreeFilter;

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.Dispose();
    }
}

using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Timing;

namespace Velkorin.Engine.Physics;

/// <summary>
/// Overlap queries over the world's colliders and the rigid-body simulation.
/// <para>
/// Queries use a uniform grid over the ground plane, rebuilt at the first query of each frame from the colliders'
/// placements at that moment (or on <see cref="RefreshIndex"/>). Colliders enabled later in the frame are found at
/// once; a collider that moves after the rebuild is found at its new place as long as it moved less than
/// <see cref="DriftMargin"/>, and wherever it is from the next frame on.
/// </para>
/// <para>
/// Bodies are stepped before the frame ticks at a fixed <see cref="FixedStep"/> through an accumulator of scaled
/// frame time, at most <see cref="MaxStepsPerFrame"/> steps a frame (time beyond that is dropped, so a slow frame
/// never snowballs). A static ground plane lies at <see cref="GroundHeight"/>. Bodies at rest fall asleep and cost
/// next to nothing (see <see cref="RigidBody"/>).
/// </para>
/// A world that lacks the system gets one when its first collider or body is enabled.
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    private readonly OverlapIndex _index;
    private BodySimulation? _simulation;
    private float _accumulator;
    private long _simulationTicks;

    /// <summary>Creates the system; the grid's cell size and drift margin are fixed from here on.</summary>
    public PhysicsSystem(float cellSize = 4f, float driftMargin = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        ArgumentOutOfRangeException.ThrowIfNegative(driftMargin);
        _index = new OverlapIndex(cellSize, driftMargin);
    }

    /// <summary>Edge length of a grid cell in world units.</summary>
    public float CellSize => _index.Grid.CellSize;

    /// <summary>How far a collider may move after the frame's index rebuild and still be found by queries.</summary>
    public float DriftMargin => _index.Grid.Margin;

    /// <summary>
    /// Seconds of one simulation step: a 60th by default, so that at 60 frames a second every frame takes one step
    /// (with a 100th, two frames in three took two, and those were the dear ones of a fight).
    /// </summary>
    public float FixedStep { get; init; } = 1f / 60f;

    /// <summary>
    /// Passes of the contact solver per step, and of the velocity relaxation after it. Bodies that mostly lie on the
    /// ground need few: three and one keep a body sliding to rest within half a degree of flat and a few millimetres
    /// of the ground, at less than half the cost of the library's six and four.
    /// </summary>
    public (int Solver, int Relaxation) SolverIterations { get; init; } = (3, 1);

    /// <summary>Most simulation steps in one frame.</summary>
    public int MaxStepsPerFrame { get; init; } = 5;

    /// <summary>Height of the static ground plane.</summary>
    public float GroundHeight { get; init; }

    /// <summary>Gravity of the simulation.</summary>
    public Vector3 Gravity { get; init; } = new(0f, -9.81f, 0f);

    /// <summary>Number of live colliders.</summary>
    public int ColliderCount => _index.Count;

    /// <summary>Number of live rigid bodies.</summary>
    public int BodyCount => _simulation?.BodyCount ?? 0;

    /// <summary>Number of live rigid bodies that are awake (moving, or at rest for less than the time to sleep).</summary>
    public int AwakeBodyCount
    {
        get
        {
            var awake = 0;
            if (_simulation is not null)
            {
                foreach (var body in _simulation.Bodies)
                {
                    awake += body.IsSleeping ? 0 : 1;
                }
            }

            return awake;
        }
    }

    /// <summary>Number of simulation steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Real time spent stepping bodies and copying their placements so far (for profiling).</summary>
    public TimeSpan SimulationTime => RealClock.Elapsed(0, _simulationTicks);

    /// <summary>
    /// Writes the live colliders that touch or overlap the sphere and whose object's layer is in the mask into the
    /// buffer, nearest centre first (ties in the order the colliders were enabled), and returns how many it wrote:
    /// at most the buffer's length, the nearest ones when more touch. Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] buffer, LayerMask mask)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return OverlapSphere(center, radius, buffer.AsSpan(), mask);
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, Collider[], LayerMask)"/>, into a span.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> buffer, LayerMask mask)
    {
        if (!(radius >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be zero or positive.");
        }

        return _index.OverlapSphere(World.Time.FrameCount, center, radius, buffer, mask);
    }

    /// <summary>Rebuilds the query grid from the colliders' current placements now.</summary>
    public void RefreshIndex() => _index.Rebuild(World.Time.FrameCount);

    /// <inheritdoc/>
    public override SystemPhase Phase => SystemPhase.Physics;

    /// <inheritdoc/>
    public override void Run()
    {
        if (_simulation is null)
        {
            _accumulator = 0f;
            return;
        }

        var started = RealClock.Timestamp;
        if (_simulation.BodyCount == 0)
        {
            _accumulator = 0f;
            _simulation.FileWarmContacts(FixedStep);
            _simulationTicks += RealClock.Timestamp - started;
            return;
        }

        _accumulator += World.Time.DeltaTime;
        var steps = 0;
        while (_accumulator >= FixedStep && steps < MaxStepsPerFrame)
        {
            _simulation.Step(FixedStep);
            _accumulator -= FixedStep;
            steps++;
        }

        if (steps == MaxStepsPerFrame && _accumulator > FixedStep)
        {
            _accumulator = FixedStep;
        }

        if (steps > 0)
        {
            StepCount += steps;
            _simulation.PullPlacements();
        }

        _simulationTicks += RealClock.Timestamp - started;
    }

    /// <inheritdoc/>
    public override void OnScenesUnloaded() => _index.Clear();

    /// <summary>The world's physics system, added when it has none.</summary>
    internal static PhysicsSystem Of(World world) => world.GetSystem<PhysicsSystem>() ?? world.AddSystem(new PhysicsSystem());

    internal void Register(Collider collider) => _index.Register(collider);

    internal void Unregister(Collider collider) => _index.Unregister(collider);

    internal void AddBody(RigidBody body)
    {
        var simulation = Simulation();
        body.CreateBody(simulation);
        simulation.Add(body);
    }

    internal void RemoveBody(RigidBody body)
    {
        if (_simulation is null)
        {
            return;
        }

        _simulation.Remove(body);
        body.DestroyBody(_simulation);
    }

    internal BodySimulation PreparedSimulation() => Simulation();

    internal void RefreshBodyPairs() => _simulation?.RefreshPairs();

    internal void AddStatic(StaticBody body) => body.CreateBody(Simulation());

    internal void RemoveStatic(StaticBody body)
    {
        if (_simulation is not null)
        {
            body.DestroyBody(_simulation);
        }
    }

    private BodySimulation Simulation() => _simulation ??= new BodySimulation(GroundHeight, Gravity, SolverIterations);
}

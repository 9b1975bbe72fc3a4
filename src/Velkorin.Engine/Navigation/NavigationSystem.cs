using System.Numerics;
using System.Runtime.InteropServices;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Navigation;

/// <summary>
/// The world's navigation: the level's mesh and the crowd of every live <see cref="NavigationAgent"/>. After the
/// frame ticks it reads placements the game changed, steps the crowd once by the frame's scaled time, and writes
/// the agents' placements back. A world that lacks the system gets one when its first agent is enabled.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    private readonly NavigationCrowd _crowd = new();
    private readonly List<NavigationAgent> _agents = [];
    private int[] _turnOf = [];
    private float[] _turnX = [];
    private float[] _turnZ = [];
    private Vector3[] _turnFacing = [];
    private float[] _rotationX = [];
    private float[] _rotationY = [];
    private float[] _rotationZ = [];
    private float[] _rotationW = [];

    /// <summary>The mesh agents walk on; setting it moves every agent onto it. Cleared when the scenes are unloaded.</summary>
    public NavigationMesh? Mesh
    {
        get => _crowd.Mesh;
        set => _crowd.SetMesh(value);
    }

    /// <summary>The crowd that steps the agents (its separation settings can be tuned).</summary>
    public NavigationCrowd Crowd => _crowd;

    /// <summary>Number of live agents.</summary>
    public int AgentCount => _agents.Count;

    /// <summary>The world's navigation system, added when it has none.</summary>
    public static NavigationSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<NavigationSystem>() ?? world.AddSystem(new NavigationSystem());
    }

    /// <inheritdoc/>
    public override SystemPhase Phase => SystemPhase.Navigation;

    /// <inheritdoc/>
    public override void Run()
    {
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].ReadPlacement();
        }

        _crowd.Step(World.Time.DeltaTime);
        WritePlacements();
    }

    // The new rotations of the agents that turned are worked out together first, then every agent is written in
    // turn, as one by one.
    private void WritePlacements()
    {
        var agents = CollectionsMarshal.AsSpan(_agents);
        var turnOf = _turnOf.AsSpan(0, agents.Length);
        var turning = 0;
        for (var i = 0; i < agents.Length; i++)
        {
            if (agents[i].TurnsFlat(out var facing))
            {
                _turnFacing[turning] = facing;
                _turnX[turning] = facing.X;
                _turnZ[turning] = facing.Z;
                turnOf[i] = turning++;
            }
            else
            {
                turnOf[i] = -1;
            }
        }

        FlatFacing.RootRotations(
            _turnX.AsSpan(0, turning), _turnZ.AsSpan(0, turning), _rotationX, _rotationY, _rotationZ, _rotationW);
        for (var i = 0; i < agents.Length; i++)
        {
            var k = turnOf[i];
            if (k >= 0)
            {
                agents[i].WriteTurned(_turnFacing[k], new Quaternion(_rotationX[k], _rotationY[k], _rotationZ[k], _rotationW[k]));
            }
            else
            {
                agents[i].WritePlacement();
            }
        }
    }

    /// <inheritdoc/>
    public override void OnScenesUnloaded() => Mesh = null;

    internal void Register(NavigationAgent agent)
    {
        agent.SystemSlot = _agents.Count;
        _agents.Add(agent);
        if (_turnOf.Length < _agents.Count)
        {
            // Room for every agent's turn, grown with the crowd rather than in a frame.
            var room = Math.Max(64, _turnOf.Length * 2);
            _turnOf = new int[room];
            _turnX = new float[room];
            _turnZ = new float[room];
            _turnFacing = new Vector3[room];
            _rotationX = new float[room];
            _rotationY = new float[room];
            _rotationZ = new float[room];
            _rotationW = new float[room];
        }

        _crowd.Add(agent.Motor);
    }

    internal void Unregister(NavigationAgent agent)
    {
        var slot = agent.SystemSlot;
        if (slot < 0 || slot >= _agents.Count || _agents[slot] != agent)
        {
            return;
        }

        var last = _agents.Count - 1;
        _agents[slot] = _agents[last];
        _agents[slot].SystemSlot = slot;
        _agents.RemoveAt(last);
        agent.SystemSlot = -1;
        _crowd.Remove(agent.Motor);
    }
}

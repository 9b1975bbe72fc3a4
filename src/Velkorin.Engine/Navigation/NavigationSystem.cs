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
    private readonly List<NavigationAgent> _moved = [];
    private int _polled;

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
        ReadMovedPlacements();

        _crowd.Step(World.Time.DeltaTime);
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].WritePlacement();
        }
    }

    /// <inheritdoc/>
    public override void OnScenesUnloaded() => Mesh = null;

    internal void Register(NavigationAgent agent)
    {
        agent.SystemSlot = _agents.Count;
        _agents.Add(agent);
        agent.CountedAsPolled = agent.NeedsPolling;
        _polled += agent.CountedAsPolled ? 1 : 0;
        _crowd.Add(agent.Motor);
    }

    internal void Recount(NavigationAgent agent)
    {
        _polled += agent.CountedAsPolled ? -1 : 1;
        agent.CountedAsPolled = !agent.CountedAsPolled;
    }

    // An agent's object was moved by someone else: its placement is read back before the next step.
    internal void MarkMoved(NavigationAgent agent)
    {
        agent.Moved = true;
        _moved.Add(agent);
    }

    // The game moved some objects since the last step: their agents go there. Objects that tell their agent of every
    // move are read only when they did; while any agent cannot be told (its object is a child, whose world position
    // follows its parents), every agent is read, as all were before. Either way in the agents' order, as then.
    private void ReadMovedPlacements()
    {
        if (_polled > 0)
        {
            ClearMoved();
            for (var i = 0; i < _agents.Count; i++)
            {
                _agents[i].ReadPlacement();
            }

            return;
        }

        if (_moved.Count == 0)
        {
            return;
        }

        // Usually a handful (a soldier back on its feet, a teleport): a plain insertion sort into the agents' order.
        for (var i = 1; i < _moved.Count; i++)
        {
            var agent = _moved[i];
            var j = i - 1;
            while (j >= 0 && _moved[j].SystemSlot > agent.SystemSlot)
            {
                _moved[j + 1] = _moved[j];
                j--;
            }

            _moved[j + 1] = agent;
        }

        for (var i = 0; i < _moved.Count; i++)
        {
            var agent = _moved[i];
            agent.Moved = false;
            if (agent.SystemSlot >= 0)
            {
                agent.ReadPlacement();
            }
        }

        _moved.Clear();
    }

    private void ClearMoved()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            _moved[i].Moved = false;
        }

        _moved.Clear();
    }

    internal void Unregister(NavigationAgent agent)
    {
        var slot = agent.SystemSlot;
        if (slot < 0 || slot >= _agents.Count || _agents[slot] != agent)
        {
            return;
        }

        _polled -= agent.CountedAsPolled ? 1 : 0;
        var last = _agents.Count - 1;
        _agents[slot] = _agents[last];
        _agents[slot].SystemSlot = slot;
        _agents.RemoveAt(last);
        agent.SystemSlot = -1;
        _crowd.Remove(agent.Motor);
    }
}

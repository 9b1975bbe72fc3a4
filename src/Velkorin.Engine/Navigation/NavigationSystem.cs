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

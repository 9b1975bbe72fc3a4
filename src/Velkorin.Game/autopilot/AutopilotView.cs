using System.Numerics;

namespace Velkorin.Autopilot;

/// <summary>An army as a player sees it: where it stands, how wide its border is, and its display's two figures.</summary>
public readonly record struct SeenArmy(Vector3 Position, float BorderRadius, float Health, float Power)
{
    /// <summary>
    /// How much fight the army has in it: health times damage per second. Two armies that shoot each other down
    /// trade in proportion to both figures, so the larger product tends to win.
    /// </summary>
    public float Strength => MathF.Max(Health, 0f) * MathF.Max(Power, 0f);
}

/// <summary>A patch of tall grass: its centre and radius.</summary>
public readonly record struct SeenShelter(Vector3 Position, float Radius);

/// <summary>
/// What the autopilot knows of the field in one decision: its own army, the enemy armies on view, the standing stray
/// soldiers and the patches of tall grass. Filled afresh for each decision into lists kept from the start.
/// </summary>
public sealed class AutopilotView
{
    /// <summary>The player's own army.</summary>
    public SeenArmy Self { get; set; }

    /// <summary>Game seconds at this decision.</summary>
    public float Time { get; set; }

    /// <summary>Enemy armies not yet beaten, on view or not.</summary>
    public int EnemiesLeft { get; set; }

    /// <summary>True while the own army is hidden in tall grass.</summary>
    public bool SelfHidden { get; set; }

    /// <summary>Enemy armies that can be seen (not hidden in grass, not beaten).</summary>
    public List<SeenArmy> Enemies { get; } = new(16);

    /// <summary>
    /// Enemy armies gone out of view into tall grass, as they were last seen: a player watches an army walk into the
    /// grass and knows where to look for it.
    /// </summary>
    public List<SeenArmy> Hidden { get; } = new(16);

    /// <summary>Positions of the stray soldiers still standing.</summary>
    public List<Vector3> Strays { get; } = new(64);

    /// <summary>The patches of tall grass.</summary>
    public List<SeenShelter> Shelters { get; } = new(16);

    /// <summary>Empties the lists (their storage is kept).</summary>
    public void Clear()
    {
        Enemies.Clear();
        Hidden.Clear();
        Strays.Clear();
        Shelters.Clear();
        SelfHidden = false;
        EnemiesLeft = 0;
    }
}

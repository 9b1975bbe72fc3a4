using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Enemy;

/// <summary>The switches of one interactive state: whether it collects strays and whether it starts fights.</summary>
public readonly record struct EnemyStateSwitches(bool CanCollectUnits, bool CanFightOtherArmies);

/// <summary>
/// One enemy army of a level: who it is, where it starts, its colour, speed and starting soldiers, the switches of
/// its three moving states and the settings a designer may change from their defaults.
/// </summary>
public sealed record EnemyArmyDescription
{
    /// <summary>The army object's name.</summary>
    public required string Name { get; init; }

    /// <summary>The owner id; armies are told apart by it.</summary>
    public required UnitOwnerId Id { get; init; }

    /// <summary>Where the army starts.</summary>
    public Vector3 Position { get; init; }

    /// <summary>Which way it faces at the start, degrees about the vertical from +z.</summary>
    public float Yaw { get; init; }

    /// <summary>The soldiers' colour.</summary>
    public ColorRgba Color { get; init; } = new(0.85f, 0.25f, 0.2f);

    /// <summary>The starting soldiers: weapon class and number, in joining order.</summary>
    public IReadOnlyList<(UnitType Type, int Amount)> Packs { get; init; } = [];

    /// <summary>Walking speed of its soldiers.</summary>
    public float Speed { get; init; } = 3.5f;

    /// <summary>Switches of "Wandering".</summary>
    public EnemyStateSwitches Wandering { get; init; } = new(true, true);

    /// <summary>Switches of "Chasing".</summary>
    public EnemyStateSwitches Chasing { get; init; } = new(true, true);

    /// <summary>Switches of "Escaping".</summary>
    public EnemyStateSwitches Escaping { get; init; } = new(true, false);

    /// <summary>Radius of roaming points and distance of backward escape points.</summary>
    public float MaxDestinationDistance { get; init; } = 25f;

    /// <summary>Sight steps per second.</summary>
    public int SightFrequency { get; init; } = 15;

    /// <summary>Shortest hiding time in seconds.</summary>
    public float MinHidingTime { get; init; } = 2f;

    /// <summary>Longest hiding time in seconds.</summary>
    public float MaxHidingTime { get; init; } = 7f;

    /// <summary>Smallest escape angle from the facing, degrees.</summary>
    public float MinEscapeAngle { get; init; } = 90f;

    /// <summary>Largest escape angle from the facing, degrees.</summary>
    public float MaxEscapeAngle { get; init; } = 270f;

    /// <summary>Percentage of soldiers that must stand in tall grass for the army to hide.</summary>
    public int UnitsPercentToHide { get; init; } = 80;
}

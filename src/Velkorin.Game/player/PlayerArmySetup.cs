using System.Numerics;
using Velkorin.Engine.Rendering;

namespace Velkorin.Player;

/// <summary>How the player's army starts a level: where, with which soldiers, in which colours.</summary>
public sealed record PlayerArmySetup(
    Vector3 Start,
    IReadOnlyList<(UnitType Type, int Amount)> Packs,
    ColorRgba UnitsColor,
    ColorRgba HiddenUnitsColor,
    ColorRgba BorderColor,
    float Speed = 3.5f)
{
    /// <summary>The player's colours when a level names none.</summary>
    public static readonly ColorRgba DefaultUnitsColor = ColorRgba.FromHex("#3373F2");

    /// <summary>The tint of the player's soldiers while the army is hidden.</summary>
    public static readonly ColorRgba DefaultHiddenUnitsColor = ColorRgba.FromHex("#59617399");

    /// <summary>The border ring's colour when a level names none.</summary>
    public static readonly ColorRgba DefaultBorderColor = ColorRgba.FromHex("#8CB8FF");
}

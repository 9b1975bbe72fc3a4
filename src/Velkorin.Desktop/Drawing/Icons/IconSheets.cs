namespace Velkorin.Desktop.Drawing.Icons;

/// <summary>The icon sheets labels name in their <c>IconSheet</c>, each a row of pictures by index.</summary>
internal static class IconSheets
{
    /// <summary>Sheet names and the painter of each index, in atlas row order.</summary>
    public static readonly IReadOnlyList<(string Name, Action<IconCanvas>[] Icons)> All =
    [
        ("Health", [IconArt.Heart]),
        ("Damage", [IconArt.Power, IconArt.Pistol, IconArt.Shotgun, IconArt.MachineGun, IconArt.Flame, IconArt.Rocket]),
        ("Status", [IconArt.Hidden, IconArt.ChaseLost, IconArt.Chasing]),
        ("Indicator", [IconArt.StrongArmy, IconArt.WeakArmy]),
    ];
}

using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// The shared materials of the soldier model. The two body materials read "_BaseColor" from the soldier's colour
/// overrides; the gear material draws it darker by its "_Shade" factor. Shared materials are never changed at run time.
/// </summary>
internal static class SoldierMaterials
{
    /// <summary>Float property: how much of the body colour a body material keeps (1 = all of it).</summary>
    public const string Shade = "_Shade";

    /// <summary>Body slot 0: jacket and sleeves, in the army colour.</summary>
    public static Material Uniform { get; } = new("Soldier Uniform", new ColorRgba(0.82f, 0.82f, 0.8f));

    /// <summary>Body slot 1: trousers, helmet, belt and pack, in a darker shade of the army colour.</summary>
    public static Material Gear { get; } = CreateGear();

    public static Material Skin { get; } = new("Soldier Skin", new ColorRgba(0.93f, 0.72f, 0.56f));

    public static Material Boots { get; } = new("Soldier Boots", new ColorRgba(0.12f, 0.1f, 0.09f));

    public static Material Metal { get; } = new("Weapon Metal", new ColorRgba(0.22f, 0.23f, 0.25f));

    public static Material Wood { get; } = new("Weapon Wood", new ColorRgba(0.5f, 0.3f, 0.15f));

    public static Material Olive { get; } = new("Weapon Olive", new ColorRgba(0.33f, 0.4f, 0.2f));

    public static Material Tank { get; } = new("Fuel Tank", new ColorRgba(0.75f, 0.16f, 0.1f));

    public static Material Nozzle { get; } = new("Flame Nozzle", new ColorRgba(1f, 0.52f, 0.08f), ShadingModel.Unlit);

    private static Material CreateGear()
    {
        var gear = new Material("Soldier Gear", new ColorRgba(0.5f, 0.5f, 0.48f));
        gear.SetFloat(Shade, 0.6f);
        return gear;
    }
}

using System.Text.Json;
using Velkorin.Engine.Input;
using Velkorin.Engine.Navigation;
using Velkorin.Scenes;

namespace Velkorin.Player;

/// <summary>
/// Builds the "player" section of a level file: the player's army with its "start" point, its starting "packs"
/// (each a weapon "type" and an "amount"), its "color", "hiddenColor" (the tint while hidden), "borderColor" and
/// walking "speed", and the scene's on-screen joystick it is steered with.
/// </summary>
public sealed class PlayerSectionBuilder : ILevelSectionBuilder
{
    /// <summary>Most soldiers a level may start the player with.</summary>
    public const int MaximumSoldiers = 200;

    /// <inheritdoc/>
    public string SectionName => "player";

    /// <inheritdoc/>
    public void Build(LevelBuildContext context, LevelJson section)
    {
        if (section.Element.ValueKind != JsonValueKind.Object)
        {
            throw section.Error("must be an object");
        }

        var world = context.World;
        if (world.FindFirst<PlayerController>(includeInactive: true) is not null)
        {
            throw section.Error("appears twice; a level has one player");
        }

        var start = section.Point("start");
        RequireWalkable(context, section, "start", start);

        var packs = LevelPacks.Read(section, MaximumSoldiers);

        var setup = new PlayerArmySetup(
            start,
            packs,
            section.Color("color", PlayerArmySetup.DefaultUnitsColor),
            section.Color("hiddenColor", PlayerArmySetup.DefaultHiddenUnitsColor),
            section.Color("borderColor", PlayerArmySetup.DefaultBorderColor),
            section.Number("speed", 0.5f, 20f, 3.5f));

        if (world.FindFirst<OnScreenJoystick>(includeInactive: true) is null)
        {
            PlayerArmyFactory.CreateJoystick(world);
        }

        PlayerArmyFactory.Create(world, setup);
    }

    /// <summary>Refuses a point off the ground or inside an obstacle, where no soldier can stand.</summary>
    internal static void RequireWalkable(LevelBuildContext context, LevelJson entry, string field, System.Numerics.Vector3 point)
    {
        var mesh = NavigationSystem.Of(context.World).Mesh;
        if (mesh is not null && !LevelNavigation.IsWalkable(mesh, point))
        {
            throw entry.Error("is not on open ground (outside the ground, or in or too close to an obstacle)", field);
        }
    }
}

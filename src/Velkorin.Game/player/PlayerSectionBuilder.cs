using System.Numerics;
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

    private const string NotOnOpenGround = "is not on open ground (outside the ground, or in or too close to an obstacle)";

    /// <inheritdoc/>
    public string SectionName => "player";

    /// <inheritdoc/>
    public void Check(LevelLayout layout, LevelJson section) => Read(layout, section);

    /// <inheritdoc/>
    public void Build(LevelBuildContext context, LevelJson section)
    {
        var setup = Read(context.Layout, section);
        var world = context.World;
        if (world.FindFirst<PlayerController>(includeInactive: true) is not null)
        {
            throw section.Error("appears twice; a level has one player");
        }

        RequireWalkable(context, section, "start", setup.Start);
        if (world.FindFirst<OnScreenJoystick>(includeInactive: true) is null)
        {
            PlayerArmyFactory.CreateJoystick(world);
        }

        PlayerArmyFactory.Create(world, setup);
    }

    /// <summary>
    /// Refuses a point outside the ground or inside an obstacle, from the layout alone, so it is found when the file
    /// is read; <see cref="RequireWalkable"/> adds the finer test against the baked mesh once the level is built.
    /// </summary>
    internal static void RequireOpenGround(LevelLayout layout, LevelJson entry, string field, Vector3 point)
    {
        var ground = layout.Ground;
        if (MathF.Abs(point.X) > ground.Width * 0.5f || MathF.Abs(point.Z) > ground.Depth * 0.5f || layout.ObstacleGrid.Contains(point))
        {
            throw entry.Error(NotOnOpenGround, field);
        }
    }

    /// <summary>Refuses a point off the navigation mesh, where no soldier can stand (too close to an obstacle's side, too).</summary>
    internal static void RequireWalkable(LevelBuildContext context, LevelJson entry, string field, Vector3 point)
    {
        var mesh = NavigationSystem.Of(context.World).Mesh;
        if (mesh is not null && !LevelNavigation.IsWalkable(mesh, point))
        {
            throw entry.Error(NotOnOpenGround, field);
        }
    }

    private static PlayerArmySetup Read(LevelLayout layout, LevelJson section)
    {
        if (section.Element.ValueKind != JsonValueKind.Object)
        {
            throw section.Error("must be an object");
        }

        var start = section.Point("start");
        RequireOpenGround(layout, section, "start", start);
        return new PlayerArmySetup(
            start,
            LevelPacks.Read(section, MaximumSoldiers),
            section.Color("color", PlayerArmySetup.DefaultUnitsColor),
            section.Color("hiddenColor", PlayerArmySetup.DefaultHiddenUnitsColor),
            section.Color("borderColor", PlayerArmySetup.DefaultBorderColor),
            section.Number("speed", 0.5f, 20f, 3.5f));
    }
}

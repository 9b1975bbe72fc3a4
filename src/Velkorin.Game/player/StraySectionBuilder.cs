using System.Text.Json;
using Velkorin.Engine;
using Velkorin.Scenes;

namespace Velkorin.Player;

/// <summary>
/// Builds the "strays" section of a level file: a list of stray soldiers, each with its "position" and weapon
/// "type", standing without an owner until an army collects them.
/// </summary>
public sealed class StraySectionBuilder : ILevelSectionBuilder
{
    /// <summary>Most strays one level may hold.</summary>
    public const int MaximumStrays = 500;

    /// <inheritdoc/>
    public string SectionName => "strays";

    /// <inheritdoc/>
    public void Build(LevelBuildContext context, LevelJson section)
    {
        if (section.Element.ValueKind != JsonValueKind.Array)
        {
            throw section.Error("must be a list");
        }

        var count = section.Element.GetArrayLength();
        if (count > MaximumStrays)
        {
            throw section.Error($"holds {count} soldiers, more than {MaximumStrays}");
        }

        var i = 0;
        foreach (var element in section.Element.EnumerateArray())
        {
            var stray = new LevelJson(section.File, $"{section.Path}[{i}]", element);
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw stray.Error("must be an object");
            }

            var position = stray.Point("position");
            PlayerSectionBuilder.RequireWalkable(context, stray, "position", position);
            var type = stray.Enum<UnitType>("type");
            UnitTemplates.For(type).CreateCopy(context.World, position, Placement.Yaw(context.World.Random.Range(0f, 360f)));
            i++;
        }
    }
}

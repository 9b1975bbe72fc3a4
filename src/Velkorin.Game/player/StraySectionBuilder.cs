using System.Numerics;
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
    public void Check(LevelLayout layout, LevelJson section) => Read(layout, section);

    /// <inheritdoc/>
    public void Build(LevelBuildContext context, LevelJson section)
    {
        foreach (var (entry, position, type) in Read(context.Layout, section))
        {
            PlayerSectionBuilder.RequireWalkable(context, entry, "position", position);
            UnitTemplates.For(type).CreateCopy(context.World, position, Placement.Yaw(context.World.Random.Range(0f, 360f)));
        }
    }

    private static List<(LevelJson Entry, Vector3 Position, UnitType Type)> Read(LevelLayout layout, LevelJson section)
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

        var strays = new List<(LevelJson, Vector3, UnitType)>(count);
        var i = 0;
        foreach (var element in section.Element.EnumerateArray())
        {
            var stray = section.Item(i, element);
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw stray.Error("must be an object");
            }

            var position = stray.Point("position");
            PlayerSectionBuilder.RequireOpenGround(layout, stray, "position", position);
            strays.Add((stray, position, stray.Enum<UnitType>("type")));
            i++;
        }

        return strays;
    }
}

/*
 * Turns the grass entries of a level file into scene objects that carry grass points. Checking,
 * building and making points ahead of time all go through Read, which parses and validates each
 * entry and returns the fields first, then the patches, in file order. That shared order matters
 * because Build pairs the prepared points with the areas by index alone. Describe holds an entry
 * to its value limits, CheckInside to the ground's edges, and either one throws an error tied to
 * the entry. The class keeps no state between calls.
 */
using System.Numerics;
using Velkorin.Engine.Rendering;
using Velkorin.Scenes;

namespace Velkorin;

/// <summary>
/// Builds the "grass" section of a level file: "fields", rectangles of open ground grass that fights clear, and
/// "patches", round patches of tall grass. Each entry gives its place and size, "density" (points per square
/// unit), "colorFrom"/"colorTo", the blade size multiplier ranges "minWidth"/"maxWidth"/"minHeight"/"maxHeight"
/// and a "seed"; the points are drawn from the seed at load and skip the level's obstacles. Every patch is a shelter.
/// </summary>
public sealed class GrassSectionBuilder : ILevelSectionBuilder
{
    /// <inheritdoc/>
    public string SectionName => "grass";

    /// <inheritdoc/>
    public void Check(LevelLayout layout, LevelJson section)
    {
        // Read returns a finished list, so a bad entry throws before any area is charged to the
        // budget.
        foreach (var (entry, description) in Read(layout, section))
        {
            layout.Budget.ChargeGrassArea(entry, description.ExpectedPoints);
        }
    }

    /// <inheritdoc/>
    public void Build(LevelBuildContext context, LevelJson section)
    {
        var ground = context.Layout.Ground;
        // The ground's diagonal is the longest distance between two of its points, so grass at the
        // far corner is still within the fade distance. Small levels get 60: a 30 by 40 ground has
        // a diagonal of 50 and uses 60, a 60 by 80 ground uses 100.
        var fadeDistance = MathF.Max(60, MathF.Sqrt((ground.Width * ground.Width) + (ground.Depth * ground.Depth)));
        var grid = context.Layout.ObstacleGrid;
        Func<Vector3, bool> blocked = grid.Contains;

        // The player's army, built by an earlier section, is the mover the ground grass bends away from.
        var interactor = context.World.FindFirst<ComputeGrass.ShaderInteractor>(includeInactive: true);
        var areas = Read(context.Layout, section);
        var prepared = context.Layout.Preparation?.TakeGrass();
        for (var i = 0; i < areas.Count; i++)
        {
            var description = areas[i].Description;
            // Points made ahead are used when there are any; otherwise they are made here from the
            // same description and obstacle grid.
            var points = prepared?[i] ?? new GrassPoints(description, blocked);
            var obj = context.Scene.CreateObject(description.Name, description.Center);
            if (description.Shape == GrassFieldShape.Rectangle)
            {
                var painter = new ComputeGrass.GrassPainter();
                // The size multipliers go into the list this painter calls length; the tall grass
                // painter below has a list named for them.
                points.CopyTo(painter.positions, painter.colors, painter.normals, painter.length, painter.indicies);
                GrassFieldFactory.AddGroundGrass(obj, painter, interactor, fadeDistance, ground.Color);
            }
            else
            {
                var painter = new ComputeGrassV2.GrassPainter();
                points.CopyTo(painter.positions, painter.colors, painter.normals, painter.grassSizeMultipliers, painter.indices);
                GrassFieldFactory.AddTallGrass(obj, painter, fadeDistance, ground.Color);
                // A circle's width is its diameter, so half of it gives back the radius from the
                // file.
                Shelter.AddTo(obj, description.Width * 0.5f);
            }
        }
    }

    /// <summary>The points of every grass area of a level, in the order of its file (none without a grass section).</summary>
    internal static GrassPoints[] MakePoints(LevelLayout layout)
    {
        if (!layout.TryGetSection("grass", out var section))
        {
            return [];
        }

        var areas = Read(layout, section);
        var points = new GrassPoints[areas.Count];
        for (var i = 0; i < areas.Count; i++)
        {
            points[i] = new GrassPoints(areas[i].Description, layout.ObstacleGrid.Contains);
        }

        return points;
    }

    /// <summary>The section's fields, then its patches, each checked, with the entry it was read from.</summary>
    private static List<(LevelJson Entry, GrassFieldDescription Description)> Read(LevelLayout layout, LevelJson section)
    {
        var ground = layout.Ground;
        var areas = new List<(LevelJson, GrassFieldDescription)>();
        var fields = section.Array("fields");
        for (var i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            // Centre, width and depth all have defaults, so a field that leaves them out covers
            // the whole ground.
            var center = f.Point("center", Vector3.Zero);
            var description = Describe(f, $"Grass Field {i + 1}", center, GrassFieldShape.Rectangle,
                f.Number("width", 1, 1000, ground.Width), f.Number("depth", 1, 1000, ground.Depth),
                ColorRgba.FromHex("#E2E8D2"), ColorRgba.FromHex("#FFFFF4"), new Vector2(0.8f, 1.2f), new Vector2(0.45f, 0.8f));
            CheckInside(f, description, ground);
            areas.Add((f, description));
        }

        var patches = section.Array("patches");
        for (var i = 0; i < patches.Count; i++)
        {
            var p = patches[i];
            var center = p.Point("center");
            // The description stores full extents, so the radius is doubled and passed as both
            // width and depth: a radius of 6 gives 12 by 12.
            var diameter = 2 * p.Number("radius", 0.5f, 100);
            var description = Describe(p, $"Tall Grass {i + 1}", center, GrassFieldShape.Circle, diameter, diameter,
                ColorRgba.FromHex("#D4DEC4"), ColorRgba.FromHex("#FFFFF0"), new Vector2(0.9f, 1.3f), new Vector2(0.8f, 1.2f));
            CheckInside(p, description, ground);
            areas.Add((p, description));
        }

        return areas;
    }

    /// <summary>
    /// Reads the keys that fields and patches share, with the caller's colours and size ranges as
    /// defaults, then checks what the limits on single values cannot.
    /// </summary>
    private static GrassFieldDescription Describe(
        LevelJson entry,
        string name,
        Vector3 center,
        GrassFieldShape shape,
        float width,
        float depth,
        ColorRgba colorFrom,
        ColorRgba colorTo,
        Vector2 widthRange,
        Vector2 heightRange)
    {
        var description = new GrassFieldDescription(
            name,
            center,
            shape,
            width,
            depth,
            entry.Number("density", 0.01f, 400),
            entry.Color("colorFrom", colorFrom),
            entry.Color("colorTo", colorTo),
            new Vector2(entry.Number("minWidth", 0, 10, widthRange.X), entry.Number("maxWidth", 0, 10, widthRange.Y)),
            new Vector2(entry.Number("minHeight", 0, 10, heightRange.X), entry.Number("maxHeight", 0, 10, heightRange.Y)),
            entry.Integer("seed", int.MinValue, int.MaxValue, 1));
        // Defaults take part too: a field with minWidth 1.5 and no maxWidth fails against the
        // default 1.2. Equal values pass and give a single width.
        if (description.WidthRange.X > description.WidthRange.Y)
        {
            throw entry.Error("must not be larger than maxWidth", "minWidth");
        }

        if (description.HeightRange.X > description.HeightRange.Y)
        {
            throw entry.Error("must not be larger than maxHeight", "minHeight");
        }

        // This limit is for one area; the level's total is charged separately in Check.
        if (description.ExpectedPoints > GrassFieldFactory.MaximumPoints)
        {
            throw entry.Error(
                $"gives about {description.ExpectedPoints} points, more than the {GrassFieldFactory.MaximumPoints} one field can hold; lower it or split the field",
                "density");
        }

        return description;
    }

    /// <summary>
    /// Throws when an area crosses the ground's edge, taking the ground as centred on the origin.
    /// On a ground 40 wide, a patch of radius 5 fits at x = 15 (15 + 5 = 20) but not at x = 15.1.
    /// </summary>
    private static void CheckInside(LevelJson entry, GrassFieldDescription field, GroundLayout ground)
    {
        var halfDepth = field.Shape == GrassFieldShape.Circle ? field.Width * 0.5f : field.Depth * 0.5f;
        // Tolerates rounding, so an area that ends exactly on the edge passes.
        const float slack = 0.01f;
        if (MathF.Abs(field.Center.X) + (field.Width * 0.5f) > (ground.Width * 0.5f) + slack
            || MathF.Abs(field.Center.Z) + halfDepth > (ground.Depth * 0.5f) + slack)
        {
            // A field without a centre sits at the origin, so its size is at fault and the error
            // names no key.
            throw entry.Error("reaches beyond the ground", entry.Has("center") ? "center" : null);
        }
    }
}

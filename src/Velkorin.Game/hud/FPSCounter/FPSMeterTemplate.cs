/*
 * Builds the frame-rate meter as a root object with a panel of three caption-and-value rows
 * beneath it. The root carries the canvas, counter, display and switch together, because the
 * display and the switch look up the counter and the canvas on their own object. Each tick the
 * display writes the counter's figures into the value labels that Build hands it.
 */
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace FPSCounter;

/// <summary>Builds the frame-rate meter in the top-left corner of a scene: average, lowest and highest, F2 to hide.</summary>
public static class FPSMeterTemplate
{
    private const float Row = 24f;

    /// <summary>The colour table every level's meter uses.</summary>
    public static FPSColorConfig Colors { get; } = FPSColorConfig.CreateDefault();

    /// <summary>Adds the meter to the scene being built and returns its object.</summary>
    public static SceneObject Build(SceneBuildContext scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var meter = scene.CreateObject("Frame Rate Meter");
        meter.Layer = Layers.Require("Interface");
        meter.Add(new ScreenCanvas { SortOrder = 50, ReferenceHeight = 720 });
        meter.Add(new FPSCounter());

        var panel = scene.CreateObject("Frame Rate Panel", meter);
        var box = panel.Add(new PanelBox
        {
            Color = new ColorRgba(0f, 0f, 0f, 0.45f),
            Anchor = Vector2.Zero,
            Pivot = Vector2.Zero,
            Offset = new Vector2(10, 10),
            Size = new Vector2(150, (Row * 3) + 10),
        });

        // While the panel is shown, floating status displays are stepped around it; a world
        // without that layout system skips this.
        Velkorin.StatusDisplayLayout.Of(scene.World)?.KeepClear(box);

        var average = AddRow(scene, panel, 0, "FPS", 20f);
        var min = AddRow(scene, panel, 1, "min", 17f);
        var max = AddRow(scene, panel, 2, "max", 17f);
        // Colors is one shared table, so editing its entries recolours every meter built here.
        meter.Add(new FPSDisplay { colorConfig = Colors, averageLabel = average, minLabel = min, maxLabel = max });
        meter.Add(new FPSMeterSwitch());
        return meter;
    }

    private static RichTextLabel AddRow(SceneBuildContext scene, SceneObject panel, int row, string caption, float size)
    {
        // Rows 0, 1 and 2 start at 5, 29 and 53; the last ends at 77, leaving 5 of the panel's 82.
        var y = 5f + (row * Row);
        scene.CreateObject(caption + " Caption", panel).Add(new TextLabel
        {
            Text = caption,
            FontSize = size,
            Alignment = TextAlignment.Left,
            Color = new ColorRgba(0.85f, 0.85f, 0.85f),
            Anchor = Vector2.Zero,
            Pivot = Vector2.Zero,
            Offset = new Vector2(10, y),
            Size = new Vector2(60, Row),
        });
        // The value starts at 70, where the caption ends (10 + 60), and stops 10 short of the
        // panel's right edge.
        return scene.CreateObject(caption + " Value", panel).Add(new RichTextLabel
        {
            FontSize = size,
            Alignment = TextAlignment.Right,
            Anchor = Vector2.Zero,
            Pivot = Vector2.Zero,
            Offset = new Vector2(70, y),
            Size = new Vector2(70, Row),
        });
    }
}

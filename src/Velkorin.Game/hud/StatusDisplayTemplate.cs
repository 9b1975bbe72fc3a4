using System.Numerics;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace Velkorin;

/// <summary>
/// The floating status display every soldier and army copies: a clear rectangle whose pivot (bottom centre) sits on
/// the projected point, with the status mark on top and the health and damage figures side by side below it.
/// </summary>
public static class StatusDisplayTemplate
{
    private const float FontSize = 20f;
    private static readonly Vector2 DisplaySize = new(150f, 56f);

    /// <summary>The one display template; copies share it.</summary>
    public static ObjectTemplate Shared { get; } = Create();

    /// <summary>Builds a display template.</summary>
    public static ObjectTemplate Create() => new("Status Display", root =>
    {
        root.Add(new PanelBox
        {
            Color = ColorRgba.Clear,
            Anchor = Vector2.Zero,
            Pivot = new Vector2(0.5f, 1f),
            Size = DisplaySize,
        });
        AddLabel(root, "Army Status", "Status", new Vector2(0.5f, 0f), new Vector2(60f, 26f), TextAlignment.Center);
        AddLabel(root, "Army Health", "Health", new Vector2(0.25f, 1f), new Vector2(75f, 28f), TextAlignment.Center);
        AddLabel(root, "Army Damage", "Damage", new Vector2(0.75f, 1f), new Vector2(75f, 28f), TextAlignment.Center);
    });

    private static void AddLabel(Engine.Core.SceneObject root, string name, string iconSheet, Vector2 anchor, Vector2 size, TextAlignment alignment)
    {
        var child = root.World.CreateObject(name, root);
        child.Add(new RichTextLabel
        {
            Anchor = anchor,
            Pivot = new Vector2(0.5f, anchor.Y),
            Size = size,
            FontSize = FontSize,
            Color = ColorRgba.White,
            Outline = true,
            Alignment = alignment,
            IconSheet = iconSheet,
        });
    }
}

/*
 * Lays out the closed pause menu while a scene is being built and hands its controls to the
 * PauseMenu component that runs them. Build makes a page object with a switched-off canvas, hangs
 * the shade, card, buttons and labels under it, lets the optional callback add a settings page,
 * and attaches the component last. The Page, Panel, Label and Button helpers, the colours and the
 * reference height also serve SettingsPageBuilder, so changing one alters both pages. Offsets are
 * measured from the parent's centre, with y growing downwards.
 */
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace Velkorin.Pause;

/// <summary>Builds the pause menu of a level: a shaded page with four buttons, laid out for 1280×720 and scaled.</summary>
public static class PauseMenuBuilder
{
    internal const float ReferenceHeight = 720f;
    internal static readonly ColorRgba Shade = new(0.02f, 0.03f, 0.05f, 0.7f);
    internal static readonly ColorRgba Card = new(0.08f, 0.11f, 0.16f, 0.94f);
    internal static readonly ColorRgba Go = new(0.16f, 0.62f, 0.3f, 0.97f);
    internal static readonly ColorRgba Plain = new(0.2f, 0.26f, 0.36f, 0.97f);
    internal static readonly ColorRgba Leave = new(0.7f, 0.26f, 0.2f, 0.97f);
    internal static readonly ColorRgba Gold = new(1f, 0.84f, 0.3f);
    internal static readonly ColorRgba Soft = new(0.86f, 0.9f, 0.95f);

    /// <summary>Adds the menu (closed) to the scene being built; <paramref name="settingsPage"/> may be null.</summary>
    public static PauseMenu Build(SceneBuildContext scene, Func<SceneBuildContext, SettingsPageParts?>? settingsPage = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var page = Page(scene, "Pause Menu");
        // Far larger than the 1280×720 layout, so the shade still reaches the edges in a very wide
        // window.
        Panel(scene, page, "Shade", Vector2.Zero, new Vector2(4000, 4000), Shade, 0f);
        var card = Panel(scene, page, "Card", Vector2.Zero, new Vector2(460, 470), Card, 0.1f);
        Label(scene, card, "Title", "Paused", 60, new Vector2(0, -170), Gold);
        var size = new Vector2(300, 62);
        // Rows are 80 apart and 62 high, which leaves gaps of 18; the last ends at 160 + 31 = 191,
        // inside the card's half height of 235.
        var resume = Button(scene, card, "Resume Button", "Resume", new Vector2(0, -80), size, Go, KeyCode.Enter);
        var restart = Button(scene, card, "Restart Button", "Restart level", new Vector2(0, 0), size, Plain);
        var settings = Button(scene, card, "Settings Button", "Settings", new Vector2(0, 80), size, Plain);
        var quit = Button(scene, card, "Quit Button", "Quit", new Vector2(0, 160), size, Leave);
        Label(scene, page, "Keys", "Esc to resume", 18, new Vector2(0, 320), Soft);
        // Without a callback, or when it returns null, both settings fields stay null; PauseMenu
        // then ignores a click on Settings, though the button is still drawn.
        var parts = settingsPage?.Invoke(scene);
        // The initializer fills the fields before Add receives the component, whose creation hook
        // subscribes to the four main buttons without null checks.
        return page.Add(new PauseMenu
        {
            resumeButton = resume,
            restartButton = restart,
            settingsButton = settings,
            quitButton = quit,
            mainPage = page.Require<ScreenCanvas>(),
            settingsPage = parts?.Page,
            backButton = parts?.BackButton,
        });
    }

    internal static SceneObject Page(SceneBuildContext scene, string name)
    {
        var page = scene.CreateObject(name);
        page.Layer = Layers.Require("Interface");
        // Only the canvas starts off, not the object, because the PauseMenu on it must keep
        // ticking to notice Esc. Both pages share order 40, above the joystick's 5, and PauseMenu
        // switches one off as it shows the other.
        page.Add(new ScreenCanvas { SortOrder = 40, ReferenceHeight = ReferenceHeight, Enabled = false });
        return page;
    }

    internal static SceneObject Panel(SceneBuildContext scene, SceneObject parent, string name, Vector2 offset, Vector2 size, ColorRgba color, float roundness)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Add(new PanelBox { Color = color, Roundness = roundness, Offset = offset, Size = size });
        return obj;
    }

    /// <summary>
    /// The box height follows the font: size 60 gives 144, size 18 gives 43.2.
    /// </summary>
    internal static TextLabel Label(SceneBuildContext scene, SceneObject parent, string name, string text, float size, Vector2 offset, ColorRgba color, float width = 600)
        => scene.CreateObject(name, parent).Add(new TextLabel
        {
            Text = text,
            FontSize = size,
            Color = color,
            Offset = offset,
            Size = new Vector2(width, size * 2.4f),
        });

    internal static ButtonControl Button(SceneBuildContext scene, SceneObject parent, string name, string caption, Vector2 offset, Vector2 size, ColorRgba color, params KeyCode[] keys)
        => scene.CreateObject(name, parent).Add(new ButtonControl
        {
            Caption = caption,
            FontSize = 30,
            Color = color,
            Offset = offset,
            Size = size,
            Keys = keys,
        });
}

/// <summary>What the settings page gives the pause menu: its canvas and its back button.</summary>
public sealed record SettingsPageParts(ScreenCanvas Page, ButtonControl BackButton);

/*
 * Lays out the closed settings page with PauseMenuBuilder's helpers and wires its labels and
 * buttons into a SettingsPage component. That component fills in the changing captions and applies
 * the clicks, while the returned canvas and back button let PauseMenu open and close the page.
 */
using System.Numerics;
using Velkorin.Engine.Input;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;
using static Velkorin.Pause.PauseMenuBuilder;

namespace Velkorin.Pause;

/// <summary>Builds the settings page of the pause menu, laid out for 1280×720 and scaled.</summary>
public static class SettingsPageBuilder
{
    /// <summary>Adds the page (closed) to the scene being built.</summary>
    public static SettingsPageParts Build(SceneBuildContext scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var page = Page(scene, "Settings Page");
        Panel(scene, page, "Shade", Vector2.Zero, new Vector2(4000, 4000), Shade, 0f);
        var card = Panel(scene, page, "Card", Vector2.Zero, new Vector2(640, 640), Card, 0.08f);
        Label(scene, card, "Title", "Settings", 48, new Vector2(0, -270), Gold);

        var texts = new TextLabel[3];
        var steps = new ButtonControl[6];
        string[] names = ["Master", "Effects", "Music"];
        for (var row = 0; row < 3; row++)
        {
            // Rows fall at -190, -128 and -66; the last one's buttons end at -41, above the mute
            // button's top edge at -26.
            var y = -190 + (row * 62);
            texts[row] = Label(scene, card, names[row] + " Volume", "", 26, new Vector2(-70, y), ColorRgba.White, 380);
            // SettingsPage binds these buttons by index, down before up for each volume: Effects
            // is row 1, so it takes 2 and 3. Reordering the names or slots would make buttons
            // change the wrong volume.
            steps[2 * row] = Button(scene, card, names[row] + " Down", "−", new Vector2(170, y), new Vector2(56, 50), Plain);
            steps[(2 * row) + 1] = Button(scene, card, names[row] + " Up", "+", new Vector2(240, y), new Vector2(56, 50), Plain);
        }

        var wide = new Vector2(420, 52);
        var mute = Button(scene, card, "Mute Button", "", new Vector2(0, 0), wide, Plain);
        var grass = Button(scene, card, "Grass Button", "", new Vector2(0, 64), wide, Plain);
        var fullscreen = Button(scene, card, "Fullscreen Button", "", new Vector2(0, 128), wide, Plain);
        var frameRate = Button(scene, card, "Frame Rate Button", "", new Vector2(0, 192), wide, Plain);
        var back = Button(scene, card, "Back Button", "Back", new Vector2(0, 268), new Vector2(260, 56), Go, KeyCode.Enter);
        // Smaller than the helper's 30, since these captions can run long, such as "Grass: medium
        // (next start)".
        foreach (var b in (ReadOnlySpan<ButtonControl>)[mute, grass, fullscreen, frameRate])
        {
            b.FontSize = 24;
        }

        // The labels and toggles built with empty text get their wording when SettingsPage
        // refreshes, at its start and whenever the page is shown again.
        page.Add(new SettingsPage
        {
            masterText = texts[0],
            effectsText = texts[1],
            musicText = texts[2],
            volumeButtons = steps,
            muteButton = mute,
            grassButton = grass,
            fullscreenButton = fullscreen,
            frameRateButton = frameRate,
            backButton = back,
        });
        // The same back button goes to both components: SettingsPage only keeps it ticking during
        // the pause, and PauseMenu handles its click.
        return new SettingsPageParts(page.Require<ScreenCanvas>(), back);
    }
}

/*
 * Builds the launch, gathering, battle, win and loss screens of a level in code, before the level
 * states are initialised. Build obtains the level's caption once and passes it to the screens that
 * print it as fixed text, and each screen method starts from Screen, which creates the root object
 * and its canvas. The method then fills the screen, mostly through Panel, Label and Button, and
 * finishes by adding the screen's UI component to the root. The level states look those components
 * up in Init and throw when one is missing, so the screens have to exist by then.
 */
using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace Velkorin.LevelManagement;

/// <summary>
/// Builds the five level screens, each on its own canvas that scales with the window (laid out for 1280×720) and
/// starts switched off: the level states show them.
/// </summary>
public static class LevelScreensBuilder
{
    /// <summary>
    /// Layout units, not pixels: offsets, sizes and font sizes below are chosen for a canvas 720
    /// units high.
    /// </summary>
    private const float ReferenceHeight = 720f;
    /// <summary>
    /// The fourth component is opacity: at 0.62 the scene stays visible but dimmed, while Card at
    /// 0.9 nearly hides it behind the text.
    /// </summary>
    private static readonly ColorRgba Shade = new(0.03f, 0.05f, 0.08f, 0.62f);
    private static readonly ColorRgba Card = new(0.08f, 0.11f, 0.16f, 0.9f);
    private static readonly ColorRgba Go = new(0.16f, 0.62f, 0.3f, 0.97f);
    private static readonly ColorRgba Again = new(0.78f, 0.3f, 0.18f, 0.97f);
    private static readonly ColorRgba Quiet = new(0.1f, 0.12f, 0.16f, 0.78f);
    private static readonly ColorRgba Gold = new(1f, 0.84f, 0.3f);
    private static readonly ColorRgba Soft = new(0.86f, 0.9f, 0.95f);

    /// <summary>Adds the five screens to the scene being built.</summary>
    public static void Build(SceneBuildContext scene, GameLevel level)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The level is used only for this caption; the rest of the layout is the same for every
        // level.
        var caption = LevelGatheringStateUI.CaptionOf(level);
        BuildLaunch(scene, caption);
        BuildGathering(scene);
        BuildBattle(scene);
        BuildWin(scene, caption);
        BuildLoss(scene, caption);
    }

    private static void BuildLaunch(SceneBuildContext scene, string caption)
    {
        var screen = Screen(scene, "Launch Screen");
        // Far larger than the 1280×720 layout so that wide windows are covered too: at 720 units
        // of height, a 21:9 window is 1680 units wide.
        Panel(scene, screen, "Shade", Vector2.Zero, new Vector2(4000, 4000), Shade, 0f);
        var card = Panel(scene, screen, "Card", Vector2.Zero, new Vector2(620, 400), Card, 0.12f);
        Label(scene, card, "Title", "Velkorin", 76, new Vector2(0, -120), Gold);
        Label(scene, card, "Level", caption, 40, new Vector2(0, -40), ColorRgba.White);
        Label(scene, card, "Hint", "Collect stray soldiers, hide in the tall grass\nand beat every enemy army.", 22, new Vector2(0, 30), Soft);
        var play = Button(scene, card, "Play Button", "Play", new Vector2(0, 130), new Vector2(260, 72), Go, KeyCode.Enter, KeyCode.Space);
        // Parented to the screen instead of the card, so its offset of 320 places it low on the
        // screen, apart from the card's contents.
        Label(scene, screen, "Keys", "Enter or Space to play · steer with the mouse, W A S D or the arrows", 18, new Vector2(0, 320), Soft);
        // LevelLaunchState listens to this component's play click and answers it by changing to
        // the gathering state.
        screen.Add(new LevelLaunchStateUI { playButton = play });
    }

    private static void BuildGathering(SceneBuildContext scene)
    {
        var screen = Screen(scene, "Gathering Screen");
        // Created without text: the label is handed to the UI component below as currentLevelText,
        // unlike the captions that the other screens print directly.
        var caption = scene.CreateObject("Level Caption", screen).Add(new RichTextLabel
        {
            FontSize = 40,
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Offset = new Vector2(0, 14),
            Size = new Vector2(420, 52),
        });
        // Built by hand because Button sets no anchor or pivot. With both at (1, 0) the button
        // hangs from the top right corner, and the offset (-16, 16) leaves a gap of 16 units to
        // each edge.
        var restart = scene.CreateObject("Restart Button", screen).Add(new ButtonControl
        {
            Caption = "Restart (R)",
            FontSize = 22,
            Color = Quiet,
            Anchor = new Vector2(1f, 0f),
            Pivot = new Vector2(1f, 0f),
            Offset = new Vector2(-16, 16),
            Size = new Vector2(170, 48),
            Keys = [KeyCode.R],
        });
        screen.Add(new LevelGatheringStateUI { currentLevelText = caption, restartButton = restart });
    }

    private static void BuildBattle(SceneBuildContext scene)
    {
        var screen = Screen(scene, "Battle Screen");
        scene.CreateObject("Battle Caption", screen).Add(new TextLabel
        {
            Text = "Battle!",
            FontSize = 46,
            Color = new ColorRgba(1f, 0.45f, 0.3f),
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Offset = new Vector2(0, 14),
            Size = new Vector2(420, 56),
        });
        // Takes no button, since a battle ends through army deaths. The component is still
        // required: LevelBattleState finds it in Init and shows and hides the screen through it.
        screen.Add(new LevelBattleStateUI());
    }

    private static void BuildWin(SceneBuildContext scene, string caption)
    {
        var screen = Screen(scene, "Win Screen");

        // Dimmed like the launch screen: the floating displays would show through the card.
        Panel(scene, screen, "Shade", Vector2.Zero, new Vector2(4000, 4000), Shade, 0f);
        var card = Panel(scene, screen, "Card", Vector2.Zero, new Vector2(600, 320), Card, 0.12f);
        Label(scene, card, "Title", "Victory!", 68, new Vector2(0, -90), Gold);
        Label(scene, card, "Level", caption + " complete", 30, new Vector2(0, -15), ColorRgba.White);
        // The click travels through LevelWinState's LoadLevelEvent to the level controller, which
        // picks the level to load.
        var next = Button(scene, card, "Next Level Button", "Next level", new Vector2(0, 90), new Vector2(280, 72), Go, KeyCode.Enter, KeyCode.Space);
        screen.Add(new LevelWinStateUI { nextLevelButton = next });
    }

    private static void BuildLoss(SceneBuildContext scene, string caption)
    {
        var screen = Screen(scene, "Loss Screen");

        // Dimmed like the launch screen: the floating displays would show through the card.
        Panel(scene, screen, "Shade", Vector2.Zero, new Vector2(4000, 4000), Shade, 0f);
        var card = Panel(scene, screen, "Card", Vector2.Zero, new Vector2(600, 320), Card, 0.12f);
        Label(scene, card, "Title", "Defeated", 68, new Vector2(0, -90), new ColorRgba(1f, 0.45f, 0.35f));
        Label(scene, card, "Level", "Your army fell in " + caption, 30, new Vector2(0, -15), ColorRgba.White);
        // R restarts here as it does on the gathering screen; both clicks end in the level
        // controller's restart handler, which reports the restart before the game manager performs
        // it.
        var restart = Button(scene, card, "Restart Button", "Try again", new Vector2(0, 90), new Vector2(280, 72), Again, KeyCode.Enter, KeyCode.Space, KeyCode.R);
        screen.Add(new LevelLossStateUI { restartButton = restart });
    }

    private static SceneObject Screen(SceneBuildContext scene, string name)
    {
        var screen = scene.CreateObject(name);
        screen.Layer = Layers.Require("Interface");
        // Only the canvas is switched off; the object stays active. One sort order serves all five
        // screens because a state hides its own screen on exit and the next state shows another on
        // entry.
        screen.Add(new ScreenCanvas { SortOrder = 20, ReferenceHeight = ReferenceHeight, Enabled = false });
        return screen;
    }

    /// <summary>
    /// Returns the object so that labels and buttons can be parented to the panel and move with it.
    /// </summary>
    private static SceneObject Panel(SceneBuildContext scene, SceneObject parent, string name, Vector2 offset, Vector2 size, ColorRgba color, float roundness)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Add(new PanelBox { Color = color, Roundness = roundness, Offset = offset, Size = size });
        return obj;
    }

    /// <summary>
    /// The box height follows the font size, leaving room for two lines: the launch hint at size 22
    /// gets 52.8 units. The width of 600 equals the win and loss cards and fits within the launch
    /// card's 620.
    /// </summary>
    private static void Label(SceneBuildContext scene, SceneObject parent, string name, string text, float size, Vector2 offset, ColorRgba color)
        => scene.CreateObject(name, parent).Add(new TextLabel
        {
            Text = text,
            FontSize = size,
            Color = color,
            Offset = offset,
            Size = new Vector2(600, size * 2.4f),
        });

    /// <summary>
    /// The keys are alternatives to clicking, and a call may pass none. The control is returned
    /// because the screen's UI component needs a reference to it.
    /// </summary>
    private static ButtonControl Button(SceneBuildContext scene, SceneObject parent, string name, string caption, Vector2 offset, Vector2 size, ColorRgba color, params KeyCode[] keys)
        => scene.CreateObject(name, parent).Add(new ButtonControl
        {
            Caption = caption,
            FontSize = 34,
            Color = color,
            Offset = offset,
            Size = size,
            Keys = keys,
        });
}

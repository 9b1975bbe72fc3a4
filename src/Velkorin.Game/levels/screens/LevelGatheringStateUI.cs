using System.Text.RegularExpressions;
using Velkorin.Engine.Ui;

namespace Velkorin.LevelManagement;

/// <summary>
/// The gathering screen: the level's caption and a restart button. Showing it also switches on the canvas of the
/// floating army displays, which stays on from then on.
/// </summary>
public sealed partial class LevelGatheringStateUI : LevelStateUI
{
    /// <summary>The level caption (scene data).</summary>
    public RichTextLabel currentLevelText = null!;

    /// <summary>The restart button (scene data).</summary>
    public ButtonControl restartButton = null!;

    private ScreenCanvas _dynamicCanvas = null!;

    /// <summary>Raised when the restart button is clicked.</summary>
    public event Action? OnRestartButtonClick;

    /// <summary>The caption of a level: "Level12" becomes "Level 12" (a blank before every run of capitals and digits, trimmed).</summary>
    public static string CaptionOf(GameLevel level) => CapitalsAndDigits().Replace(level.ToString(), " $1").Trim();

    /// <inheritdoc/>
    public override void Show()
    {
        base.Show();
        _dynamicCanvas.Enabled = true;
    }

    /// <inheritdoc/>
    protected override void OnScreenCreated()
    {
        _dynamicCanvas = World.FindByTag("DynamicCanvas")?.Get<ScreenCanvas>()
            ?? throw new InvalidOperationException("The gathering screen needs the canvas tagged \"DynamicCanvas\", and the scene has none.");
        var controller = World.FindFirst<LevelController>()
            ?? throw new InvalidOperationException("The gathering screen needs the scene's level controller, and there is none.");
        currentLevelText.Text = CaptionOf(controller.CurrentLevel);
        RequireButton(restartButton, nameof(restartButton)).OnClick += () => OnRestartButtonClick?.Invoke();
    }

    [GeneratedRegex("([A-Z0-9]+)", RegexOptions.CultureInvariant)]
    private static partial Regex CapitalsAndDigits();
}

using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Ui;
using Velkorin.LevelManagement;

namespace Velkorin.Pause;

/// <summary>
/// Esc (or a gamepad's Start) during a level opens this menu over the frozen game: the world is paused, so nothing
/// of the level ticks, waits or falls until Resume; only the menu's own controls run. Restart level is the gathering
/// screen's restart (with its report); Settings opens the settings page; Quit ends the program. The time scale is
/// never touched.
/// </summary>
public sealed class PauseMenu : SceneComponent
{
    /// <summary>The main page's buttons (scene data).</summary>
    public ButtonControl resumeButton = null!;

    /// <summary>Restarts the level (scene data).</summary>
    public ButtonControl restartButton = null!;

    /// <summary>Opens the settings page (scene data).</summary>
    public ButtonControl settingsButton = null!;

    /// <summary>Ends the program (scene data).</summary>
    public ButtonControl quitButton = null!;

    /// <summary>The canvas of the main page (scene data).</summary>
    public ScreenCanvas mainPage = null!;

    /// <summary>The canvas of the settings page (scene data; may be left out).</summary>
    public ScreenCanvas? settingsPage;

    /// <summary>The settings page's back button (scene data; with the page).</summary>
    public ButtonControl? backButton;

    private LevelController? _level;
    private LevelGatheringStateUI? _gathering;

    /// <summary>True while the menu is open (and the world paused).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>True while the settings page is the one shown.</summary>
    public bool ShowsSettings => IsOpen && settingsPage is { Enabled: true };

    /// <summary>Level states in which the menu opens: while the level is being played.</summary>
    public static bool CanPauseIn(string? levelState)
        => levelState is nameof(LevelState.Gathering) or nameof(LevelState.Battle);

    /// <summary>Opens the menu and pauses the world, when a level is being played.</summary>
    public void Open()
    {
        if (IsOpen || !CanPauseIn(_level?.CurrentStateId))
        {
            return;
        }

        IsOpen = true;
        World.IsPaused = true;
        mainPage.Enabled = true;
    }

    /// <summary>Closes the menu; the world goes on from the frame it stopped at.</summary>
    public void Resume()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        World.IsPaused = false;
        mainPage.Enabled = false;
        if (settingsPage is not null)
        {
            settingsPage.Enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        TicksWhilePaused = true;
        foreach (var button in (ReadOnlySpan<ButtonControl?>)[resumeButton, restartButton, settingsButton, quitButton, backButton])
        {
            if (button is not null)
            {
                button.TicksWhilePaused = true;
            }
        }

        resumeButton.OnClick += Resume;
        restartButton.OnClick += RestartLevel;
        settingsButton.OnClick += OpenSettings;
        quitButton.OnClick += World.RequestQuit;
        if (backButton is not null)
        {
            backButton.OnClick += CloseSettings;
        }
    }

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        _level = World.FindFirst<LevelController>(includeInactive: true);
        _gathering = World.FindFirst<LevelGatheringStateUI>(includeInactive: true);
    }

    /// <inheritdoc/>
    protected override void OnTick()
    {
        var input = World.Input;
        if (!input.WasPressed(KeyCode.Escape) && !input.WasPressed(KeyCode.GamepadStart))
        {
            return;
        }

        if (ShowsSettings)
        {
            CloseSettings();
        }
        else if (IsOpen)
        {
            Resume();
        }
        else
        {
            Open();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        // A menu destroyed while open (its scene unloaded) must not leave the next scene frozen.
        if (IsOpen)
        {
            World.IsPaused = false;
        }
    }

    private void RestartLevel()
    {
        Resume();
        _gathering?.restartButton.Click();
    }

    private void OpenSettings()
    {
        if (settingsPage is null)
        {
            return;
        }

        mainPage.Enabled = false;
        settingsPage.Enabled = true;
    }

    private void CloseSettings()
    {
        if (settingsPage is null)
        {
            return;
        }

        settingsPage.Enabled = false;
        mainPage.Enabled = true;
    }
}

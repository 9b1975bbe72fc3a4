using Velkorin.Engine.Ui;

namespace Velkorin.LevelManagement;

/// <summary>The launch screen: its play button starts the level.</summary>
public sealed class LevelLaunchStateUI : LevelStateUI
{
    /// <summary>The play button (scene data).</summary>
    public ButtonControl playButton = null!;

    /// <summary>Raised when the play button is clicked.</summary>
    public event Action? OnPlayButtonClick;

    /// <inheritdoc/>
    protected override void OnScreenCreated() => RequireButton(playButton, nameof(playButton)).OnClick += () => OnPlayButtonClick?.Invoke();
}

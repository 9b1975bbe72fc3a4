using Velkorin.Engine.Ui;

namespace Velkorin.LevelManagement;

/// <summary>The loss screen: its restart button plays the level again.</summary>
public sealed class LevelLossStateUI : LevelStateUI
{
    /// <summary>The restart button (scene data).</summary>
    public ButtonControl restartButton = null!;

    /// <summary>Raised when the restart button is clicked.</summary>
    public event Action? OnRestartButtonClick;

    /// <inheritdoc/>
    protected override void OnScreenCreated()
        => RequireButton(restartButton, nameof(restartButton)).OnClick += () => OnRestartButtonClick?.Invoke();
}

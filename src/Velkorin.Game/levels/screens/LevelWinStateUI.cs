using Velkorin.Engine.Ui;

namespace Velkorin.LevelManagement;

/// <summary>The win screen: its next-level button moves on.</summary>
public sealed class LevelWinStateUI : LevelStateUI
{
    /// <summary>The next-level button (scene data).</summary>
    public ButtonControl nextLevelButton = null!;

    /// <summary>Raised when the next-level button is clicked.</summary>
    public event Action? OnNextLevelButtonClick;

    /// <inheritdoc/>
    protected override void OnScreenCreated()
        => RequireButton(nextLevelButton, nameof(nextLevelButton)).OnClick += () => OnNextLevelButtonClick?.Invoke();
}

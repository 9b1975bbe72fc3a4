namespace Velkorin.LevelManagement;

/// <summary>A level screen: shown by switching its canvas on, hidden by switching it off.</summary>
public interface ILevelStateUI
{
    /// <summary>Switches the screen's canvas on.</summary>
    void Show();

    /// <summary>Switches the screen's canvas off.</summary>
    void Hide();
}

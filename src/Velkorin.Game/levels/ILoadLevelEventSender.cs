namespace Velkorin.LevelManagement;

/// <summary>Asks for the next level to be loaded.</summary>
public interface ILoadLevelEventSender
{
    /// <summary>Raised when the next level should be loaded.</summary>
    event Action? LoadLevelEvent;
}

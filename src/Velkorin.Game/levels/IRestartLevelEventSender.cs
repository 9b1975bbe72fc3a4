namespace Velkorin.LevelManagement;

/// <summary>Asks for the level to be restarted.</summary>
public interface IRestartLevelEventSender
{
    /// <summary>Raised when the level should be restarted.</summary>
    event Action? RestartLevelEvent;
}

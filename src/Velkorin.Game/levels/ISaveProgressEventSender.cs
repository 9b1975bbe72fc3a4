namespace Velkorin.LevelManagement;

/// <summary>Asks for the progress to be saved.</summary>
public interface ISaveProgressEventSender
{
    /// <summary>Raised when the progress should be saved.</summary>
    event Action? SaveProgressEvent;
}

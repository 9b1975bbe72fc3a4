namespace Velkorin.Reporting;

/// <summary>
/// The social network's app-events service as the game uses it. Both callbacks of <see cref="Initialise"/> arrive on
/// the main thread, during a frame.
/// </summary>
public interface ISocialEvents
{
    /// <summary>True once initialisation has finished successfully.</summary>
    bool IsInitialised { get; }

    /// <summary>
    /// Starts initialisation. <paramref name="onInitialised"/> runs once it has finished (successfully or not: ask
    /// <see cref="IsInitialised"/>); <paramref name="onGameShown"/> runs with false when the game is covered or hidden
    /// and with true when it is shown again.
    /// </summary>
    void Initialise(Action onInitialised, Action<bool> onGameShown);

    /// <summary>Records that the app was activated (opened or brought back).</summary>
    void RecordActivation();

    /// <summary>Logs an app event with an optional value to sum and its parameters.</summary>
    void LogEvent(string name, double? valueToSum, IReadOnlyDictionary<string, object> parameters);
}

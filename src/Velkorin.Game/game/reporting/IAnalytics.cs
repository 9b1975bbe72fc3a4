namespace Velkorin.Reporting;

/// <summary>How the analytics service is activated.</summary>
/// <param name="ApiKey">The application's key: a GUID in its 36-character form. It is a secret: never log it.</param>
/// <param name="SessionTimeoutSeconds">Seconds in the background after which a new session starts.</param>
public sealed record AnalyticsSettings(string ApiKey, int SessionTimeoutSeconds)
{
    /// <inheritdoc/>
    public override string ToString() => $"AnalyticsSettings {{ ApiKey = (hidden), SessionTimeoutSeconds = {SessionTimeoutSeconds} }}";
}

/// <summary>The mobile analytics service as the game uses it: it buffers reported events until asked to send them.</summary>
public interface IAnalytics
{
    /// <summary>Activates the service; a key that is not a 36-character GUID is refused and the service stays off.</summary>
    void Activate(AnalyticsSettings settings);

    /// <summary>Reports an event with its parameters, in their order.</summary>
    void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters);

    /// <summary>Sends the buffered events at once.</summary>
    void SendBufferedEvents();
}

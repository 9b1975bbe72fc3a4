using Velkorin.Engine.Logging;

namespace Velkorin.Reporting;

/// <summary>
/// Our stand-in for the analytics service: it buffers reported events and, when asked to send them, writes each as a
/// JSON line; nothing leaves the machine. It works only after an activation with a well-formed key, and never
/// records or logs the key itself.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    private readonly IGameLog _log;
    private readonly List<(string Name, IReadOnlyDictionary<string, object> Parameters)> _buffered = [];

    /// <summary>A stand-in recording into <paramref name="recorder"/>; refusals are written to <paramref name="log"/>.</summary>
    public LocalAnalytics(JsonLinesRecorder recorder, IGameLog log)
    {
        Recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Where the calls are recorded.</summary>
    public JsonLinesRecorder Recorder { get; }

    /// <summary>True after an accepted activation.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Events reported and not yet sent.</summary>
    public int BufferedCount => _buffered.Count;

    /// <summary>True when the key is a GUID written as 36 characters (8-4-4-4-12 hexadecimal digits with hyphens).</summary>
    public static bool IsWellFormedKey(string? key) => key is { Length: 36 } && Guid.TryParseExact(key, "D", out _);

    /// <inheritdoc/>
    public void Activate(AnalyticsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!IsWellFormedKey(settings.ApiKey))
        {
            _log.Warning("Analytics: the API key of this build is not a 36-character GUID; analytics reporting stays off.");
            Recorder.Write("activate", static json => json.WriteBoolean("accepted", false));
            return;
        }

        IsActive = true;
        Recorder.Write("activate", json =>
        {
            json.WriteBoolean("accepted", true);
            json.WriteNumber("sessionTimeoutSeconds", settings.SessionTimeoutSeconds);
        });
    }

    /// <inheritdoc/>
    public void ReportEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        if (IsActive)
        {
            _buffered.Add((name, parameters));
        }
    }

    /// <inheritdoc/>
    public void SendBufferedEvents()
    {
        if (!IsActive)
        {
            return;
        }

        for (var i = 0; i < _buffered.Count; i++)
        {
            var (name, parameters) = _buffered[i];
            Recorder.Write("event", json =>
            {
                json.WriteString("name", name);
                JsonLinesRecorder.WriteParameters(json, parameters);
            });
        }

        _buffered.Clear();
        Recorder.Write("send", static _ => { });
    }
}

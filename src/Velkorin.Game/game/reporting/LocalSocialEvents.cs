using Velkorin.Engine.Rendering;

namespace Velkorin.Reporting;

/// <summary>
/// Our stand-in for the social app-events service: it records every call as a JSON line and sends nothing anywhere.
/// Initialisation finishes a few frames after it starts, as a real service's would, and fails without an application
/// identity. Once started it tells the game it is hidden while the window is minimised or has lost the focus it had.
/// </summary>
public sealed class LocalSocialEvents : ISocialEvents
{
    /// <summary>Frames between the start of initialisation and its completion.</summary>
    public const int InitialisationFrames = 3;

    private readonly string _applicationId;
    private Action? _onInitialised;
    private Action<bool>? _onGameShown;
    private int _framesToReady = -1;
    private bool _shown = true;
    private bool _hadFocus;

    /// <summary>A stand-in for the application <paramref name="applicationId"/>, recording into <paramref name="recorder"/>.</summary>
    public LocalSocialEvents(string applicationId, JsonLinesRecorder recorder)
    {
        _applicationId = applicationId ?? string.Empty;
        Recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
    }

    /// <summary>Where the calls are recorded.</summary>
    public JsonLinesRecorder Recorder { get; }

    /// <inheritdoc/>
    public bool IsInitialised { get; private set; }

    /// <inheritdoc/>
    public void Initialise(Action onInitialised, Action<bool> onGameShown)
    {
        ArgumentNullException.ThrowIfNull(onInitialised);
        ArgumentNullException.ThrowIfNull(onGameShown);
        _onInitialised = onInitialised;
        _onGameShown = onGameShown;
        if (!IsInitialised && _framesToReady < 0)
        {
            _framesToReady = InitialisationFrames;
        }

        Recorder.Write("initialise", static _ => { });
    }

    /// <inheritdoc/>
    public void RecordActivation() => Recorder.Write("activateApp", static _ => { });

    /// <inheritdoc/>
    public void LogEvent(string name, double? valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        Recorder.Write("logEvent", json =>
        {
            json.WriteString("name", name);
            if (valueToSum is { } sum)
            {
                json.WriteNumber("valueToSum", sum);
            }
            else
            {
                json.WriteNull("valueToSum");
            }

            JsonLinesRecorder.WriteParameters(json, parameters);
        });
    }

    /// <summary>Main thread, once a frame: finishes initialisation when due and reports the window being hidden or shown.</summary>
    public void Poll(IWindowPresence presence)
    {
        ArgumentNullException.ThrowIfNull(presence);
        if (_framesToReady > 0 && --_framesToReady == 0)
        {
            _framesToReady = -1;
            IsInitialised = _applicationId.Length > 0;
            Recorder.Write("initialised", json => json.WriteBoolean("success", IsInitialised));
            _onInitialised?.Invoke();
        }

        if (_onGameShown is null)
        {
            return;
        }

        // A window that never had the focus (a display without a window manager) has not lost it.
        _hadFocus |= presence.IsFocused;
        var shown = !presence.IsMinimised && (presence.IsFocused || !_hadFocus);
        if (shown != _shown)
        {
            _shown = shown;
            Recorder.Write(shown ? "gameShown" : "gameHidden", static _ => { });
            _onGameShown(shown);
        }
    }
}

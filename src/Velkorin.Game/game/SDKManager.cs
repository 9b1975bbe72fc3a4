using Velkorin.Engine.Core;
using Velkorin.Reporting;

namespace Velkorin;

/// <summary>
/// Reports the four moments of a level (started, completed, failed, restarted) to the social and the analytics
/// service, in that order. One reporter lives for the whole run; a later one removes itself.
/// </summary>
public sealed class SDKManager : SceneComponent
{
    /// <summary>The session timeout the analytics service is activated with, in seconds.</summary>
    public const int SessionTimeoutSeconds = 300;

    // One reporter per game; worlds on other threads (parallel headless runs) each have their own.
    [ThreadStatic]
    private static SDKManager? _instance;

    private ReportingServices _services = null!;

    /// <summary>The live reporter of the game running on this thread.</summary>
    public static SDKManager? Instance => _instance;

    /// <summary>Reports the start of a level (its number as players see it).</summary>
    public void OnLevelStarted(int levelId) => Report("Level_started", levelId, "level_start");

    /// <summary>Reports a won level.</summary>
    public void OnLevelCompleted(int levelId) => Report("Level_completed", levelId, "level_finish", "win", 100);

    /// <summary>Reports a lost level.</summary>
    public void OnLevelFailed(int levelId) => Report("Level_failed", levelId, "level_finish", "lose", 0);

    /// <summary>Reports a restarted level.</summary>
    public void OnLevelRestart(int levelId) => Report("Level_restarted", levelId, "level_restart");

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _services = ReportingServices.Of(World);
        if (Instance is null || Instance.IsDestroyed || !ReferenceEquals(Instance.World, World))
        {
            _instance = this;
            Object.KeepAcrossLoads();
        }
        else
        {
            Object.Destroy();
        }

        Init();
    }

    /// <inheritdoc/>
    protected override void OnStarted()
        => _services.Analytics.Activate(new AnalyticsSettings(ReportingBuildSettings.AnalyticsApiKey, SessionTimeoutSeconds));

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            _instance = null;
        }
    }

    private void Init()
    {
        var social = _services.Social;
        if (social.IsInitialised)
        {
            social.RecordActivation();
            return;
        }

        social.Initialise(InitCallback, OnGameShown);
    }

    private void InitCallback()
    {
        if (_services.Social.IsInitialised)
        {
            _services.Social.RecordActivation();
        }
        else
        {
            World.Log.Error("Failed to Initialize the Facebook SDK");
        }
    }

    // The game stands still while it is covered or hidden.
    private void OnGameShown(bool isGameShown) => World.Time.TimeScale = isGameShown ? 1f : 0f;

    // A finish report carries its result and progress after the level; the others carry the level alone.
    private void Report(string socialName, int levelId, string analyticsName, string? result = null, int progress = 0)
    {
        var socialParameters = new OrderedDictionary<string, object> { ["fb_level"] = levelId };
        if (_services.Social.IsInitialised)
        {
            _services.Social.LogEvent(socialName, null, socialParameters);
        }

        var analyticsParameters = new OrderedDictionary<string, object> { ["level"] = levelId };
        if (result is not null)
        {
            analyticsParameters.Add("result", result);
            analyticsParameters.Add("progress", progress);
        }

        _services.Analytics.ReportEvent(analyticsName, analyticsParameters);
        _services.Analytics.SendBufferedEvents();
    }
}

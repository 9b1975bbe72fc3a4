using Velkorin.Engine.Core;
using Velkorin.Engine.Logging;

namespace Velkorin.Reporting;

/// <summary>
/// Holds the two reporting services of a world and gives the social one its frame on the main thread. The game's
/// world has the local stand-ins, recording into files of the data folder; real services can take their place.
/// </summary>
public sealed class ReportingServices : WorldSystem
{
    /// <summary>The social stand-in's file in the data folder.</summary>
    public const string SocialFileName = "reports-social.jsonl";

    /// <summary>The analytics stand-in's file in the data folder.</summary>
    public const string AnalyticsFileName = "reports-analytics.jsonl";

    /// <summary>Services with these two implementations.</summary>
    public ReportingServices(ISocialEvents social, IAnalytics analytics)
    {
        Social = social ?? throw new ArgumentNullException(nameof(social));
        Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
    }

    /// <summary>The social app-events service.</summary>
    public ISocialEvents Social { get; }

    /// <summary>The analytics service.</summary>
    public IAnalytics Analytics { get; }

    /// <summary>
    /// The local stand-ins with this build's identities, appending to their files in <paramref name="folder"/>, or
    /// keeping their records in memory when it is null.
    /// </summary>
    public static ReportingServices CreateLocal(string? folder, IGameLog log, string? socialApplicationId = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        var social = new LocalSocialEvents(
            socialApplicationId ?? ReportingBuildSettings.SocialApplicationId,
            new JsonLinesRecorder(folder is null ? null : Path.Combine(folder, SocialFileName), log));
        var analytics = new LocalAnalytics(new JsonLinesRecorder(folder is null ? null : Path.Combine(folder, AnalyticsFileName), log), log);
        return new ReportingServices(social, analytics);
    }

    /// <summary>The world's services; a world set up without them gets the in-memory stand-ins.</summary>
    public static ReportingServices Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetSystem<ReportingServices>() ?? world.AddSystem(CreateLocal(null, world.Log));
    }

    /// <inheritdoc/>
    public override SystemPhase Phase => SystemPhase.Presentation;

    /// <inheritdoc/>
    public override void Run()
    {
        if (Social is LocalSocialEvents local)
        {
            local.Poll(World.Screen.Presence);
        }
    }
}

using System.Reflection;

namespace Velkorin.Reporting;

/// <summary>
/// The reporting services' identities, set when the game is built (MSBuild properties VelkorinAnalyticsApiKey and
/// VelkorinSocialApplicationId, which default to placeholders) and carried in the game assembly's metadata.
/// </summary>
public static class ReportingBuildSettings
{
    /// <summary>The analytics API key of this build. A secret: never write it to a log.</summary>
    public static string AnalyticsApiKey { get; } = Read("VelkorinAnalyticsApiKey");

    /// <summary>The social application identity of this build.</summary>
    public static string SocialApplicationId { get; } = Read("VelkorinSocialApplicationId");

    private static string Read(string key)
    {
        foreach (var entry in typeof(ReportingBuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (string.Equals(entry.Key, key, StringComparison.Ordinal))
            {
                return entry.Value ?? string.Empty;
            }
        }

        return string.Empty;
    }
}

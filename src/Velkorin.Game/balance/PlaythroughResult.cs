using System.Globalization;

namespace Velkorin.Balance;

/// <summary>How one autopilot run of a level ended.</summary>
public enum PlaythroughOutcome
{
    /// <summary>Every enemy army was beaten.</summary>
    Won,

    /// <summary>The player's army was beaten.</summary>
    Lost,

    /// <summary>Neither within the time allowed.</summary>
    TimedOut,
}

/// <summary>
/// One autopilot run of one level: the outcome, the game seconds from Play to the end, the fights the player started,
/// the strays it collected and the soldiers it lost.
/// </summary>
public readonly record struct PlaythroughResult(
    string Level, int Seed, PlaythroughOutcome Outcome, float Seconds, int Fights, int Collected, int SoldiersLost)
{
    /// <summary>The result as one comma-separated line (the worker processes' output format).</summary>
    public string ToLine() => string.Create(
        CultureInfo.InvariantCulture, $"{Level},{Seed},{Outcome},{Seconds:0.###},{Fights},{Collected},{SoldiersLost}");

    /// <summary>Reads a line written by <see cref="ToLine"/>; false when it is not one.</summary>
    public static bool TryParse(string line, out PlaythroughResult result)
    {
        result = default;
        var parts = line?.Split(',');
        if (parts is not { Length: 7 }
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
            || !Enum.TryParse<PlaythroughOutcome>(parts[2], out var outcome)
            || !Enum.IsDefined(outcome)
            || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !int.TryParse(parts[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var fights)
            || !int.TryParse(parts[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out var collected)
            || !int.TryParse(parts[6], NumberStyles.Integer, CultureInfo.InvariantCulture, out var lost))
        {
            return false;
        }

        result = new PlaythroughResult(parts[0], seed, outcome, seconds, fights, collected, lost);
        return true;
    }
}

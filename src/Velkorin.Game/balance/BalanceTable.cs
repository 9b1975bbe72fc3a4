using System.Globalization;
using System.Text;

namespace Velkorin.Balance;

/// <summary>One level's row of the balance table.</summary>
public readonly record struct BalanceRow(
    string Level, int Runs, int Wins, float MedianSecondsToWin, float MeanFights, float MeanCollected, float MeanSoldiersLost)
{
    /// <summary>Share of the runs won, 0 … 1.</summary>
    public float WinRate => Runs > 0 ? (float)Wins / Runs : 0f;
}

/// <summary>
/// The balance run's summary: per level the win rate, the median game seconds to a win, and the mean fights,
/// collected strays and lost soldiers per run, printed as a table and written as CSV.
/// </summary>
public sealed class BalanceTable
{
    private readonly List<BalanceRow> _rows = [];

    /// <summary>The rows in level order.</summary>
    public IReadOnlyList<BalanceRow> Rows => _rows;

    /// <summary>Summarises results of any levels and seeds; levels come out in their natural order (Level2 before Level10).</summary>
    public static BalanceTable From(IEnumerable<PlaythroughResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var table = new BalanceTable();
        foreach (var group in results.GroupBy(r => r.Level).OrderBy(g => LevelNumber(g.Key)).ThenBy(g => g.Key, StringComparer.Ordinal))
        {
            var runs = group.ToList();
            var wins = runs.Where(r => r.Outcome == PlaythroughOutcome.Won).Select(r => r.Seconds).Order().ToList();
            table._rows.Add(new BalanceRow(
                group.Key,
                runs.Count,
                wins.Count,
                Median(wins),
                (float)runs.Average(r => r.Fights),
                (float)runs.Average(r => r.Collected),
                (float)runs.Average(r => r.SoldiersLost)));
        }

        return table;
    }

    /// <summary>The table as aligned text for the console.</summary>
    public string Format()
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{"level",-8} {"runs",5} {"wins",5} {"win rate",9} {"median win s",13} {"fights",7} {"collected",10} {"lost",6}");
        foreach (var r in _rows)
        {
            var median = r.Wins > 0 ? r.MedianSecondsToWin.ToString("0.0", CultureInfo.InvariantCulture) : "-";
            text.AppendLine(CultureInfo.InvariantCulture, $"{r.Level,-8} {r.Runs,5} {r.Wins,5} {r.WinRate,9:P0} {median,13} {r.MeanFights,7:0.0} {r.MeanCollected,10:0.0} {r.MeanSoldiersLost,6:0.0}");
        }

        return text.ToString();
    }

    /// <summary>Writes the table as CSV with a header line; a level without wins leaves its median empty.</summary>
    public void WriteCsv(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteLine("level,runs,wins,win_rate,median_seconds_to_win,mean_fights,mean_collected,mean_soldiers_lost");
        foreach (var r in _rows)
        {
            var median = r.Wins > 0 ? r.MedianSecondsToWin.ToString("0.0", CultureInfo.InvariantCulture) : string.Empty;
            writer.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{r.Level},{r.Runs},{r.Wins},{r.WinRate:0.00},{median},{r.MeanFights:0.0},{r.MeanCollected:0.0},{r.MeanSoldiersLost:0.0}"));
        }
    }

    private static float Median(List<float> sorted) => sorted.Count == 0
        ? 0f
        : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2f;

    private static int LevelNumber(string level)
    {
        var digits = level.AsSpan().TrimStart("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
    }
}

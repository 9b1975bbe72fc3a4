/*
 * Checks how playthrough results are summed up per level and written out as CSV and text, and how
 * a single result is read back from a line. The table test feeds in runs in mixed order and
 * compares the rows, the CSV and one text line; the line test covers valid and broken input.
 */
using Velkorin.Balance;

namespace Velkorin.Game.Tests.Balance;

public sealed class BalanceTableTests
{
    private static PlaythroughResult Run(string level, PlaythroughOutcome outcome, float seconds, int fights = 1, int collected = 2, int lost = 3)
        => new(level, 1, outcome, seconds, fights, collected, lost);

    [Fact]
    public void The_table_has_one_row_per_level_in_level_order_with_the_median_of_the_wins_only()
    {
        var table = BalanceTable.From(
        [
            Run("Level10", PlaythroughOutcome.Won, 50f),
            Run("Level2", PlaythroughOutcome.Won, 40f, fights: 2),
            Run("Level2", PlaythroughOutcome.Lost, 500f, fights: 4),
            Run("Level2", PlaythroughOutcome.Won, 20f, fights: 3),
            Run("Level2", PlaythroughOutcome.Won, 90f, fights: 3),
            Run("Level10", PlaythroughOutcome.TimedOut, 600f),
            Run("Level10", PlaythroughOutcome.Won, 70f),
            Run("Level3", PlaythroughOutcome.Lost, 30f, collected: 0, lost: 9),
        ]);

        // For Level2 the wins of 20, 40 and 90 seconds have the median 40, while the fights are
        // averaged over all four runs: (2 + 4 + 3 + 3) / 4 = 3. Level10 has two wins, so its
        // median is (50 + 70) / 2 = 60. It comes last although it sorts before Level2 as text.
        Assert.Equal(
            [
                new BalanceRow("Level2", 4, 3, 40f, 3f, 2f, 3f),
                new BalanceRow("Level3", 1, 0, 0f, 1f, 0f, 9f),
                new BalanceRow("Level10", 3, 2, 60f, 1f, 2f, 3f),
            ],
            table.Rows);

        var csv = new StringWriter();
        table.WriteCsv(csv);
        // A level without wins has a median of 0 in its row but an empty CSV field, so it cannot
        // be read as a win in no time.
        Assert.Equal(
            [
                "level,runs,wins,win_rate,median_seconds_to_win,mean_fights,mean_collected,mean_soldiers_lost",
                "Level2,4,3,0.75,40.0,3.0,2.0,3.0",
                "Level3,1,0,0.00,,1.0,0.0,9.0",
                "Level10,3,2,0.67,60.0,1.0,2.0,3.0",
            ],
            csv.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

        var text = table.Format().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, text.Length);
        // Index 2 is Level3, after the header and Level2. The optional space allows for cultures
        // that put one before the percent sign.
        Assert.Matches(@"^Level3\s+1\s+0\s+0\s?%\s+-\s", text[2]);
    }

    /// <summary>
    /// The outcome "9" needs its own check, because Enum.TryParse accepts any number in range as a
    /// value.
    /// </summary>
    [Theory]
    [InlineData("Level4,7,Won,81.5,3,6,2", true)]
    [InlineData("Level4,7,Won,81.5,3,6", false)]
    [InlineData("Level4,seven,Won,81.5,3,6,2", false)]
    [InlineData("Level4,7,Drawn,81.5,3,6,2", false)]
    [InlineData("Level4,7,9,81.5,3,6,2", false)]
    [InlineData("Ran 900 frames headless", false)]
    public void A_worker_line_reads_back_only_when_it_is_a_whole_result(string line, bool reads)
    {
        Assert.Equal(reads, PlaythroughResult.TryParse(line, out var result));
        if (reads)
        {
            Assert.Equal(new PlaythroughResult("Level4", 7, PlaythroughOutcome.Won, 81.5f, 3, 6, 2), result);
            Assert.Equal(line, result.ToLine());
        }
    }
}

/*
 * Checks how RichText.Runs cuts a string into plain runs and sprite runs, each given as a start
 * and length in the source text. The cases cover which tags count as icons, that the runs join up
 * without gaps, and that reading them allocates nothing.
 */
using System.Text;
using Velkorin.Engine.Ui;

namespace Velkorin.Engine.Tests.Ui;

public class RichTextTests
{
    // Runs written as T(text) for plain text and S(n) for an icon.
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "T(plain)")]
    [InlineData("<sprite index=0> 1,234", "S(0)T( 1,234)")]
    [InlineData("<sprite index=2>", "S(2)")]
    [InlineData("a<sprite index=1><sprite index=12>b", "T(a)S(1)S(12)T(b)")]
    [InlineData("<SPRITE Index = \"3\" >x", "S(3)T(x)")]
    [InlineData("<sprite index='4'>", "S(4)")]
    [InlineData("<sprite index=>", "T(<sprite index=>)")]
    [InlineData("<sprite index=x>", "T(<sprite index=x>)")]
    [InlineData("<sprite index=2", "T(<sprite index=2)")]
    [InlineData("<spriteindex=2>", "T(<spriteindex=2>)")]
    [InlineData("<sprite name=2>", "T(<sprite name=2>)")]
    [InlineData("<sprite index=\"2'>", "T(<sprite index=\"2'>)")]
    [InlineData("<sprite index=99999>", "T(<sprite index=99999>)")]
    [InlineData("<b>bold</b> <sprite index=5>", "T(<b>bold</b> )S(5)")]
    [InlineData("<<sprite index=1>>", "T(<)S(1)T(>)")]
    [InlineData("x < y <sprite index=0>", "T(x < y )S(0)")]
    public void Splits_text_into_plain_and_icon_runs(string text, string expected)
    {
        // Each run is written back in the short notation, so one string comparison checks kind,
        // order, bounds and icon number together. A malformed tag stays inside the plain run
        // around it, as in "T(<b>bold</b> )S(5)".
        var described = new StringBuilder();
        foreach (var run in RichText.Runs(text))
        {
            described.Append(run.Kind == RichTextRunKind.Sprite
                ? $"S({run.SpriteIndex})"
                : $"T({text.Substring(run.Start, run.Length)})");
        }

        Assert.Equal(expected, described.ToString());
    }

    [Fact]
    public void Runs_cover_the_text_without_gaps()
    {
        const string text = "<sprite index=0> 1 234 <x> <sprite index=7>!";
        // next holds where the following run must start. An overlap or gap fails at that run, and
        // text lost at the end fails the length check.
        var next = 0;
        foreach (var run in RichText.Runs(text))
        {
            Assert.Equal(next, run.Start);
            Assert.True(run.Length > 0);
            next += run.Length;
        }

        Assert.Equal(text.Length, next);
    }

    [Fact]
    public void Reading_runs_allocates_nothing()
    {
        const string text = "<sprite index=1> 12,345 <sprite index=2> <bad> tail";
        // This first pass runs before the byte count is taken, so one-time costs of a first call
        // stay out of the measurement.
        var count = CountRuns(text);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            count += CountRuns(text);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Four runs per pass (icon, number, icon, tail with the unknown tag), over the warm-up and
        // 100 measured passes.
        Assert.Equal(101 * 4, count);
    }

    private static int CountRuns(string text)
    {
        var n = 0;
        foreach (var _ in RichText.Runs(text))
        {
            n++;
        }

        return n;
    }
}

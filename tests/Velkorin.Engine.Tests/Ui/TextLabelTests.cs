/*
 * Checks that a TextLabel shows the same content through Text and Characters, whether it was set
 * as a plain string or as a figure made of prefix, number and suffix. The tests also pin when the
 * label may keep its cached string: the same figure must return the same instance, while a change
 * to any input that alters the text must make a new one. Numbers and Culture build fixed formats,
 * so results don't depend on the machine's regional settings.
 */
using System.Globalization;
using Velkorin.Engine.Ui;

namespace Velkorin.Engine.Tests.Ui;

public class TextLabelTests
{
    /// <summary>
    /// Shared by the tests and therefore read-only; the two formats swap the group and decimal
    /// signs, so 1280 reads "1,280" or "1.280".
    /// </summary>
    private static readonly NumberFormatInfo Comma = Numbers(",", ".");
    private static readonly NumberFormatInfo Dot = Numbers(".", ",");

    public static TheoryData<string, float, string, string, string> Figures => new()
    {
        // prefix, value, format, suffix, expected text (comma groups)
        { "<sprite index=2> ", 1234.4f, "N0", "", "<sprite index=2> 1,234" },
        { "<sprite index=0> ", 999.5f, "N0", "", "<sprite index=0> 1,000" },
        { "", -0f, "N0", "", "-0" },
        { "", 0f, "N0", " hp", "0 hp" },
        { "x", float.NaN, "N0", "", "xNaN" },
        { "", 1.5f, "0.00", "%", "1.50%" },

        // Longer than the room first made for the figure: the buffer grows and keeps the prefix.
        { "", float.MaxValue, "N0", "!", "340,282,346,638,528,859,811,704,183,484,516,925,440!" },
        { new string('p', 70), 7f, "N0", new string('s', 70), new string('p', 70) + "7" + new string('s', 70) },
    };

    [Theory]
    [MemberData(nameof(Figures))]
    public void A_figure_reads_as_prefix_number_and_suffix(string prefix, float value, string format, string suffix, string expected)
    {
        var label = new TextLabel();
        // An earlier figure is written first, so each case also shows that nothing of the old
        // content is left behind in a reused label.
        label.SetFigure("an earlier, shorter text ", 1f, "N0", Comma);
        label.SetFigure(prefix, value, format, Comma, suffix);

        Assert.Equal(expected, label.Text);
        Assert.Equal(expected, label.Characters.ToString());
    }

    [Fact]
    public void The_string_is_made_once_per_change_and_the_same_figure_keeps_it()
    {
        var label = new TextLabel();
        label.SetFigure("<sprite index=0> ", 80f, "N0", Comma);
        var first = label.Text;
        Assert.Same(first, label.Text);

        label.SetFigure("<sprite index=0> ", 80f, "N0", Comma);
        Assert.Same(first, label.Text);

        // Anything that changes the text makes a new string: the number, its sign, the prefix, the numbers' culture.
        (string Prefix, float Value, NumberFormatInfo Numbers, string Expected)[] changes =
        [
            ("<sprite index=0> ", 1280f, Comma, "<sprite index=0> 1,280"),
            ("<sprite index=0> ", 1280f, Dot, "<sprite index=0> 1.280"),
            ("<sprite index=1> ", 1280f, Dot, "<sprite index=1> 1.280"),
            ("", 0f, Dot, "0"),
            ("", -0f, Dot, "-0"),
        ];
        // Each entry builds on the one before, so the order matters. The last goes from 0 to -0,
        // which compare equal with == yet read differently, so an equality test on the value alone
        // would wrongly keep the old string.
        foreach (var (prefix, value, numbers, expected) in changes)
        {
            var before = label.Text;
            label.SetFigure(prefix, value, "N0", numbers);
            Assert.NotSame(before, label.Text);
            Assert.Equal(expected, label.Text);
        }
    }

    [Fact]
    public void Plain_text_and_figures_replace_each_other()
    {
        var label = new TextLabel();
        Assert.Equal(string.Empty, label.Text);
        Assert.True(label.Characters.IsEmpty);

        label.SetFigure("<sprite index=0> ", 5f, "N0", Comma);
        label.Text = "<sprite index=2>";
        Assert.Equal("<sprite index=2>", label.Characters.ToString());

        // The same figure as before the plain text is written again, not skipped.
        label.SetFigure("<sprite index=0> ", 5f, "N0", Comma);
        Assert.Equal("<sprite index=0> 5", label.Text);

        label.Text = string.Empty;
        Assert.True(label.Characters.IsEmpty);
    }

    [Fact]
    public void Without_a_provider_the_figure_follows_the_current_culture()
    {
        // The current culture outlives the test on this thread, so it is put back even when an
        // assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = Culture(Comma);
            var label = new TextLabel();
            label.SetFigure("", 1234567f, "N0");
            Assert.Equal("1,234,567", label.Text);

            CultureInfo.CurrentCulture = Culture(Dot);
            // Prefix, value and format are unchanged; the switched culture alone must be enough to
            // have the figure written again.
            label.SetFigure("", 1234567f, "N0");
            Assert.Equal("1.234.567", label.Text);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    private static NumberFormatInfo Numbers(string group, string decimalSeparator)
    {
        // InvariantInfo can't be modified, but its clone can. The signs left alone, such as the
        // minus and "NaN", stay invariant.
        var numbers = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        numbers.NumberGroupSeparator = group;
        numbers.NumberDecimalSeparator = decimalSeparator;
        return NumberFormatInfo.ReadOnly(numbers);
    }

    private static CultureInfo Culture(NumberFormatInfo numbers)
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The culture gets its own copy and so doesn't share the static instance.
        culture.NumberFormat = (NumberFormatInfo)numbers.Clone();
        return culture;
    }
}

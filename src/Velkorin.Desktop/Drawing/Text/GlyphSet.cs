namespace Velkorin.Desktop.Drawing.Text;

/// <summary>The characters the font atlas holds: what the game's texts and number formats of common cultures need.</summary>
internal static class GlyphSet
{
    // No-break space, thin space and narrow no-break space are group separators in several cultures (N0 format);
    // the rest is common punctuation.
    private static readonly int[] Extra =
        [0x2009, 0x202F, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2212, 0x20AC];

    /// <summary>Printable ASCII, Latin-1 (from U+00A0), and the extras.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>(95 + 96 + Extra.Length);
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }

        for (var c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }

        list.AddRange(Extra);
        return [.. list];
    }
}

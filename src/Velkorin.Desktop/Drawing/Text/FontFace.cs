using Raylib_cs;

namespace Velkorin.Desktop.Drawing.Text;

/// <summary>
/// One face to draw with: the shipped font's glyphs in the text atlas, or, when its file could not be read, raylib's
/// built-in font standing in.
/// </summary>
internal sealed class FontFace
{
    private readonly float _spaceAdvance;

    private FontFace(GlyphTable? glyphs)
    {
        Glyphs = glyphs;
        if (glyphs is not null)
        {
            BaseSize = TextAtlas.GlyphSize;
            BaselineRatio = glyphs.BaselineRatio;
            _spaceAdvance = glyphs.Find(' ').Advance;
        }
        else
        {
            var font = Raylib.GetFontDefault();
            BaseSize = Math.Max(1, font.BaseSize);
            var h = Raylib.GetGlyphIndex(font, 'H');
            BaselineRatio = (StandInGlyph(font, h).OffsetY + StandInRec(font, h).Height) / BaseSize;
            _spaceAdvance = StandInAdvance(font, ' ');
        }
    }

    /// <summary>The face's glyphs in the atlas; null for the stand-in.</summary>
    public GlyphTable? Glyphs { get; }

    public bool IsShipped => Glyphs is not null;

    public int BaseSize { get; }

    /// <summary>Baseline distance from the line top, as a fraction of the size.</summary>
    public float BaselineRatio { get; }

    public static FontFace Shipped(GlyphTable glyphs) => new(glyphs);

    public static FontFace StandIn() => new(null);

    public float Advance(int codepoint)
    {
        switch (codepoint)
        {
            case '\t':
                return _spaceAdvance * 4;
            case '\n' or '\r':
                return 0;
        }

        return Glyphs is not null ? Glyphs.Find(codepoint).Advance : StandInAdvance(Raylib.GetFontDefault(), codepoint);
    }

    private static float StandInAdvance(Font font, int codepoint)
    {
        var i = Raylib.GetGlyphIndex(font, codepoint);
        var advance = StandInGlyph(font, i).AdvanceX;
        return advance != 0 ? advance : StandInRec(font, i).Width;
    }

    private static unsafe GlyphInfo StandInGlyph(Font font, int index) => font.Glyphs[index];

    private static unsafe Rectangle StandInRec(Font font, int index) => font.Recs[index];
}

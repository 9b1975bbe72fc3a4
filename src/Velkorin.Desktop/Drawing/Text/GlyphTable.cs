namespace Velkorin.Desktop.Drawing.Text;

/// <summary>
/// One picture of a glyph in the text atlas: its rectangle there (<see cref="X"/>, <see cref="Y"/>, size) and where its
/// top left sits against the pen at the atlas size (<see cref="Left"/> from the pen, <see cref="Top"/> from the line top).
/// </summary>
internal readonly record struct GlyphQuad(int X, int Y, int Width, int Height, int Left, int Top);

/// <summary>A glyph of a face in the text atlas: its advance, and its filled and rim pictures (none for a blank one).</summary>
internal readonly record struct AtlasGlyph(int Codepoint, int Advance, bool HasInk, GlyphQuad Fill, GlyphQuad Rim);

/// <summary>
/// The glyphs of one face in the text atlas, found by codepoint without searching; a codepoint the face lacks gets
/// its question mark, drawn and measured alike.
/// </summary>
internal sealed class GlyphTable
{
    private readonly AtlasGlyph[] _glyphs;
    private readonly int[] _latin = new int[256];
    private readonly Dictionary<int, int> _other = [];
    private readonly int _fallback;

    public GlyphTable(AtlasGlyph[] glyphs)
    {
        _glyphs = glyphs;
        Array.Fill(_latin, -1);
        for (var i = 0; i < glyphs.Length; i++)
        {
            var c = glyphs[i].Codepoint;
            if ((uint)c < 256u)
            {
                _latin[c] = i;
            }
            else
            {
                _other[c] = i;
            }
        }

        _fallback = Math.Max(0, _latin['?']);

        // The baseline sits under a flat-bottomed capital.
        var h = _latin['H'] >= 0 ? glyphs[_latin['H']] : glyphs[_fallback];
        BaselineRatio = (h.Fill.Top + h.Fill.Height - TextAtlas.FillMargin) / (float)TextAtlas.GlyphSize;
    }

    public int Count => _glyphs.Length;

    /// <summary>Baseline distance from the line top, as a fraction of the size.</summary>
    public float BaselineRatio { get; }

    public ref readonly AtlasGlyph this[int index] => ref _glyphs[index];

    public bool Contains(int codepoint) => IndexOf(codepoint) >= 0;

    /// <summary>The glyph of <paramref name="codepoint"/>, or the question mark when the face has none.</summary>
    public ref readonly AtlasGlyph Find(int codepoint)
    {
        var i = IndexOf(codepoint);
        return ref _glyphs[i >= 0 ? i : _fallback];
    }

    private int IndexOf(int codepoint)
    {
        if ((uint)codepoint < 256u)
        {
            return _latin[codepoint];
        }

        return _other.TryGetValue(codepoint, out var i) ? i : -1;
    }
}

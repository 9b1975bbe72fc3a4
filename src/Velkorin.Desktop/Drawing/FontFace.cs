using Raylib_cs;
using Velkorin.Engine.Logging;

namespace Velkorin.Desktop.Drawing;

/// <summary>One loaded font with its glyph advances looked up without searching.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly float[] _latinAdvance = new float[256];
    private readonly Dictionary<int, float> _otherAdvance = [];
    private readonly float _fallbackAdvance;

    private FontFace(Font font, bool shipped)
    {
        Font = font;
        IsShipped = shipped;
        BaseSize = Math.Max(1, font.BaseSize);
        for (var g = 0; g < font.GlyphCount; g++)
        {
            var glyph = font.Glyphs[g];
            var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[g].Width;
            if (glyph.Value is >= 0 and < 256)
            {
                _latinAdvance[glyph.Value] = advance;
            }
            else
            {
                _otherAdvance[glyph.Value] = advance;
            }
        }

        // raylib draws '?' for a missing glyph, so measure it that way too.
        _fallbackAdvance = _latinAdvance['?'] > 0 ? _latinAdvance['?'] : BaseSize * 0.5f;
        _latinAdvance['\t'] = _latinAdvance[' '] * 4;
        _latinAdvance['\n'] = 0;
        _latinAdvance['\r'] = 0;

        // The baseline sits under a flat-bottomed capital.
        var h = Raylib.GetGlyphIndex(font, 'H');
        BaselineRatio = (font.Glyphs[h].OffsetY + font.Recs[h].Height) / (float)BaseSize;
    }

    public Font Font { get; }

    public bool IsShipped { get; }

    public int BaseSize { get; }

    /// <summary>Baseline distance from the line top, as a fraction of the size.</summary>
    public float BaselineRatio { get; }

    public static FontFace Load(string path, int[] codepoints, IGameLog log) => Load(FontRaster.Make(path, codepoints), path, log);

    /// <summary>Uploads a rasterised font's atlas as its texture (on the window's thread) and makes the face.</summary>
    public static FontFace Load(in FontRaster raster, string path, IGameLog log)
    {
        if (raster.IsMade)
        {
            var font = raster.Upload();
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                // Drawn smaller than rasterised: the atlas came with its mipmaps, and trilinear filtering keeps
                // small text smooth.
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new FontFace(font, shipped: true);
            }
        }

        log.Warning($"The font \"{path}\" could not be loaded; text uses raylib's built-in font.");
        return new FontFace(Raylib.GetFontDefault(), shipped: false);
    }

    public float Advance(int codepoint)
    {
        if ((uint)codepoint < 256u)
        {
            var a = _latinAdvance[codepoint];
            return a > 0 || codepoint is '\n' or '\r' ? a : _fallbackAdvance;
        }

        return _otherAdvance.TryGetValue(codepoint, out var advance) ? advance : _fallbackAdvance;
    }

    public void Dispose()
    {
        if (IsShipped)
        {
            Raylib.UnloadFont(Font);
        }
    }
}

using Raylib_cs;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// A font's glyphs rasterised and packed into an atlas image in memory: what loading a font costs apart from the
/// texture upload. It needs no GL context, so it can be made on any thread while the window is still opening; the
/// steps are raylib's own font load, split at the upload, with the atlas's mipmaps made in memory too.
/// </summary>
internal readonly unsafe struct FontRaster
{
    // raylib's padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private readonly Font _font;
    private readonly Image _atlas;

    private FontRaster(Font font, Image atlas)
    {
        _font = font;
        _atlas = atlas;
    }

    /// <summary>Whether the glyphs were made; a missing or unreadable file makes none.</summary>
    public bool IsMade => _font.Glyphs != null;

    /// <summary>Rasterises the glyphs of a TrueType file at the atlas size and packs them (any thread).</summary>
    public static FontRaster Make(string path, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }

        var font = new Font { BaseSize = TextRenderer.AtlasSize, GlyphCount = codepoints.Length };
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            font.Glyphs = Raylib.LoadFontData(bytes, data.Length, font.BaseSize, points, codepoints.Length, FontType.Default);
        }

        if (font.Glyphs == null)
        {
            return default;
        }

        font.GlyphPadding = GlyphPadding;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, font.BaseSize, font.GlyphPadding, 0);
        font.Recs = recs;

        // Each glyph keeps its picture cut from the atlas (with alpha), as raylib's own load leaves it.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(atlas, font.Recs[i]);
        }

        // Text is drawn smaller than rasterised. The mipmaps are made here, on the CPU, rather than by the GL after
        // the upload: a software renderer takes about 85 ms for its first mipmap generation, this a few.
        Raylib.ImageMipmaps(&atlas);
        return new FontRaster(font, atlas);
    }

    /// <summary>Uploads the atlas as the font's texture and frees the image (the window's thread, once).</summary>
    public Font Upload()
    {
        var font = _font;
        font.Texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        return font;
    }
}

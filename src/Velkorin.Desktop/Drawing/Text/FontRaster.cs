using Raylib_cs;

namespace Velkorin.Desktop.Drawing.Text;

/// <summary>
/// Rasterises a TrueType file's glyphs at the atlas size into managed pictures. It needs no GL context, so it runs on
/// any thread while the window is still opening.
/// </summary>
internal static unsafe class FontRaster
{
    /// <summary>The glyphs of <paramref name="codepoints"/> in that order, or null when the file is missing or unreadable.</summary>
    public static GlyphBitmap[]? Make(string path, int[] codepoints)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, TextAtlas.GlyphSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        try
        {
            var made = new GlyphBitmap[codepoints.Length];
            for (var i = 0; i < made.Length; i++)
            {
                var g = glyphs[i];
                var image = g.Image;
                var coverage = new byte[Math.Max(0, image.Width * image.Height)];
                if (image.Data != null && coverage.Length > 0)
                {
                    // Default rasterising gives one grey byte a pixel.
                    new ReadOnlySpan<byte>(image.Data, coverage.Length).CopyTo(coverage);
                }

                var advance = g.AdvanceX != 0 ? g.AdvanceX : image.Width;
                made[i] = new GlyphBitmap(g.Value, g.OffsetX, g.OffsetY, advance, image.Width, image.Height, coverage);
            }

            return made;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}

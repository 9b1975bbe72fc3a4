namespace Velkorin.Desktop.Drawing.Text;

/// <summary>
/// One glyph rasterised at the atlas size: its coverage (a byte a pixel, row by row) and where it sits against the
/// pen, whose y is the top of the line box.
/// </summary>
internal sealed class GlyphBitmap(int codepoint, int left, int top, int advance, int width, int height, byte[] coverage)
{
    public int Codepoint { get; } = codepoint;

    /// <summary>From the pen to the picture's left edge.</summary>
    public int Left { get; } = left;

    /// <summary>From the line top to the picture's top edge.</summary>
    public int Top { get; } = top;

    /// <summary>How far the pen moves after the glyph.</summary>
    public int Advance { get; } = advance;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary><see cref="Width"/> × <see cref="Height"/> coverage values, 0 (none) to 255 (full).</summary>
    public byte[] Coverage { get; } = coverage;

    /// <summary>Whether any pixel is covered: a blank glyph (a space) needs no picture.</summary>
    public bool HasInk => Coverage.AsSpan().IndexOfAnyExcept((byte)0) >= 0;
}

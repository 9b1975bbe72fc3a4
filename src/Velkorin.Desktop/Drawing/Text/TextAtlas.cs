using System.Numerics;
using Raylib_cs;

namespace Velkorin.Desktop.Drawing.Text;

/// <summary>
/// Both faces' glyphs in one picture: for each glyph its filled picture and, beside it, its rim, plus a white square
/// that the screen's shapes sample. With everything a canvas draws in one texture, a canvas of panels, buttons and
/// outlined text is one draw, and an outlined glyph two quads. Built on a worker; only the upload needs the window.
/// </summary>
internal sealed unsafe class TextAtlas
{
    /// <summary>Pixel size the glyphs are rasterised at; text is drawn smaller from it with filtering.</summary>
    public const int GlyphSize = 64;

    /// <summary>Blank pixels round a glyph's filled picture, so filtering at its quad's edge reads nothing else.</summary>
    public const int FillMargin = 3;

    /// <summary>Side of the white square in the top left corner.</summary>
    public const int WhiteSide = 64;

    // Blank pixels between two pictures, so that the mipmaps of small text do not bleed one into the next.
    private const int Gap = 6;

    private readonly byte[] _alpha;

    private TextAtlas(int width, int height, byte[] alpha, GlyphTable? regular, GlyphTable? bold)
    {
        Width = width;
        Height = height;
        _alpha = alpha;
        Regular = regular;
        Bold = bold;
    }

    /// <summary>Blank pixels round a glyph's rim picture: the rim's reach and the same margin as the fill's.</summary>
    public static int RimMargin => GlyphRim.Reach + FillMargin - 1;

    public int Width { get; }

    public int Height { get; }

    /// <summary>The regular face's glyphs, or null when its file could not be read.</summary>
    public GlyphTable? Regular { get; }

    /// <summary>The bold face's glyphs, or null when its file could not be read.</summary>
    public GlyphTable? Bold { get; }

    /// <summary>The middle of the white square: what the screen's shapes sample, well away from any glyph.</summary>
    public static Rectangle WhiteArea => new(WhiteSide * 3 / 8, WhiteSide * 3 / 8, WhiteSide / 4, WhiteSide / 4);

    /// <summary>Where a glyph picture lands on screen for a pen at (<paramref name="penX"/>, line top <paramref name="top"/>) and text <paramref name="scale"/> times the atlas size.</summary>
    public static Rectangle ScreenRect(in GlyphQuad quad, float penX, float top, float scale)
        => new(penX + (quad.Left * scale), top + (quad.Top * scale), quad.Width * scale, quad.Height * scale);

    /// <summary>Coverage of an atlas pixel, 0 to 255.</summary>
    public byte AlphaAt(int x, int y) => _alpha[(y * Width) + x];

    /// <summary>Packs the faces that were read (either may be null) into one atlas.</summary>
    public static TextAtlas Build(GlyphBitmap[]? regular, GlyphBitmap[]? bold)
    {
        var faces = new[] { regular ?? [], bold ?? [] };

        // Each inked glyph has two pictures; the white square goes first, into the corner.
        var pictures = new List<(int Face, int Glyph, bool Rim, int Width, int Height)> { (-1, -1, false, WhiteSide, WhiteSide) };
        var area = WhiteSide * WhiteSide;
        for (var f = 0; f < faces.Length; f++)
        {
            for (var g = 0; g < faces[f].Length; g++)
            {
                var glyph = faces[f][g];
                if (glyph.HasInk)
                {
                    pictures.Add((f, g, false, glyph.Width + (2 * FillMargin), glyph.Height + (2 * FillMargin)));
                    pictures.Add((f, g, true, glyph.Width + (2 * RimMargin), glyph.Height + (2 * RimMargin)));
                    area += (glyph.Width + (2 * RimMargin) + Gap) * (glyph.Height + (2 * RimMargin) + Gap) * 2;
                }
            }
        }

        // Tallest first, in rows: the white square stays first whatever the glyph sizes.
        pictures.Sort((a, b) => a.Face < 0 || b.Face < 0 ? a.Face.CompareTo(b.Face) : b.Height.CompareTo(a.Height));
        var width = area > 1024 * 900 ? 2048 : 1024;
        var places = new (int X, int Y)[pictures.Count];
        // The white square sits in the corner, aligned with every mipmap's pixels.
        int x = WhiteSide + Gap, y = 0, rowHeight = WhiteSide;
        for (var i = 1; i < pictures.Count; i++)
        {
            var p = pictures[i];
            if (x + p.Width + Gap > width)
            {
                (x, y, rowHeight) = (Gap, y + rowHeight + Gap, 0);
            }

            places[i] = (x, y);
            x += p.Width + Gap;
            rowHeight = Math.Max(rowHeight, p.Height);
        }

        var height = (int)BitOperations.RoundUpToPowerOf2((uint)(y + rowHeight + Gap));
        var alpha = new byte[width * height];
        var fills = new GlyphQuad[2][];
        var rims = new GlyphQuad[2][];
        for (var f = 0; f < faces.Length; f++)
        {
            fills[f] = new GlyphQuad[faces[f].Length];
            rims[f] = new GlyphQuad[faces[f].Length];
        }

        for (var i = 0; i < pictures.Count; i++)
        {
            var (face, g, isRim, w, h) = pictures[i];
            var (px, py) = places[i];
            if (face < 0)
            {
                for (var row = 0; row < h; row++)
                {
                    alpha.AsSpan(((py + row) * width) + px, w).Fill(255);
                }

                continue;
            }

            var glyph = faces[face][g];
            var margin = isRim ? RimMargin : FillMargin;
            var quad = new GlyphQuad(px, py, w, h, glyph.Left - margin, glyph.Top - margin);
            var picture = new byte[w * h];
            if (isRim)
            {
                GlyphRim.Paint(glyph, picture, w, margin);
                rims[face][g] = quad;
            }
            else
            {
                for (var row = 0; row < glyph.Height; row++)
                {
                    glyph.Coverage.AsSpan(row * glyph.Width, glyph.Width).CopyTo(picture.AsSpan(((row + margin) * w) + margin));
                }

                fills[face][g] = quad;
            }

            for (var row = 0; row < h; row++)
            {
                picture.AsSpan(row * w, w).CopyTo(alpha.AsSpan(((py + row) * width) + px));
            }
        }

        return new TextAtlas(width, height, alpha, Table(regular, fills[0], rims[0]), Table(bold, fills[1], rims[1]));
    }

    /// <summary>
    /// The atlas as a white picture with the coverage as its alpha, and its mipmaps: made in memory because a software
    /// renderer's own mipmap generation costs tens of milliseconds at start-up. The caller uploads and frees it.
    /// </summary>
    public Image ToImage()
    {
        var image = new Image
        {
            Width = Width,
            Height = Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
            Data = Raylib.MemAlloc((uint)(Width * Height * 2)),
        };
        var pixels = new Span<byte>(image.Data, Width * Height * 2);
        for (var i = 0; i < _alpha.Length; i++)
        {
            pixels[2 * i] = 255;
            pixels[(2 * i) + 1] = _alpha[i];
        }

        Raylib.ImageMipmaps(&image);
        return image;
    }

    private static GlyphTable? Table(GlyphBitmap[]? glyphs, GlyphQuad[] fills, GlyphQuad[] rims)
    {
        if (glyphs is null || glyphs.Length == 0)
        {
            return null;
        }

        var entries = new AtlasGlyph[glyphs.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            entries[i] = new AtlasGlyph(g.Codepoint, g.Advance, g.HasInk, fills[i], rims[i]);
        }

        return new GlyphTable(entries);
    }
}

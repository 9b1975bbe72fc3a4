/*
 * Checks how rasterised glyphs are packed into one text atlas, each inked glyph with a plain fill
 * picture and a wider rim picture for outlines. FontRaster turns font files into bitmaps,
 * TextAtlas.Build packs them, and the tests look glyphs up in the face tables and compare atlas
 * pixels with the source bitmaps. Most of them share one atlas through Built and only read from
 * it. AssertFill and AssertRim do the pixel comparison, with NearestInk measuring how far a rim
 * pixel lies from the letter.
 */
using Velkorin.Desktop.Drawing.Text;

namespace Velkorin.Desktop.Tests.Text;

public sealed class TextAtlasTests
{
    /// <summary>
    /// The font files must lie in Assets/Fonts beside the test binaries.
    /// </summary>
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
    private static readonly int[] Codepoints = GlyphSet.Codepoints();
    /// <summary>
    /// Built on first use and then shared, as rasterising two faces is the costly part. A missing
    /// font file makes Make return null, which shows up in the tests as a missing table.
    /// </summary>
    private static readonly Lazy<(GlyphBitmap[] Regular, GlyphBitmap[] Bold, TextAtlas Atlas)> Built = new(() =>
    {
        var regular = FontRaster.Make(Path.Combine(Fonts, "DejaVuSans.ttf"), Codepoints)!;
        var bold = FontRaster.Make(Path.Combine(Fonts, "DejaVuSans-Bold.ttf"), Codepoints)!;
        return (regular, bold, TextAtlas.Build(regular, bold));
    });

    [Fact]
    public void Every_glyph_of_both_faces_is_found_with_its_picture_and_a_rim_round_it_placed_on_the_pen()
    {
        var (regular, bold, atlas) = Built.Value;
        foreach (var (bitmaps, table) in new[] { (regular, atlas.Regular!), (bold, atlas.Bold!) })
        {
            // One entry for each requested codepoint, including those without ink.
            Assert.Equal(Codepoints.Length, table.Count);
            foreach (var glyph in bitmaps)
            {
                ref readonly var found = ref table.Find(glyph.Codepoint);
                Assert.Equal((glyph.Codepoint, glyph.Advance, glyph.HasInk), (found.Codepoint, found.Advance, found.HasInk));
                // A glyph such as the space has an advance but no pictures, so there is nothing
                // more to compare.
                if (!glyph.HasInk)
                {
                    continue;
                }

                AssertFill(atlas, glyph, found.Fill);
                AssertRim(atlas, glyph, found.Rim);

                // On screen the fill's ink starts at the pen plus the glyph's offset, and the rim quad is the fill's
                // grown evenly, so the rim sits centred round the letter at any size.
                const float scale = 0.3f;
                var fill = TextAtlas.ScreenRect(found.Fill, 100f, 50f, scale);
                var rim = TextAtlas.ScreenRect(found.Rim, 100f, 50f, scale);
                // The quad starts a margin before the ink, so the margin is added back before
                // comparing. With a Left of 3 and a scale of 0.3 the ink starts at 100.9, whatever
                // the margin is.
                Assert.Equal(100f + (glyph.Left * scale), fill.X + (TextAtlas.FillMargin * scale), 3);
                Assert.Equal(50f + (glyph.Top * scale), fill.Y + (TextAtlas.FillMargin * scale), 3);
                // The rim's margin is wider than the fill's by this much on each side, hence once
                // for the position and twice for the size.
                var grow = (TextAtlas.RimMargin - TextAtlas.FillMargin) * scale;
                Assert.Equal(fill.X - grow, rim.X, 3);
                Assert.Equal(fill.Y - grow, rim.Y, 3);
                Assert.Equal(fill.Width + (2 * grow), rim.Width, 3);
                Assert.Equal(fill.Height + (2 * grow), rim.Height, 3);
            }
        }
    }

    [Fact]
    public void Pictures_stay_apart_inside_the_atlas_and_the_shapes_sample_plain_white()
    {
        var (_, _, atlas) = Built.Value;
        var rects = new List<GlyphQuad>();
        foreach (var table in new[] { atlas.Regular!, atlas.Bold! })
        {
            for (var i = 0; i < table.Count; i++)
            {
                if (table[i].HasInk)
                {
                    rects.Add(table[i].Fill);
                    rects.Add(table[i].Rim);
                }
            }
        }

        // The white square that plain shapes sample sits at the atlas origin and has to keep its
        // distance from the glyphs too, so it joins the list.
        rects.Add(new GlyphQuad(0, 0, TextAtlas.WhiteSide, TextAtlas.WhiteSide, 0, 0));
        foreach (var r in rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height, $"{r} leaves the atlas");
        }

        // Any two pictures keep blank pixels between them, so filtering never reads a neighbour.
        const int gap = 4;
        // Starting b after a visits each pair once and never compares a picture with itself.
        for (var a = 0; a < rects.Count; a++)
        {
            for (var b = a + 1; b < rects.Count; b++)
            {
                var (p, q) = (rects[a], rects[b]);
                // A gap along one axis is enough. A picture at x = 10 with width 20 needs its
                // right-hand neighbour at 34 or later, unless they are clear of each other
                // vertically.
                var apart = p.X + p.Width + gap <= q.X || q.X + q.Width + gap <= p.X || p.Y + p.Height + gap <= q.Y || q.Y + q.Height + gap <= p.Y;
                Assert.True(apart, $"{p} and {q} touch");
            }
        }

        for (var y = 0; y < TextAtlas.WhiteSide; y++)
        {
            for (var x = 0; x < TextAtlas.WhiteSide; x++)
            {
                Assert.Equal(255, atlas.AlphaAt(x, y));
            }
        }

        var white = TextAtlas.WhiteArea;
        Assert.True(white.X >= 8 && white.Y >= 8 && white.X + white.Width <= TextAtlas.WhiteSide - 8, "the shapes' area reaches the square's edge");
    }

    [Fact]
    public void A_codepoint_a_face_lacks_is_drawn_and_measured_as_its_question_mark_and_controls_as_spacing()
    {
        var (_, _, atlas) = Built.Value;
        var face = FontFace.Shipped(atlas.Regular!);
        ref readonly var question = ref atlas.Regular!.Find('?');
        // One of these lies above 0xFFFF, so lookups have to take whole codepoints rather than
        // 16-bit chars.
        foreach (var missing in new[] { 0x4E2D, 0x1F600, 0x7F, 0x01 })
        {
            Assert.False(atlas.Regular.Contains(missing));
            // The entry returned is the question mark's own, so its Codepoint differs from the one
            // asked for.
            Assert.Equal(question, atlas.Regular.Find(missing));
            Assert.Equal(question.Advance, face.Advance(missing));
        }

        // A tab is as wide as four spaces, and a line break takes no width.
        Assert.Equal(4 * face.Advance(' '), face.Advance('\t'));
        Assert.Equal(0, face.Advance('\n'));
        // A range instead of an exact number, since the ratio comes from the face.
        Assert.InRange(face.BaselineRatio, 0.6f, 0.9f);
    }

    [Fact]
    public void Building_without_a_face_leaves_its_table_out_and_a_missing_file_reads_as_none()
    {
        // A missing file gives null instead of an exception, and Build accepts null for a face.
        Assert.Null(FontRaster.Make(Path.Combine(Fonts, "NoSuchFont.ttf"), Codepoints));
        var (regular, _, _) = Built.Value;
        var atlas = TextAtlas.Build(regular, null);
        Assert.NotNull(atlas.Regular);
        Assert.Null(atlas.Bold);
        // Only where the pictures lie in the atlas changes.
        var (alone, both) = (atlas.Regular.Find('g'), Built.Value.Atlas.Regular!.Find('g'));
        // Packing one face instead of two moves the pictures, so X and Y are zeroed in copies of
        // both entries. Sizes, offsets and advance must still match exactly.
        Assert.Equal(both with { Fill = both.Fill with { X = 0, Y = 0 }, Rim = both.Rim with { X = 0, Y = 0 } },
            alone with { Fill = alone.Fill with { X = 0, Y = 0 }, Rim = alone.Rim with { X = 0, Y = 0 } });
    }

    /// <summary>
    /// The offsets are measured from the dot's centre: (3, 3) is 4.24 away and full, (3, 4) is
    /// exactly 5 and half covered, (4, 4) is 5.66 and already empty. The edge therefore fades
    /// within about half a pixel either side of the radius.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 255)]
    [InlineData(3, 3, 255)]
    [InlineData(4, 0, 255)]
    [InlineData(3, 4, 128)]
    [InlineData(0, 5, 128)]
    [InlineData(4, 4, 0)]
    [InlineData(6, 0, 0)]
    public void A_rim_is_the_glyph_grown_by_a_round_brush_with_a_soft_edge(int dx, int dy, int expected)
    {
        // One full pixel in the middle of a picture: its rim is a disc of the rim's radius, half covered on the radius.
        var dot = new GlyphBitmap('.', 0, 0, 1, 1, 1, [255]);
        // Ten pixels on each side of the dot put it at (10, 10) and leave room for the whole disc.
        const int side = 21;
        var rim = new byte[side * side];
        GlyphRim.Paint(dot, rim, side, 10);
        // The expected values hold for a radius of 5, so a changed radius fails here and points to
        // the table above.
        Assert.Equal(5f, GlyphRim.Radius);
        // One step of tolerance, because half of 255 is 127.5 and may round either way.
        Assert.InRange(rim[((10 + dy) * side) + 10 + dx], expected - 1, expected + 1);
    }

    /// <summary>
    /// Compares the fill picture with the glyph's bitmap pixel by pixel: an exact copy in the
    /// middle and zero throughout the margin.
    /// </summary>
    private static void AssertFill(TextAtlas atlas, GlyphBitmap glyph, GlyphQuad fill)
    {
        var m = TextAtlas.FillMargin;
        // The margin widens the picture on both sides but moves its offset by one margin only,
        // which keeps the letter itself in place.
        Assert.Equal((glyph.Width + (2 * m), glyph.Height + (2 * m), glyph.Left - m, glyph.Top - m), (fill.Width, fill.Height, fill.Left, fill.Top));
        for (var y = 0; y < fill.Height; y++)
        {
            for (var x = 0; x < fill.Width; x++)
            {
                // Shifts from picture to glyph coordinates; values below zero or past the glyph's
                // size lie in the margin.
                var (gx, gy) = (x - m, y - m);
                var inside = gx >= 0 && gy >= 0 && gx < glyph.Width && gy < glyph.Height;
                var expected = inside ? glyph.Coverage[(gy * glyph.Width) + gx] : 0;
                if (atlas.AlphaAt(fill.X + x, fill.Y + y) != expected)
                {
                    Assert.Fail($"U+{glyph.Codepoint:X4} fill differs at ({x}, {y})");
                }
            }
        }
    }

    /// <summary>
    /// Checks the rim by bounds instead of exact values: where it must cover the letter, where it
    /// must be empty, and that it grows out to its radius somewhere.
    /// </summary>
    private static void AssertRim(TextAtlas atlas, GlyphBitmap glyph, GlyphQuad rim)
    {
        var m = TextAtlas.RimMargin;
        Assert.Equal((glyph.Width + (2 * m), glyph.Height + (2 * m), glyph.Left - m, glyph.Top - m), (rim.Width, rim.Height, rim.Left, rim.Top));
        var reachedFull = false;
        for (var y = 0; y < rim.Height; y++)
        {
            for (var x = 0; x < rim.Width; x++)
            {
                var value = atlas.AlphaAt(rim.X + x, rim.Y + y);
                var (gx, gy) = (x - m, y - m);
                var under = gx >= 0 && gy >= 0 && gx < glyph.Width && gy < glyph.Height ? glyph.Coverage[(gy * glyph.Width) + gx] : 0;
                // Any coverage from 1 up counts as ink here, so even a faint edge pixel may carry
                // some rim around it.
                var near = NearestInk(glyph, gx, gy, 1);

                // Under the letter the rim is at least the letter; beyond the brush's soft edge nothing; somewhere a
                // full rim a radius (less its soft pixel) out from fully covered ink.
                if (value < under || (near > GlyphRim.Radius + 1.5f && value != 0))
                {
                    Assert.Fail($"U+{glyph.Codepoint:X4} rim is {value} at ({x}, {y}), {near:F1} px from ink covered {under}");
                }

                // Stays true once one pixel qualifies: fully opaque, off the letter, and at least
                // 4 pixels from fully covered ink at a radius of 5. Without it a rim no larger
                // than the letter would pass the checks above.
                reachedFull |= value == 255 && under == 0 && NearestInk(glyph, gx, gy, 255) >= GlyphRim.Radius - 1f;
            }
        }

        Assert.True(reachedFull, $"U+{glyph.Codepoint:X4} rim never reaches its radius");
    }

    // Distance to the nearest pixel covered at least so much, searched a little beyond the rim's reach.
    private static float NearestInk(GlyphBitmap glyph, int gx, int gy, int least)
    {
        // The search window must be larger than the brush, or a pixel just past the rim's edge
        // could not be told from one far away.
        var reach = GlyphRim.Reach + 2;
        // Stays at MaxValue if no pixel in the window is covered enough, which callers read as far
        // from ink.
        var best = float.MaxValue;
        // The window is clipped to the bitmap, since gx and gy may lie in the margin: for gx = -3
        // the search starts at column 0.
        for (var y = Math.Max(0, gy - reach); y <= Math.Min(glyph.Height - 1, gy + reach); y++)
        {
            for (var x = Math.Max(0, gx - reach); x <= Math.Min(glyph.Width - 1, gx + reach); x++)
            {
                if (glyph.Coverage[(y * glyph.Width) + x] >= least)
                {
                    // Measured between pixel positions, so an offset of 3 and 4 gives 5.
                    best = MathF.Min(best, MathF.Sqrt(((x - gx) * (x - gx)) + ((y - gy) * (y - gy))));
                }
            }
        }

        return best;
    }
}

/*
 * Paints the icon atlas in memory and inspects its pixels cell by cell. One test checks that each
 * icon fills a sensible share of its cell, has a dark rim and shows its expected colour; the other
 * compares the opaque shapes of the weapon icons pair by pair. Both find an icon's cell from its
 * sheet name and index.
 */
using Raylib_cs;
using Velkorin.Desktop.Drawing.Icons;

namespace Velkorin.Desktop.Tests.Window;

/// <summary>The icon pictures are painted on the CPU, so these run without a display.</summary>
public sealed class IconAtlasTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case paints its own atlas and Dispose
    /// frees it.
    /// </summary>
    private readonly Image _atlas = IconAtlas.Paint();

    public enum Hue { Red, Yellow, Orange, Green, Grey, Olive, Brown }

    [Theory]
    [InlineData("Health", 0, Hue.Red)]
    [InlineData("Damage", 0, Hue.Yellow)]
    [InlineData("Damage", 1, Hue.Grey)]
    [InlineData("Damage", 2, Hue.Brown)]
    [InlineData("Damage", 3, Hue.Olive)]
    [InlineData("Damage", 4, Hue.Orange)]
    [InlineData("Damage", 5, Hue.Grey)]
    [InlineData("Status", 0, Hue.Green)]
    [InlineData("Status", 1, Hue.Grey)]
    [InlineData("Status", 2, Hue.Red)]
    public void Each_icon_is_painted_in_its_colour_inside_a_dark_rim(string sheet, int index, Hue hue)
    {
        var (x0, y0) = Cell(sheet, index);
        int solid = 0, rim = 0, matching = 0;
        for (var y = 0; y < IconAtlas.CellSize; y++)
        {
            for (var x = 0; x < IconAtlas.CellSize; x++)
            {
                var c = Raylib.GetImageColor(_atlas, x0 + x, y0 + y);
                // Transparent and half-blended edge pixels are skipped, as their colours say
                // little about the paint.
                if (c.A < 200)
                {
                    continue;
                }

                solid++;
                // The dark test comes first, so a rim pixel is never counted as coloured, whatever
                // the hue.
                if (Math.Max(c.R, Math.Max(c.G, c.B)) < 60)
                {
                    rim++;
                }
                else if (Matches(c, hue))
                {
                    matching++;
                }
            }
        }

        var area = IconAtlas.CellSize * IconAtlas.CellSize;
        Assert.InRange(solid, area / 10, area * 4 / 5);
        Assert.True(rim > solid / 8, $"{sheet} {index}: rim {rim} of {solid}");
        // With 1000 solid pixels of which 300 are rim, more than 175 of the other 700 must match;
        // highlights and second colours may take the rest.
        Assert.True(matching > (solid - rim) / 4, $"{sheet} {index}: {matching} of {solid - rim} coloured pixels are {hue}");
    }

    [Fact]
    public void The_weapon_icons_have_silhouettes_of_their_own()
    {
        // Index 0 is left out; the five others give ten pairs, each compared once because b starts
        // above a.
        for (var a = 1; a <= 5; a++)
        {
            for (var b = a + 1; b <= 5; b++)
            {
                var (ax, ay) = Cell("Damage", a);
                var (bx, by) = Cell("Damage", b);
                int union = 0, differ = 0;
                for (var y = 0; y < IconAtlas.CellSize; y++)
                {
                    for (var x = 0; x < IconAtlas.CellSize; x++)
                    {
                        var inA = Raylib.GetImageColor(_atlas, ax + x, ay + y).A >= 128;
                        var inB = Raylib.GetImageColor(_atlas, bx + x, by + y).A >= 128;
                        union += inA || inB ? 1 : 0;
                        differ += inA != inB ? 1 : 0;
                    }
                }

                // Two shapes of 100 pixels sharing 80 have a union of 120 and differ in 40, which
                // just passes the limit of 36.
                Assert.True(differ > union * 0.3, $"weapons {a} and {b} overlap too much ({differ} of {union} differ)");
            }
        }
    }

    public void Dispose() => Raylib.UnloadImage(_atlas);

    /// <summary>
    /// Gives the top-left pixel of an icon's cell: a sheet's place in the list is its row and the
    /// icon's index its column. An unknown sheet or index fails the test instead of reading another
    /// cell.
    /// </summary>
    private static (int X, int Y) Cell(string sheet, int index)
    {
        for (var row = 0; row < IconSheets.All.Count; row++)
        {
            if (IconSheets.All[row].Name == sheet)
            {
                Assert.InRange(index, 0, IconSheets.All[row].Icons.Length - 1);
                return (index * IconAtlas.CellSize, row * IconAtlas.CellSize);
            }
        }

        throw new ArgumentException($"no sheet {sheet}");
    }

    /// <summary>
    /// The ranges are loose and can overlap: (220, 165, 50) counts as both yellow and orange. A
    /// match therefore means the colour fits the hue, not that it fits no other.
    /// </summary>
    private static bool Matches(Color c, Hue hue)
    {
        int r = c.R, g = c.G, b = c.B;
        return hue switch
        {
            Hue.Red => r > 150 && g < 90 && b < 100,
            Hue.Yellow => r > 200 && g > 160 && b < 120,
            Hue.Orange => r > 200 && g is > 80 and < 170 && b < 80,
            Hue.Green => g > 120 && g > r + 40 && g > b + 40,
            Hue.Grey => Math.Abs(r - g) < 25 && Math.Abs(g - b) < 25 && r > 70,
            Hue.Olive => g > r && r > b + 30 && g < 160,
            Hue.Brown => r > g + 30 && g > b + 20 && r < 200,
            _ => false,
        };
    }
}

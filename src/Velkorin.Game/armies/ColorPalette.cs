using Velkorin.Engine.Rendering;
using Velkorin.Engine.Timing;

namespace Velkorin;

/// <summary>A list of army colours that designers share between armies; read only at run time.</summary>
public sealed class ColorPalette
{
    /// <summary>The colours to choose from.</summary>
    public List<ColorRgba> colors = [];

    /// <summary>
    /// Picks one colour uniformly from the palette with the world's random source (so a seeded run picks the same).
    /// Returns false, with opaque black, when the palette is empty.
    /// </summary>
    public bool GetRandomColor(GameRandom random, out ColorRgba color)
    {
        ArgumentNullException.ThrowIfNull(random);
        color = ColorRgba.Black;
        if (colors.Count == 0)
        {
            return false;
        }

        color = colors[random.Range(0, colors.Count)];
        return true;
    }
}

using Velkorin.Engine.Rendering;

namespace FPSCounter;

/// <summary>One threshold of the colour table: values from <see cref="threshold"/> up take <see cref="color"/>.</summary>
public record struct FPSColor
{
    /// <summary>Frames per second from which the colour applies.</summary>
    public int threshold;

    /// <summary>The colour.</summary>
    public ColorRgba color;

    /// <summary>An entry of the table.</summary>
    public FPSColor(int threshold, ColorRgba color)
    {
        this.threshold = threshold;
        this.color = color;
    }
}

/// <summary>The meter's colour table, kept outside the scenes. Entries are read in list order; the last one reached wins.</summary>
public sealed class FPSColorConfig
{
    /// <summary>The thresholds in the order the designer gave them.</summary>
    public List<FPSColor> fpsColors = [];

    /// <summary>The game's table: red below 30, yellow from 30, green from 55.</summary>
    public static FPSColorConfig CreateDefault() => new()
    {
        fpsColors =
        [
            new FPSColor(0, new ColorRgba(0.95f, 0.25f, 0.2f)),
            new FPSColor(30, new ColorRgba(1f, 0.85f, 0.2f)),
            new FPSColor(55, new ColorRgba(0.35f, 0.95f, 0.35f)),
        ],
    };

    /// <summary>The colour of the last entry whose threshold the value reaches; white when none does.</summary>
    public ColorRgba GetRelevantColor(int fpsValue)
    {
        var result = ColorRgba.White;
        for (var i = 0; i < fpsColors.Count; i++)
        {
            if (fpsColors[i].threshold <= fpsValue)
            {
                result = fpsColors[i].color;
            }
        }

        return result;
    }
}

using System.Text;
using Velkorin.Engine.Core;
using Velkorin.Engine.Ui;

namespace FPSCounter;

/// <summary>Writes the counter's three figures into their labels, each coloured by the colour table.</summary>
public sealed class FPSDisplay : SceneComponent
{
    /// <summary>The colour table (scene data).</summary>
    public FPSColorConfig colorConfig = new();

    /// <summary>Shows the average (scene data).</summary>
    public RichTextLabel averageLabel = null!;

    /// <summary>Shows the lowest value (scene data).</summary>
    public RichTextLabel minLabel = null!;

    /// <summary>Shows the highest value (scene data).</summary>
    public RichTextLabel maxLabel = null!;

    private FPSCounter _fpsCounter = null!;
    private StringBuilder _averageString = null!;
    private StringBuilder _minString = null!;
    private StringBuilder _maxString = null!;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _fpsCounter = Object.Require<FPSCounter>();
        _averageString = new StringBuilder(8);
        _minString = new StringBuilder(8);
        _maxString = new StringBuilder(8);
    }

    /// <inheritdoc/>
    protected override void OnTick()
    {
        Display(averageLabel, _averageString, _fpsCounter.AverageFPS);
        Display(minLabel, _minString, _fpsCounter.MinFPS);
        Display(maxLabel, _maxString, _fpsCounter.MaxFPS);
    }

    private void Display(RichTextLabel label, StringBuilder stringBuilder, int value)
    {
        stringBuilder.Clear();
        stringBuilder.Append(value);
        label.SetCharacters(stringBuilder);
        label.Color = colorConfig.GetRelevantColor(value);
    }
}

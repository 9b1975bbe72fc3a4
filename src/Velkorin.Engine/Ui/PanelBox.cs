using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Ui;

/// <summary>A filled, optionally rounded rectangle on a canvas.</summary>
public sealed class PanelBox : UiElement
{
    /// <summary>Fill colour.</summary>
    public ColorRgba Color { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Corner roundness from 0 (square) to 1.</summary>
    public float Roundness { get; set; } = 0.2f;
}

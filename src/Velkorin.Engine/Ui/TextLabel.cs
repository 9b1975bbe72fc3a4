using Velkorin.Engine.Rendering;

namespace Velkorin.Engine.Ui;

/// <summary>Horizontal placement of text in its rectangle.</summary>
public enum TextAlignment
{
    /// <summary>Left edge.</summary>
    Left,

    /// <summary>Centred.</summary>
    Center,

    /// <summary>Right edge.</summary>
    Right,
}

/// <summary>A text on a canvas.</summary>
public class TextLabel : UiElement
{
    /// <summary>The text.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>Font size in pixels.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Text colour.</summary>
    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>Horizontal alignment.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Draws a dark outline around the glyphs so the text reads on any background.</summary>
    public bool Outline { get; set; } = true;
}

namespace Velkorin.Engine.Ui;

/// <summary>
/// A text label whose text can hold inline icons written as sprite tags ("&lt;sprite index=2&gt;"); the number
/// picks an icon from the icon sheet named by <see cref="IconSheet"/>. See <see cref="RichText"/> for the syntax.
/// </summary>
public class RichTextLabel : TextLabel
{
    /// <summary>Name of the icon sheet the sprite tags pick from (for example "Health"); empty for none.</summary>
    public string IconSheet { get; set; } = string.Empty;
}

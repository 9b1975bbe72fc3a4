using System.Globalization;
using System.Text;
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

/// <summary>
/// A text on a canvas. The text is either a string set through <see cref="Text"/> or a figure written into a buffer
/// the label keeps (<see cref="SetFigure"/>); drawing reads <see cref="Characters"/> either way.
/// </summary>
public class TextLabel : UiElement
{
    private const int FigureRoom = 32;

    // The string of the text: what Text was set to, or the buffer's characters once read; null while not made yet.
    private string? _text = string.Empty;
    private char[] _buffer = [];
    private int _length;
    private bool _bufferHoldsText;

    // The parts of the last figure, so writing the same figure again changes nothing; a null prefix means none.
    private string? _figurePrefix;
    private string? _figureSuffix;
    private string? _figureFormat;
    private NumberFormatInfo? _figureNumbers;
    private int _figureBits;

    /// <summary>The text. After <see cref="SetFigure"/> the string is made on the first read and kept until the text changes.</summary>
    public string Text
    {
        get => _text ??= new string(_buffer, 0, _length);
        set
        {
            _text = value ?? string.Empty;
            _bufferHoldsText = false;
            _figurePrefix = null;
        }
    }

    /// <summary>The characters of the text, read without making a string.</summary>
    public ReadOnlySpan<char> Characters => _bufferHoldsText ? _buffer.AsSpan(0, _length) : _text.AsSpan();

    /// <summary>Font size in pixels.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Text colour.</summary>
    public ColorRgba Color { get; set; } = ColorRgba.White;

    /// <summary>Horizontal alignment.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Draws a dark outline around the glyphs so the text reads on any background.</summary>
    public bool Outline { get; set; } = true;

    /// <summary>
    /// Sets the text to <paramref name="prefix"/>, <paramref name="value"/> written with the number format
    /// <paramref name="format"/> of <paramref name="provider"/> (the current culture when null), then
    /// <paramref name="suffix"/>. The characters go into a buffer the label keeps, so nothing is allocated once it
    /// fits; the same parts as the last call leave the text as it is.
    /// </summary>
    public void SetFigure(string prefix, float value, string format, IFormatProvider? provider = null, string suffix = "")
    {
        var numbers = NumberFormatInfo.GetInstance(provider);
        var bits = BitConverter.SingleToInt32Bits(value);

        // Bits rather than ==: 0 and -0 read "0" and "-0".
        if (_bufferHoldsText && bits == _figureBits && ReferenceEquals(numbers, _figureNumbers)
            && string.Equals(prefix, _figurePrefix, StringComparison.Ordinal)
            && string.Equals(format, _figureFormat, StringComparison.Ordinal)
            && string.Equals(suffix, _figureSuffix, StringComparison.Ordinal))
        {
            return;
        }

        Reserve(prefix.Length + FigureRoom + suffix.Length);
        prefix.CopyTo(_buffer);
        int written;
        while (!value.TryFormat(_buffer.AsSpan(prefix.Length, _buffer.Length - prefix.Length - suffix.Length), out written, format, numbers))
        {
            Reserve(_buffer.Length * 2);
        }

        suffix.CopyTo(_buffer.AsSpan(prefix.Length + written));
        _length = prefix.Length + written + suffix.Length;
        _bufferHoldsText = true;
        _text = null;
        (_figurePrefix, _figureSuffix, _figureFormat, _figureNumbers, _figureBits) = (prefix, suffix, format, numbers, bits);
    }

    /// <summary>
    /// Sets the text to the characters of a builder, copied into a buffer the label keeps, so a builder refilled each
    /// frame costs no allocation once the buffer fits.
    /// </summary>
    public void SetCharacters(StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Reserve(builder.Length);
        builder.CopyTo(0, _buffer.AsSpan(), builder.Length);
        _length = builder.Length;
        _bufferHoldsText = true;
        _text = null;
        _figurePrefix = null;
    }

    private void Reserve(int capacity)
    {
        if (_buffer.Length < capacity)
        {
            Array.Resize(ref _buffer, Math.Max(capacity, _buffer.Length * 2));
        }
    }
}

namespace Velkorin.Engine.Ui;

/// <summary>What a piece of rich text is.</summary>
public enum RichTextRunKind
{
    /// <summary>Plain characters, drawn as they are.</summary>
    Text,

    /// <summary>An inline icon picked by its index in the label's icon sheet.</summary>
    Sprite,
}

/// <summary>One piece of a rich text: a range of plain characters, or one icon.</summary>
/// <param name="Kind">Text or icon.</param>
/// <param name="Start">First character of the run in the parsed text (for an icon, the tag's '&lt;').</param>
/// <param name="Length">Number of characters of the run (for an icon, the tag's length).</param>
/// <param name="SpriteIndex">The icon's index; 0 for a text run.</param>
public readonly record struct RichTextRun(RichTextRunKind Kind, int Start, int Length, int SpriteIndex);

/// <summary>
/// Splits a text into plain runs and icon runs without allocating. An icon is written
/// <c>&lt;sprite index=N&gt;</c> (also with quotes around N, spaces around '=', any letter case); anything else that
/// looks like a tag, or a tag with a bad or missing number, stays plain text so a typo shows on screen.
/// </summary>
public static class RichText
{
    /// <summary>Highest icon index a tag may name; longer numbers are a malformed tag.</summary>
    public const int MaxSpriteIndex = 9999;

    /// <summary>A reader over the runs of a text: <c>foreach (var run in RichText.Runs(text))</c>.</summary>
    public static RichTextRunReader Runs(ReadOnlySpan<char> text) => new(text);

    /// <summary>
    /// Reads the sprite tag that starts at <paramref name="start"/> (which must be a '&lt;'); gives its length and icon
    /// index, or false when the text there is not a well-formed sprite tag.
    /// </summary>
    public static bool TryReadSpriteTag(ReadOnlySpan<char> text, int start, out int length, out int spriteIndex)
    {
        length = 0;
        spriteIndex = 0;
        if ((uint)start >= (uint)text.Length || text[start] != '<')
        {
            return false;
        }

        var i = start + 1;
        if (!Keyword(text, ref i, "sprite") || !SkipSpaces(text, ref i))
        {
            return false;
        }

        if (!Keyword(text, ref i, "index"))
        {
            return false;
        }

        SkipSpaces(text, ref i);
        if (i >= text.Length || text[i] != '=')
        {
            return false;
        }

        i++;
        SkipSpaces(text, ref i);
        var quote = i < text.Length && text[i] is '"' or '\'' ? text[i] : '\0';
        if (quote != '\0')
        {
            i++;
        }

        var digits = 0;
        var value = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i]))
        {
            value = (value * 10) + (text[i] - '0');
            digits++;
            i++;
            if (value > MaxSpriteIndex)
            {
                return false;
            }
        }

        if (digits == 0)
        {
            return false;
        }

        if (quote != '\0')
        {
            if (i >= text.Length || text[i] != quote)
            {
                return false;
            }

            i++;
        }

        SkipSpaces(text, ref i);
        if (i >= text.Length || text[i] != '>')
        {
            return false;
        }

        length = i + 1 - start;
        spriteIndex = value;
        return true;
    }

    private static bool Keyword(ReadOnlySpan<char> text, ref int i, string word)
    {
        if (text.Length - i < word.Length || !text.Slice(i, word.Length).Equals(word, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        i += word.Length;
        return true;
    }

    // True when at least one space was skipped.
    private static bool SkipSpaces(ReadOnlySpan<char> text, ref int i)
    {
        var from = i;
        while (i < text.Length && text[i] == ' ')
        {
            i++;
        }

        return i > from;
    }
}

/// <summary>Enumerates the runs of a rich text; a ref struct over the text, so reading allocates nothing.</summary>
public ref struct RichTextRunReader
{
    private readonly ReadOnlySpan<char> _text;
    private int _position;

    /// <summary>A reader at the start of the text.</summary>
    public RichTextRunReader(ReadOnlySpan<char> text)
    {
        _text = text;
        _position = 0;
        Current = default;
    }

    /// <summary>The run read last.</summary>
    public RichTextRun Current { get; private set; }

    /// <summary>Lets the reader be used in a foreach.</summary>
    public readonly RichTextRunReader GetEnumerator() => this;

    /// <summary>Reads the next run; false at the end of the text.</summary>
    public bool MoveNext()
    {
        if (_position >= _text.Length)
        {
            return false;
        }

        var start = _position;
        if (RichText.TryReadSpriteTag(_text, start, out var tagLength, out var index))
        {
            _position += tagLength;
            Current = new RichTextRun(RichTextRunKind.Sprite, start, tagLength, index);
            return true;
        }

        // Plain text runs up to the next well-formed tag; a '<' that starts no tag is part of the text.
        var i = start + 1;
        while (i < _text.Length)
        {
            var next = _text[i..].IndexOf('<');
            if (next < 0)
            {
                i = _text.Length;
                break;
            }

            i += next;
            if (RichText.TryReadSpriteTag(_text, i, out _, out _))
            {
                break;
            }

            i++;
        }

        _position = i;
        Current = new RichTextRun(RichTextRunKind.Text, start, i - start, 0);
        return true;
    }
}

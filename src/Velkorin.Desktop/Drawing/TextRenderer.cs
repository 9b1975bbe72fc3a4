using System.Numerics;
using System.Text;
using Raylib_cs;
using Velkorin.Engine.Logging;

namespace Velkorin.Desktop.Drawing;

/// <summary>Which face of the shipped font to draw with.</summary>
public enum FontStyle
{
    /// <summary>DejaVu Sans.</summary>
    Regular,

    /// <summary>DejaVu Sans Bold.</summary>
    Bold,
}

/// <summary>
/// Every piece of text on screen goes through here: a single-line run drawn at a position with a size and colour,
/// and the same run measured. Lines are boxes of <c>size</c> pixels with the baseline at
/// <see cref="BaselineOffset"/>; callers that lay out more (alignment, inline icons, several lines) build on
/// these two operations.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; text is drawn smaller from it with filtering.</summary>
    public const int AtlasSize = 64;

    private const string FontFolder = "Assets/Fonts";
    private const string RegularFile = "DejaVuSans.ttf";
    private const string BoldFile = "DejaVuSans-Bold.ttf";
    private static readonly Lock PreparedLock = new();
    private static (string Folder, Task<FontRaster> Regular, Task<FontRaster> Bold)? _prepared;
    private readonly FontFace _regular;
    private readonly FontFace _bold;

    private TextRenderer(FontFace regular, FontFace bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>True when the shipped font loaded (false: raylib's debugging font stands in).</summary>
    public bool HasShippedFont => _regular.IsShipped;

    /// <summary>
    /// Loads the shipped fonts from the output folder (or <paramref name="folder"/>); needs the window. A missing
    /// file falls back to raylib's built-in font with a warning rather than stopping the game.
    /// </summary>
    public static TextRenderer Load(IGameLog log, string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, FontFolder);
        var (regularFile, boldFile) = (Path.Combine(folder, RegularFile), Path.Combine(folder, BoldFile));
        Task<FontRaster>? regularRaster = null, boldRaster = null;
        lock (PreparedLock)
        {
            if (_prepared is { } p && p.Folder == folder)
            {
                (regularRaster, boldRaster) = (p.Regular, p.Bold);
                _prepared = null;
            }
        }

        var codepoints = GlyphSet.Codepoints();
        var regular = FontFace.Load(regularRaster?.GetAwaiter().GetResult() ?? FontRaster.Make(regularFile, codepoints), regularFile, log);
        var bold = FontFace.Load(boldRaster?.GetAwaiter().GetResult() ?? FontRaster.Make(boldFile, codepoints), boldFile, log);
        return new TextRenderer(regular, bold);
    }

    /// <summary>
    /// Starts rasterising the two fonts on worker threads, so that a window opened later only uploads them: the glyphs
    /// are made while the program does its other start-up work. The next <see cref="Load"/> from that folder takes them.
    /// </summary>
    public static void StartRasterising(string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, FontFolder);
        var codepoints = GlyphSet.Codepoints();
        var regularFile = Path.Combine(folder, RegularFile);
        var boldFile = Path.Combine(folder, BoldFile);
        lock (PreparedLock)
        {
            _prepared ??= (folder, Task.Run(() => FontRaster.Make(regularFile, codepoints)), Task.Run(() => FontRaster.Make(boldFile, codepoints)));
        }
    }

    /// <summary>Distance from the top of a line box to the baseline, for text of this size.</summary>
    public float BaselineOffset(float size, FontStyle style = FontStyle.Regular) => Face(style).BaselineRatio * size;

    /// <summary>Distance between the tops of two lines of this size.</summary>
    public static float LineSpacing(float size) => size * 1.15f;

    /// <summary>Width in pixels of a single-line run of text.</summary>
    public float Measure(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular)
    {
        var face = Face(style);
        var scale = size / face.BaseSize;
        var width = 0f;
        var i = 0;
        while (i < text.Length)
        {
            width += face.Advance(NextCodepoint(text, ref i)) * scale;
        }

        return width;
    }

    /// <summary>Draws a single-line run with its line box's top left at <paramref name="position"/>; returns its width.</summary>
    public float Draw(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular)
    {
        var face = Face(style);
        var scale = size / face.BaseSize;
        var x = position.X;
        var i = 0;
        while (i < text.Length)
        {
            var codepoint = NextCodepoint(text, ref i);
            if (!IsBlank(codepoint))
            {
                Raylib.DrawTextCodepoint(face.Font, codepoint, new Vector2(x, position.Y), size, color);
            }

            x += face.Advance(codepoint) * scale;
        }

        return x - position.X;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }

    private FontFace Face(FontStyle style) => style == FontStyle.Bold ? _bold : _regular;

    private static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        if (Rune.DecodeFromUtf16(text[i..], out var rune, out var used) != System.Buffers.OperationStatus.Done)
        {
            used = 1;
            rune = Rune.ReplacementChar;
        }

        i += used;
        return rune.Value;
    }

    private static bool IsBlank(int codepoint) => codepoint is ' ' or '\t' or '\n' or '\r' or 0xA0 or 0x2009 or 0x202F;
}

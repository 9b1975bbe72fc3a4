using System.Numerics;
using System.Text;
using Raylib_cs;
using Velkorin.Engine.Logging;

namespace Velkorin.Desktop.Drawing.Text;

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
/// its dark rim, and the same run measured. Lines are boxes of <c>size</c> pixels with the baseline at
/// <see cref="BaselineOffset"/>; callers that lay out more (alignment, inline icons, several lines) build on
/// these operations. Both faces and the screen's shapes share one texture, so text and the panels under it batch
/// into one draw.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    // Below this size a rim is drawn twice.
    private const float SmallText = 20f;

    private const string FontFolder = "Assets/Fonts";
    private const string RegularFile = "DejaVuSans.ttf";
    private const string BoldFile = "DejaVuSans-Bold.ttf";

    // The stand-in font has no rim pictures: its rim is copies of the glyphs in the eight directions.
    private static readonly Vector2[] StandInRimDirections =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    private static readonly Lock PreparedLock = new();
    private static (string Folder, Task<Prepared> Task)? _prepared;
    private readonly FontFace _regular;
    private readonly FontFace _bold;
    private readonly Texture2D _texture;
    private readonly float _inverseWidth;
    private readonly float _inverseHeight;

    private TextRenderer(TextAtlas atlas, Texture2D texture)
    {
        _regular = atlas.Regular is { } r ? FontFace.Shipped(r) : FontFace.StandIn();
        _bold = atlas.Bold is { } b ? FontFace.Shipped(b) : FontFace.StandIn();
        _texture = texture;
        _inverseWidth = 1f / atlas.Width;
        _inverseHeight = 1f / atlas.Height;
    }

    /// <summary>True when the shipped font loaded (false: raylib's debugging font stands in).</summary>
    public bool HasShippedFont => _regular.IsShipped;

    /// <summary>The texture holding both faces' glyphs, their rims and the shapes' white square.</summary>
    public Texture2D Texture => _texture;

    /// <summary>
    /// Loads the shipped fonts from the output folder (or <paramref name="folder"/>); needs the window. A missing
    /// file falls back to raylib's built-in font with a warning rather than stopping the game. From then on the
    /// screen's shapes are drawn from the atlas's white square.
    /// </summary>
    public static TextRenderer Load(IGameLog log, string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, FontFolder);
        Task<Prepared>? early = null;
        lock (PreparedLock)
        {
            if (_prepared is { } p && p.Folder == folder)
            {
                early = p.Task;
                _prepared = null;
            }
        }

        var (atlas, image) = early?.GetAwaiter().GetResult() ?? Prepare(folder);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        foreach (var (table, file) in new[] { (atlas.Regular, RegularFile), (atlas.Bold, BoldFile) })
        {
            if (table is null)
            {
                log.Warning($"The font \"{Path.Combine(folder, file)}\" could not be loaded; text uses raylib's built-in font.");
            }
        }

        Raylib.SetShapesTexture(texture, TextAtlas.WhiteArea);
        return new TextRenderer(atlas, texture);
    }

    /// <summary>
    /// Starts rasterising the two fonts and building their atlas on worker threads, so that a window opened later only
    /// uploads it: the glyphs are made while the program does its other start-up work. The next <see cref="Load"/>
    /// from that folder takes them.
    /// </summary>
    public static void StartRasterising(string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, FontFolder);
        lock (PreparedLock)
        {
            _prepared ??= (folder, Task.Run(() => Prepare(folder)));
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
        => Run(text, position, size, color, style, rim: false);

    /// <summary>
    /// Draws the dark rim of a run placed as <see cref="Draw"/> places it: drawn under the run (all of a line's rims
    /// first), it outlines the glyphs so the text reads on any background. Returns the run's width.
    /// </summary>
    public float DrawRim(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontStyle style = FontStyle.Regular)
    {
        var face = Face(style);
        if (face.IsShipped)
        {
            // Small text minifies its rim into a faint pixel; a second pass darkens it to what the letters need.
            if (size < SmallText)
            {
                Run(text, position, size, color, style, rim: true);
            }

            return Run(text, position, size, color, style, rim: true);
        }

        var thickness = MathF.Max(1f, size / 16f);
        for (var d = 0; d < StandInRimDirections.Length; d++)
        {
            Run(text, position + (StandInRimDirections[d] * thickness), size, color, style, rim: false);
        }

        return Measure(text, size, style);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (Raylib.GetShapesTexture().Id == _texture.Id)
        {
            Raylib.SetShapesTexture(default, default);
        }

        Raylib.UnloadTexture(_texture);
    }

    /// <summary>Rasterises the fonts (the bold one on a second worker), packs their atlas and makes its picture.</summary>
    private static Prepared Prepare(string folder)
    {
        var codepoints = GlyphSet.Codepoints();
        var bold = Task.Run(() => FontRaster.Make(Path.Combine(folder, BoldFile), codepoints));
        var regular = FontRaster.Make(Path.Combine(folder, RegularFile), codepoints);
        var atlas = TextAtlas.Build(regular, bold.GetAwaiter().GetResult());
        return new Prepared(atlas, atlas.ToImage());
    }

    private float Run(ReadOnlySpan<char> text, Vector2 position, float size, Color color, FontStyle style, bool rim)
    {
        var face = Face(style);
        var scale = size / face.BaseSize;
        var x = position.X;
        var i = 0;
        if (face.Glyphs is not { } glyphs)
        {
            var font = Raylib.GetFontDefault();
            while (i < text.Length)
            {
                var codepoint = NextCodepoint(text, ref i);
                if (!IsBlank(codepoint))
                {
                    Raylib.DrawTextCodepoint(font, codepoint, new Vector2(x, position.Y), size, color);
                }

                x += face.Advance(codepoint) * scale;
            }

            return x - position.X;
        }

        Rlgl.SetTexture(_texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        while (i < text.Length)
        {
            var codepoint = NextCodepoint(text, ref i);
            ref readonly var glyph = ref glyphs.Find(codepoint);
            if (glyph.HasInk && !IsBlank(codepoint))
            {
                Quad(rim ? glyph.Rim : glyph.Fill, x, position.Y, scale);
            }

            x += face.Advance(codepoint) * scale;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        return x - position.X;
    }

    private void Quad(in GlyphQuad quad, float penX, float top, float scale)
    {
        var screen = TextAtlas.ScreenRect(quad, penX, top, scale);
        var u0 = quad.X * _inverseWidth;
        var v0 = quad.Y * _inverseHeight;
        var u1 = (quad.X + quad.Width) * _inverseWidth;
        var v1 = (quad.Y + quad.Height) * _inverseHeight;
        var (x0, y0) = (screen.X, screen.Y);
        var (x1, y1) = (screen.X + screen.Width, screen.Y + screen.Height);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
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

    private readonly record struct Prepared(TextAtlas Atlas, Image Image);
}

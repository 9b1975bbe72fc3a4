using System.Numerics;
using Raylib_cs;
using Velkorin.Desktop.Drawing.Icons;
using Velkorin.Desktop.Drawing.Text;
using Velkorin.Engine.Ui;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// Lays out and draws text labels: lines centred vertically in the label's rectangle, each aligned across it, with
/// a dark outline when asked. Rich-text labels get their sprite tags drawn as icons from their sheet, as tall as
/// the text and standing on its baseline; a tag naming no icon stays visible as text.
/// </summary>
internal sealed class LabelDrawer(TextRenderer text, IconAtlas icons)
{
    public void Draw(TextLabel label)
    {
        var content = label.Characters;
        if (content.IsEmpty || label.Color.A <= 0f)
        {
            return;
        }

        var sheet = label is RichTextLabel rich && rich.IconSheet.Length > 0 ? rich.IconSheet : null;
        var size = label.FontSize * label.Scale;
        var rect = label.Rect;
        var lineCount = content.Count('\n') + 1;
        var spacing = TextRenderer.LineSpacing(size);
        var y = rect.Y + ((rect.Height - (size + ((lineCount - 1) * spacing))) * 0.5f);
        var color = RaylibConvert.ToColor(label.Color);
        var rim = new Color((byte)10, (byte)10, (byte)14, (byte)(240 * label.Color.A));
        var isRich = label is RichTextLabel;

        while (true)
        {
            var end = content.IndexOf('\n');
            var line = end < 0 ? content : content[..end];
            var width = MeasureLine(line, size, sheet, isRich);
            var x = label.Alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.X + rect.Width - width,
                _ => rect.X + ((rect.Width - width) * 0.5f),
            };

            // The whole line's rim goes under its letters, so a rim never covers the letter beside it; the icons,
            // which overlap no letter, come last, so the letters and rims of a line share one texture.
            if (label.Outline)
            {
                DrawLine(line, new Vector2(x, y), size, rim, sheet, isRich, LinePass.Rims);
            }

            DrawLine(line, new Vector2(x, y), size, color, sheet, isRich, LinePass.Letters);
            if (sheet is not null)
            {
                DrawLine(line, new Vector2(x, y), size, color, sheet, isRich, LinePass.Icons);
            }
            if (end < 0)
            {
                break;
            }

            content = content[(end + 1)..];
            y += spacing;
        }
    }

    /// <summary>Width of one line; icons count as squares of the icon size.</summary>
    public float MeasureLine(ReadOnlySpan<char> line, float size, string? sheet, bool isRich)
    {
        if (!isRich)
        {
            return text.Measure(line, size);
        }

        var width = 0f;
        foreach (var run in RichText.Runs(line))
        {
            width += run.Kind == RichTextRunKind.Sprite && sheet is not null && icons.TryGetIcon(sheet, run.SpriteIndex, out _)
                ? IconSize(size)
                : text.Measure(line.Slice(run.Start, run.Length), size);
        }

        return width;
    }

    private void DrawLine(ReadOnlySpan<char> line, Vector2 position, float size, Color color, string? sheet, bool isRich, LinePass pass)
    {
        if (!isRich)
        {
            DrawRun(line, position, size, color, pass);
            return;
        }

        var x = position.X;
        foreach (var run in RichText.Runs(line))
        {
            if (run.Kind == RichTextRunKind.Sprite && sheet is not null && icons.TryGetIcon(sheet, run.SpriteIndex, out var source))
            {
                var iconSize = IconSize(size);
                if (pass == LinePass.Icons)
                {
                    // The icon stands on the baseline and dips a little below it, as round letters do.
                    var bottom = position.Y + (text.BaselineOffset(size) * 1.06f);
                    var target = new Rectangle(x, bottom - iconSize, iconSize, iconSize);
                    Raylib.DrawTexturePro(icons.Texture, source, target, Vector2.Zero, 0f, new Color((byte)255, (byte)255, (byte)255, color.A));
                }

                x += iconSize;
            }
            else
            {
                x += DrawRun(line.Slice(run.Start, run.Length), new Vector2(x, position.Y), size, color, pass);
            }
        }
    }

    private float DrawRun(ReadOnlySpan<char> run, Vector2 position, float size, Color color, LinePass pass) => pass switch
    {
        LinePass.Rims => text.DrawRim(run, position, size, color),
        LinePass.Letters => text.Draw(run, position, size, color),
        _ => text.Measure(run, size),
    };

    // As tall as the text above its baseline, a touch more.
    private float IconSize(float size) => text.BaselineOffset(size) * 1.1f;

    private enum LinePass
    {
        Rims,
        Letters,
        Icons,
    }
}

using System.Numerics;
using Raylib_cs;
using Velkorin.Desktop.Drawing.Icons;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Ui;

namespace Velkorin.Desktop.Drawing;

/// <summary>Draws every off-screen indicator that points somewhere: an arrow at the edge and its icon just inside it.</summary>
internal sealed class OffScreenIndicatorDrawer(IconAtlas icons)
{
    private const float ArrowLength = 24f;
    private const float ArrowHalfWidth = 15f;
    private const float IconSize = 40f;
    private static readonly Color Rim = new(20, 22, 26, 220);

    private readonly List<OffScreenIndicator> _indicators = [];

    public void Draw(World world, CameraView camera)
    {
        _indicators.Clear();
        world.FindAll(_indicators);
        for (var i = 0; i < _indicators.Count; i++)
        {
            var indicator = _indicators[i];
            if (indicator.TryGetEdgePlacement(camera, out var position, out var direction))
            {
                DrawArrow(position, direction, RaylibConvert.ToColor(indicator.ArrowColor.WithAlpha(1f)));
                DrawIcon(indicator.OffScreenIcon, position - (direction * (IconSize * 0.5f + 4f)));
            }
        }

        _indicators.Clear();
    }

    private static void DrawArrow(Vector2 centre, Vector2 direction, Color color)
    {
        var side = new Vector2(-direction.Y, direction.X);
        var tip = centre + (direction * ArrowLength);
        var left = centre + (side * ArrowHalfWidth);
        var right = centre - (side * ArrowHalfWidth);

        // raylib fills counter-clockwise triangles only: order the corners by the sign of their turn.
        var rimGrow = 3f;
        FillTriangle(tip + (direction * rimGrow), left + (side * rimGrow) - (direction * rimGrow), right - (side * rimGrow) - (direction * rimGrow), Rim);
        FillTriangle(tip, left, right, color);
    }

    private static void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross < 0f)
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
        else
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
    }

    private void DrawIcon(IconRef icon, Vector2 centre)
    {
        if (!icon.IsSet || !icons.TryGetIcon(icon.Sheet, icon.Index, out var source))
        {
            return;
        }

        var dest = new Rectangle(centre.X - (IconSize * 0.5f), centre.Y - (IconSize * 0.5f), IconSize, IconSize);
        Raylib.DrawTexturePro(icons.Texture, source, dest, Vector2.Zero, 0f, Color.White);
    }
}

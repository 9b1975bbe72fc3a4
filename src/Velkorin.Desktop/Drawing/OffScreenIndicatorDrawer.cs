using System.Numerics;
using Raylib_cs;
using Velkorin.Desktop.Drawing.Icons;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Ui;

namespace Velkorin.Desktop.Drawing;

/// <summary>
/// Draws every off-screen indicator that points somewhere: a dart-shaped arrow at the edge and its icon just inside it,
/// both sized for a 1280×720 screen and scaled with the window.
/// </summary>
internal sealed class OffScreenIndicatorDrawer(IconAtlas icons)
{
    // From the arrow's centre: the tip ahead, the back corners behind and to the sides, the notch between them.
    private const float TipAhead = 20f;
    private const float BackBehind = 12f;
    private const float BackHalfWidth = 13f;
    private const float NotchBehind = 4f;
    private const float Rim = 3f;
    private static readonly Color RimColor = new(20, 22, 26, 220);

    private readonly OffScreenArrows _arrows = new();

    public void Draw(World world, CameraView camera)
    {
        _arrows.Place(world, camera);
        var scale = _arrows.Scale;
        for (var i = 0; i < _arrows.Count; i++)
        {
            var indicator = _arrows.IndicatorAt(i);
            DrawArrow(_arrows.PositionAt(i), _arrows.DirectionAt(i), scale, RaylibConvert.ToColor(indicator.ArrowColor.WithAlpha(1f)));
            DrawIcon(indicator.OffScreenIcon, _arrows.IconCentreAt(i), OffScreenArrows.IconSize * scale);
        }
    }

    private static void DrawArrow(Vector2 centre, Vector2 direction, float scale, Color color)
    {
        // The dark rim first, the same dart grown by the rim's width, then the coloured dart over it.
        DrawDart(centre, direction, scale, Rim * scale, RimColor);
        DrawDart(centre, direction, scale, 0f, color);
    }

    private static void DrawDart(Vector2 centre, Vector2 direction, float scale, float grow, Color color)
    {
        var side = new Vector2(-direction.Y, direction.X);
        var tip = centre + (direction * ((TipAhead * scale) + (grow * 1.6f)));
        var back = centre - (direction * ((BackBehind * scale) + grow));
        var left = back + (side * ((BackHalfWidth * scale) + (grow * 1.6f)));
        var right = back - (side * ((BackHalfWidth * scale) + (grow * 1.6f)));
        var notch = centre - (direction * ((NotchBehind * scale) + grow));
        FillTriangle(tip, left, notch, color);
        FillTriangle(tip, notch, right, color);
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

    private void DrawIcon(IconRef icon, Vector2 centre, float size)
    {
        if (!icon.IsSet || !icons.TryGetIcon(icon.Sheet, icon.Index, out var source))
        {
            return;
        }

        var dest = new Rectangle(centre.X - (size * 0.5f), centre.Y - (size * 0.5f), size, size);
        Raylib.DrawTexturePro(icons.Texture, source, dest, Vector2.Zero, 0f, Color.White);
    }
}

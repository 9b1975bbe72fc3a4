/*
 * Each Draw call sorts the world's canvases into a scratch list, gathers each canvas's elements
 * into a second one, and hands the active ones to DrawElement, which picks a drawing routine by
 * type. Later drawing covers earlier, so the sort order and the hierarchy order decide what lies
 * on top. Buttons and panels share DrawBox, while text goes through the two drawers passed in.
 */
using System.Numerics;
using Raylib_cs;
using Velkorin.Desktop.Drawing.Text;
using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Ui;

namespace Velkorin.Desktop.Drawing;

/// <summary>Draws the live canvases over the 3D view, lowest sort order first; elements in hierarchy order.</summary>
internal sealed class CanvasDrawer(TextRenderer text, LabelDrawer labels)
{
    private const float ButtonRoundness = 0.35f;
    private const int CornerSegments = 8;

    /// <summary>
    /// Both lists are kept between frames so that their capacity is reused; their contents are
    /// valid only during Draw.
    /// </summary>
    private readonly List<ScreenCanvas> _sorted = [];
    private readonly List<UiElement> _elements = [];

    public void Draw(World world)
    {
        SortCanvases(world.Rendering.Canvases);
        for (var c = 0; c < _sorted.Count; c++)
        {
            _elements.Clear();
            _sorted[c].Object.GetAllInChildren(_elements);
            for (var e = 0; e < _elements.Count; e++)
            {
                var element = _elements[e];
                if (element.IsActiveAndEnabled)
                {
                    DrawElement(element);
                }
            }
        }

        // Emptied at the end too, so that no references to canvases or elements are held until the
        // next frame.
        _elements.Clear();
        _sorted.Clear();
    }

    private void DrawElement(UiElement element)
    {
        // An element whose type matches no case draws nothing, so a new kind of element needs a
        // case here.
        switch (element)
        {
            case PanelBox panel:
                DrawBox(RaylibConvert.ToRectangle(panel.Rect), panel.Roundness, RaylibConvert.ToColor(panel.Color));
                break;
            case ButtonControl button:
                DrawButton(button);
                break;
            case TextLabel label:
                labels.Draw(label);
                break;
            case OnScreenJoystick joystick:
                DrawJoystick(joystick);
                break;
        }
    }

    private static void DrawJoystick(OnScreenJoystick joystick)
    {
        if (!joystick.IsInUse)
        {
            return;
        }

        var center = joystick.BaseCenter;
        var knob = joystick.KnobCenter;
        var baseColor = RaylibConvert.ToColor(joystick.BaseColor);
        // The rim is the base colour at 2.5 times its alpha, capped at 1: 0.3 becomes 0.75, and
        // 0.5 becomes 1.
        var rim = RaylibConvert.ToColor(joystick.BaseColor.WithAlpha(MathF.Min(1f, joystick.BaseColor.A * 2.5f)));
        var radius = joystick.ScreenBaseRadius;
        Raylib.DrawCircleV(center, radius, baseColor);
        // The rim's thickness, 3 times the scale, is taken inwards, so the joystick's outer radius
        // stays the same.
        Raylib.DrawRing(center, radius - (3f * joystick.Scale), radius, 0f, 360f, 48, rim);
        Raylib.DrawCircleV(knob, joystick.ScreenKnobRadius, RaylibConvert.ToColor(joystick.KnobColor));
    }

    private void DrawButton(ButtonControl button)
    {
        var rect = button.Rect;
        var fill = button.IsPressed ? RaylibConvert.Scale(button.Color, 0.72f) : button.Color;
        DrawBox(RaylibConvert.ToRectangle(rect), ButtonRoundness, RaylibConvert.ToColor(fill));
        if (button.Caption.Length == 0)
        {
            return;
        }

        // The font size is scaled before measuring, so the width used for centring is the one
        // drawn. A caption wider than the button sticks out equally on both sides.
        var size = button.FontSize * button.Scale;
        var width = text.Measure(button.Caption, size, FontStyle.Bold);
        var centre = rect.Center;
        text.Draw(button.Caption, new Vector2(centre.X - (width * 0.5f), centre.Y - (size * 0.5f)), size, RaylibConvert.ToColor(button.CaptionColor), FontStyle.Bold);
    }

    private static void DrawBox(Rectangle rect, float roundness, Color color)
    {
        // A fully transparent colour or a rectangle without area would show nothing, so no draw
        // call is spent on it.
        if (color.A == 0 || rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (roundness <= 0f)
        {
            Raylib.DrawRectangleRec(rect, color);
        }
        else
        {
            Raylib.DrawRectangleRounded(rect, Math.Min(roundness, 1f), CornerSegments, color);
        }
    }

    // Insertion sort: stable (equal orders keep their registration order) and allocation-free.
    private void SortCanvases(List<ScreenCanvas> canvases)
    {
        _sorted.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var at = _sorted.Count;
            // The strict comparison keeps ties in order: with orders 2, 1, 1 the first 1 moves
            // before the 2, and the second stops behind the first.
            while (at > 0 && _sorted[at - 1].SortOrder > canvas.SortOrder)
            {
                at--;
            }

            _sorted.Insert(at, canvas);
        }
    }
}

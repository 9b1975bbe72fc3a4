using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Ui;

/// <summary>A screen rectangle in pixels, origin top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>True when the point is inside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The centre.</summary>
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));
}

/// <summary>
/// Base of every element on a canvas. Its rectangle is placed in the rectangle of its parent element (or the
/// screen): the anchor is a point of the parent given as fractions, the offset moves it by pixels, the pivot is the
/// point of the element that sits there. Offset, size and font sizes are layout units: pixels times the scale of the
/// element's canvas, so a canvas that scales with the screen keeps its layout at any window size.
/// </summary>
public abstract class UiElement : SceneComponent
{
    /// <summary>Point of the parent rectangle (0…1 each way) the element hangs from.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pixel offset from the anchor.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Size in pixels.</summary>
    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>Point of the element (0…1 each way) placed at the anchor.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pixels per layout unit: the scale of the canvas the element is on (1 when it does not scale).</summary>
    public float Scale => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The nearest canvas at or above the element's object, or null.</summary>
    public ScreenCanvas? Canvas
    {
        get
        {
            for (var o = Object; o is not null; o = o.Parent)
            {
                var canvas = o.Get<ScreenCanvas>();
                if (canvas is not null)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    /// <summary>True while the element is live and its canvas (if any) is switched on, so a player can see it.</summary>
    public bool IsShown => IsActiveAndEnabled && (Canvas?.IsActiveAndEnabled ?? true);

    /// <summary>Places the element's pivot at an absolute screen pixel position.</summary>
    public void SetScreenPosition(Vector2 pixels)
    {
        var parent = ParentRect();
        Offset = (pixels - new Vector2(parent.X + (Anchor.X * parent.Width), parent.Y + (Anchor.Y * parent.Height))) / Scale;
    }

    /// <summary>The screen position of the element's pivot.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var parent = ParentRect();
            return new Vector2(parent.X + (Anchor.X * parent.Width), parent.Y + (Anchor.Y * parent.Height)) + (Offset * Scale);
        }
    }

    /// <summary>The element's rectangle on the screen now, in pixels.</summary>
    public ScreenRect Rect
    {
        get
        {
            var p = ScreenPosition;
            var size = Size * Scale;
            return new ScreenRect(p.X - (Pivot.X * size.X), p.Y - (Pivot.Y * size.Y), size.X, size.Y);
        }
    }

    private ScreenRect ParentRect()
    {
        for (var o = Object.Parent; o is not null; o = o.Parent)
        {
            var element = o.Get<UiElement>();
            if (element is not null)
            {
                return element.Rect;
            }
        }

        return new ScreenRect(0, 0, World.Screen.Width, World.Screen.Height);
    }
}

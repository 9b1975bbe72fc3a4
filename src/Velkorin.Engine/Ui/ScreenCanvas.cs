using Velkorin.Engine.Core;

namespace Velkorin.Engine.Ui;

/// <summary>A screen-space canvas: the UI elements on its object and below it are drawn over the 3D view.</summary>
public sealed class ScreenCanvas : SceneComponent
{
    /// <summary>Canvases with a higher order are drawn on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// Screen height in pixels at which one layout unit is one pixel; the canvas scales its elements with the screen
    /// from there (by the smaller of the height and width ratios, against a 16:9 reference). 0 keeps pixels.
    /// </summary>
    public float ReferenceHeight { get; set; }

    /// <summary>Pixels per layout unit of the elements on this canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ReferenceHeight <= 0f)
            {
                return 1f;
            }

            var screen = World.Screen;
            var referenceWidth = ReferenceHeight * 16f / 9f;
            return MathF.Min(screen.Height / ReferenceHeight, screen.Width / referenceWidth);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled() => World.Rendering.Canvases.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisabled() => World.Rendering.Canvases.Remove(this);
}

using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// Blade tints made from the colour of the ground the grass grows on: the roots take the ground's own colour so the
/// lawn blends into it, the tips a lighter, warmer shade of it. Tall grass, which armies hide in, is darker at the
/// root and keeps a deeper green at the tip, so patches stand out from the open ground.
/// </summary>
public static class GrassTints
{
    /// <summary>Root and tip tints of open ground grass on <paramref name="ground"/>.</summary>
    public static (ColorRgba Bottom, ColorRgba Top) Lawn(ColorRgba ground) =>
        (ground, Shade(ground, 1.3f, 0.07f, 0.09f, 0.02f));

    /// <summary>Root and tip tints of tall grass on <paramref name="ground"/>.</summary>
    public static (ColorRgba Bottom, ColorRgba Top) Tall(ColorRgba ground) =>
        (Shade(ground, 0.42f, 0, 0.02f, 0), Shade(ground, 0.95f, 0.02f, 0.06f, 0));

    private static ColorRgba Shade(ColorRgba c, float scale, float addR, float addG, float addB) => new(
        Math.Clamp((c.R * scale) + addR, 0f, 1f),
        Math.Clamp((c.G * scale) + addG, 0f, 1f),
        Math.Clamp((c.B * scale) + addB, 0f, 1f));
}

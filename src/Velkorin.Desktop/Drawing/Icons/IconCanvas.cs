using System.Numerics;
using Raylib_cs;

namespace Velkorin.Desktop.Drawing.Icons;

/// <summary>
/// Paints into one square cell of an image with coordinates from 0 to 1 across the cell (y down). raylib's image
/// functions write colours as they are, so painting <see cref="Erase"/> cuts holes.
/// </summary>
internal unsafe readonly struct IconCanvas(Image* image, int cellX, int cellY, int cellSize)
{
    /// <summary>The transparent colour, for cutting holes.</summary>
    public static readonly Color Erase = new(0, 0, 0, 0);

    public int CellX { get; } = cellX;

    public int CellY { get; } = cellY;

    public int CellSize { get; } = cellSize;

    public void Circle(float x, float y, float radius, Color color)
        => Raylib.ImageDrawCircleV(image, Pixel(x, y), (int)MathF.Round(radius * CellSize), color);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        => Raylib.ImageDrawTriangle(image, Pixel(a.X, a.Y), Pixel(b.X, b.Y), Pixel(c.X, c.Y), color);

    /// <summary>A convex four-sided shape, corners in order around it.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>An axis-aligned rectangle from its two corners.</summary>
    public void Box(float x0, float y0, float x1, float y1, Color color)
    {
        var a = Pixel(x0, y0);
        var b = Pixel(x1, y1);
        Raylib.ImageDrawRectangle(image, (int)a.X, (int)a.Y, (int)(b.X - a.X), (int)(b.Y - a.Y), color);
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
        => Raylib.ImageDrawLineEx(image, Pixel(from.X, from.Y), Pixel(to.X, to.Y), Math.Max(1, (int)MathF.Round(thickness * CellSize)), color);

    private Vector2 Pixel(float x, float y) => new(CellX + (x * CellSize), CellY + (y * CellSize));
}

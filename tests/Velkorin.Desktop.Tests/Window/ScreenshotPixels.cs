using System.Numerics;
using Raylib_cs;

namespace Velkorin.Desktop.Tests.Window;

/// <summary>A saved screenshot read back on the CPU, with tolerant colour questions about it.</summary>
internal sealed class ScreenshotPixels : IDisposable
{
    private Image _image;

    public ScreenshotPixels(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = Raylib.LoadImage(path);
        Assert.True(Raylib.IsImageValid(_image), $"{path} is not an image");
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Color At(Vector2 p) => Raylib.GetImageColor(_image, (int)p.X, (int)p.Y);

    /// <summary>Pixels in a rectangle that satisfy a test.</summary>
    public int Count(int x, int y, int width, int height, Func<Color, bool> test)
    {
        var n = 0;
        for (var j = Math.Max(0, y); j < Math.Min(Height, y + height); j++)
        {
            for (var i = Math.Max(0, x); i < Math.Min(Width, x + width); i++)
            {
                if (test(Raylib.GetImageColor(_image, i, j)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>Number of distinct colours on a coarse grid over the image (a blank frame has one or two).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<uint>();
        for (var j = 0; j < Height; j += 4)
        {
            for (var i = 0; i < Width; i += 4)
            {
                var c = Raylib.GetImageColor(_image, i, j);
                seen.Add(((uint)c.R << 16) | ((uint)c.G << 8) | c.B);
            }
        }

        return seen.Count;
    }

    public static bool IsGreen(Color c) => c.G > c.R + 40 && c.G > c.B + 40;

    public static bool IsRed(Color c) => c.R > c.G + 80 && c.R > c.B + 80;

    public static bool IsWhite(Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    public void Dispose()
    {
        Raylib.UnloadImage(_image);
        _image = default;
    }
}

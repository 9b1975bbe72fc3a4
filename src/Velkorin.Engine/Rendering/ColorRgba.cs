using System.Numerics;

namespace Velkorin.Engine.Rendering;

/// <summary>An RGBA colour, four floats from 0 to 1.</summary>
public readonly record struct ColorRgba(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static ColorRgba White => new(1, 1, 1);

    /// <summary>Opaque black.</summary>
    public static ColorRgba Black => new(0, 0, 0);

    /// <summary>Fully transparent black.</summary>
    public static ColorRgba Clear => new(0, 0, 0, 0);

    /// <summary>A colour from 8-bit channels.</summary>
    public static ColorRgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>A colour from a hex text such as "#33AA55" or "33AA55FF".</summary>
    public static ColorRgba FromHex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new FormatException($"\"{hex}\" is not a colour (use RRGGBB or RRGGBBAA).");
        }

        var value = Convert.ToUInt32(s.ToString(), 16);
        if (s.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        return FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>Linear blend from a to b.</summary>
    public static ColorRgba Lerp(ColorRgba a, ColorRgba b, float t)
        => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>The colour as a vector (x = R … w = A).</summary>
    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>The colour with another alpha.</summary>
    public ColorRgba WithAlpha(float a) => new(R, G, B, a);
}

/// <summary>A colour along a line: keys at positions 0 … 1, blended linearly.</summary>
public sealed class ColorGradient
{
    private readonly (float Position, ColorRgba Color)[] _keys;

    /// <summary>A gradient through the given keys (sorted by position).</summary>
    public ColorGradient(params (float Position, ColorRgba Color)[] keys)
    {
        if (keys.Length == 0)
        {
            keys = [(0f, ColorRgba.White)];
        }

        _keys = [.. keys.OrderBy(static k => k.Position)];
    }

    /// <summary>A gradient of one colour.</summary>
    public static ColorGradient Solid(ColorRgba color) => new((0f, color));

    /// <summary>The colour at a position from 0 to 1.</summary>
    public ColorRgba Evaluate(float t)
    {
        if (t <= _keys[0].Position)
        {
            return _keys[0].Color;
        }

        for (var i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].Position)
            {
                var (p0, c0) = _keys[i - 1];
                var (p1, c1) = _keys[i];
                var span = p1 - p0;
                return ColorRgba.Lerp(c0, c1, span <= 0 ? 1 : (t - p0) / span);
            }
        }

        return _keys[^1].Color;
    }
}

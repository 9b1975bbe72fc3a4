using System.Numerics;
using Raylib_cs;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Ui;

namespace Velkorin.Desktop.Drawing;

/// <summary>Conversions between the engine's types and raylib's.</summary>
internal static class RaylibConvert
{
    /// <summary>
    /// The engine's matrices are System.Numerics row-vector matrices (p' = p × M, translation in M41…M43); raylib's
    /// Matrix has the same memory type but column-vector meaning (translation in m12…m14, the fourth field of
    /// each of the first three rows of Matrix4x4). The transpose turns one into the other, both ways.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>A raylib matrix (for example from Rlgl) as a row-vector System.Numerics matrix.</summary>
    public static Matrix4x4 FromRaylib(in Matrix4x4 columnVector) => Matrix4x4.Transpose(columnVector);

    /// <summary>An engine colour as 8-bit raylib colour.</summary>
    public static Color ToColor(ColorRgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>An engine colour as 8-bit raylib colour with its alpha multiplied.</summary>
    public static Color ToColor(ColorRgba c, float alphaScale) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alphaScale));

    /// <summary>A screen rectangle as a raylib rectangle.</summary>
    public static Rectangle ToRectangle(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>A colour darkened (or lightened above 1) by a factor, alpha kept.</summary>
    public static ColorRgba Scale(ColorRgba c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

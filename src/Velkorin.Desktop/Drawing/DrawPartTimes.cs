using System.Diagnostics;
using Raylib_cs;
using Silk.NET.OpenGL;
using Velkorin.Desktop.Gpu;
using Velkorin.Desktop.Window;

namespace Velkorin.Desktop.Drawing;

/// <summary>The parts of a drawn frame that are timed apart.</summary>
public enum DrawPart
{
    Meshes,
    Ground,
    Sky,
    Shadows,
    Lines,
    Translucent,
    GpuDraws,
    Particles,
    Overlays,
    Canvases,
}

/// <summary>
/// Wall-clock cost of each part of the drawing, per frame, in a ring. On its own it measures submitting (on a
/// software renderer that includes vertex processing); with <see cref="Finish"/> each part waits for the GL to
/// finish its work, so a part's figure holds its rasterising too, at the price of the overlap between parts.
/// </summary>
public sealed class DrawPartTimes
{
    private static readonly string[] Names = ["meshes", "ground", "sky", "shadows", "lines", "translucent", "grass and fog", "particles", "overlays", "canvases"];

    private readonly double[][] _rings;
    private readonly double[] _scratch;
    private readonly FrameKind[] _kinds;
    private GL? _gl;
    private long _stamp;
    private int _next;
    private int _count;

    /// <summary>A ring for the given number of frames.</summary>
    public DrawPartTimes(int capacity = 4096)
    {
        var n = Math.Max(1, capacity);
        _rings = new double[Names.Length][];
        for (var i = 0; i < _rings.Length; i++)
        {
            _rings[i] = new double[n];
        }

        _scratch = new double[n];
        _kinds = new FrameKind[n];
    }

    /// <summary>Whether each part ends by waiting for the GL to finish it.</summary>
    public bool Finish { get; set; }

    /// <summary>What the next frame to begin is (a fight on screen, grass cut), so its parts can be given apart.</summary>
    public FrameKind NextKind { get; set; }

    /// <summary>Frames held.</summary>
    public int Count => _count;

    /// <summary>The name a report gives a part.</summary>
    public static string NameOf(DrawPart part) => Names[(int)part];

    /// <summary>Starts a frame's timing.</summary>
    public void BeginFrame()
    {
        for (var i = 0; i < _rings.Length; i++)
        {
            _rings[i][_next] = 0;
        }

        _kinds[_next] = NextKind;

        WaitIfFinishing();
        _stamp = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since the last mark to <paramref name="part"/>.</summary>
    public void Mark(DrawPart part)
    {
        WaitIfFinishing();
        var now = Stopwatch.GetTimestamp();
        _rings[(int)part][_next] += Stopwatch.GetElapsedTime(_stamp, now).TotalMilliseconds;
        _stamp = now;
    }

    /// <summary>Closes the frame.</summary>
    public void EndFrame()
    {
        _next = (_next + 1) % _scratch.Length;
        _count = Math.Min(_count + 1, _scratch.Length);
    }

    /// <summary>
    /// A percentile (0…100) of a part's cost over the frames held of a kind (every flag of <paramref name="kind"/> set),
    /// in milliseconds; 0 with none.
    /// </summary>
    public double Percentile(DrawPart part, double percent, FrameKind kind = FrameKind.All)
    {
        var ring = _rings[(int)part];
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            if ((_kinds[i] & kind) == kind)
            {
                _scratch[n++] = ring[i];
            }
        }

        if (n == 0)
        {
            return 0;
        }

        var values = _scratch.AsSpan(0, n);
        values.Sort();
        var rank = Math.Clamp((int)Math.Ceiling(percent / 100.0 * n) - 1, 0, n - 1);
        return values[rank];
    }

    private void WaitIfFinishing()
    {
        if (Finish)
        {
            Rlgl.DrawRenderBatchActive();
            _gl ??= GlApiLoader.FromCurrentContext();
            _gl.Finish();
        }
    }
}

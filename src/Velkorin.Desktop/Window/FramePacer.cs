using System.Diagnostics;
using Raylib_cs;

namespace Velkorin.Desktop.Window;

/// <summary>
/// The window's frame limiter and the real time between steps: the host swaps the buffers itself (raylib's own
/// frame end would read the input after the present, which a step run before the present must not miss).
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _sinceFrameEnd = Stopwatch.StartNew();
    private readonly Stopwatch _sinceStep = new();

    /// <summary>The limiter's period for a target frame rate, in milliseconds; 0 without a limit.</summary>
    public static double PeriodOf(int targetFrameRate) => targetFrameRate > 0 ? 1000.0 / targetFrameRate : 0;

    /// <summary>The real seconds since the last step began (0 for the first), and starts counting to the next.</summary>
    public float TakeStepSeconds()
    {
        var seconds = _sinceStep.IsRunning ? (float)_sinceStep.Elapsed.TotalSeconds : 0f;
        _sinceStep.Restart();
        return seconds;
    }

    /// <summary>Waits out the rest of the period since the last frame ended; returns the milliseconds it waited.</summary>
    public double EndFrame(double periodMilliseconds)
    {
        var busy = _sinceFrameEnd.Elapsed.TotalMilliseconds;
        var waited = 0.0;
        if (busy < periodMilliseconds)
        {
            Raylib.WaitTime((periodMilliseconds - busy) / 1000.0);
            waited = _sinceFrameEnd.Elapsed.TotalMilliseconds - busy;
        }

        _sinceFrameEnd.Restart();
        return waited;
    }
}

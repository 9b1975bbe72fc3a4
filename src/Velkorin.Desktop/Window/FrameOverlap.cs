namespace Velkorin.Desktop.Window;

/// <summary>
/// Decides after each frame whether the next frame's step runs while this frame is rasterised (between flushing
/// its drawing and presenting it) or after the present, as a plain loop does.
/// </summary>
/// <remarks>
/// Stepping ahead lets a software rasterizer draw a frame while the world steps the next one, but a frame is then
/// presented only after the next step: the input read for a step reaches the screen about one step later. So it
/// is used only while it pays: a frame that keeps up with the frame limiter anyway stays in the plain order. A step
/// run beside the rasterizer also shares the cores with it and takes longer, so a frame near the limiter's period
/// can miss it ahead where it would keep up in order, and never show the spare time that would turn it back: every
/// <see cref="FramesBetweenTrials"/> frames ahead the plain order is tried again, and kept if it keeps up.
/// </remarks>
internal sealed class FrameOverlap
{
    /// <summary>Frames in a row that miss the limiter's period before the steps go ahead.</summary>
    public const int MissesToOverlap = 3;

    /// <summary>Frames in a row with time to spare for their step before the plain order comes back.</summary>
    public const int SparesToSerial = 30;

    /// <summary>Frames stepped ahead before the plain order is tried again (about five seconds at 60 fps).</summary>
    public const int FramesBetweenTrials = 300;

    // The plain order adds the part of the rasterising the step hid (at most the step) to a frame: only a wait
    // longer than the step by this margin says it would keep up.
    private const double SpareMarginMilliseconds = 1.0;

    private int _run;
    private int _ahead;

    /// <summary>Whether the next frame's step runs while this one is rasterised.</summary>
    public bool SteppingAhead { get; private set; }

    /// <summary>
    /// Takes a finished frame: the limiter's period (0 without a limit), how long the limiter waited after it and
    /// the time of the last step.
    /// </summary>
    public void Update(double periodMilliseconds, double waitedMilliseconds, double stepMilliseconds)
    {
        if (periodMilliseconds <= 0)
        {
            // Without a limit the frame rate is all there is to gain.
            SteppingAhead = true;
            _run = 0;
            return;
        }

        var turn = SteppingAhead
            ? waitedMilliseconds > stepMilliseconds + SpareMarginMilliseconds
            : waitedMilliseconds <= 0;
        _run = turn ? _run + 1 : 0;
        _ahead = SteppingAhead ? _ahead + 1 : 0;
        if (_run >= (SteppingAhead ? SparesToSerial : MissesToOverlap) || _ahead >= FramesBetweenTrials)
        {
            // A trial that misses goes ahead again after MissesToOverlap frames, as any miss in order does.
            SteppingAhead = !SteppingAhead;
            _run = 0;
            _ahead = 0;
        }
    }
}

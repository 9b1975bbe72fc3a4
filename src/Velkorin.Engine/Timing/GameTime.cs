namespace Velkorin.Engine.Timing;

/// <summary>The frame clock seen by components. The host advances it once per frame.</summary>
public sealed class GameTime
{
    private double _elapsed;
    private double _realElapsed;
    private float _timeScale = 1f;

    /// <summary>Longest real frame the game logic accepts; longer frames are cut so a stall never becomes a jump.</summary>
    public float MaximumDelta { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real (unscaled, but capped) seconds of the current frame.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame as the host measured them, neither scaled nor capped.</summary>
    public float MeasuredDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Scaled seconds since the world started, in double precision.</summary>
    public double ElapsedPrecise => _elapsed;

    /// <summary>Real seconds since the world started.</summary>
    public double RealElapsed => _realElapsed;

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the game asks the host for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>True when the last real frame was longer than <see cref="MaximumDelta"/>.</summary>
    public bool IsRunningSlowly { get; private set; }

    /// <summary>Multiplier from real to game time; 0 freezes game time (and scaled waits).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    internal void Advance(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }

        MeasuredDeltaTime = realSeconds;
        IsRunningSlowly = realSeconds > MaximumDelta;
        var real = MathF.Min(realSeconds, MaximumDelta);
        RealDeltaTime = real;
        DeltaTime = real * _timeScale;
        _elapsed += DeltaTime;
        _realElapsed += real;
        FrameCount++;
    }
}

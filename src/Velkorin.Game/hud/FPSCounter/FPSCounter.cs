using Velkorin.Engine.Core;

namespace FPSCounter;

/// <summary>Measures the frame rate over the last frames: average, lowest and highest, from real (unscaled) frame time.</summary>
public sealed class FPSCounter : SceneComponent
{
    // Floating-point division leaves 1 ÷ (1f/30f) at 29.99998: a frame of exactly 1/30 s must read 30, not 29, so the
    // quotient gets this much slack before it is rounded down. It is far below one frame per second at any real rate.
    internal const double RoundingSlack = 1e-3;

    /// <summary>Number of frames in the buffer (scene data); at least 1.</summary>
    public int fpsBufferSize = 60;

    private bool _isInitialized;
    private int[] _fpsBuffer = [];
    private int _fpsBufferIndex;

    /// <summary>Average frame rate over the buffer.</summary>
    public int AverageFPS { get; private set; }

    /// <summary>Lowest frame rate in the buffer.</summary>
    public int MinFPS { get; private set; }

    /// <summary>Highest frame rate in the buffer.</summary>
    public int MaxFPS { get; private set; }

    /// <summary>The frame-rate sample of one frame lasting <paramref name="seconds"/>; 0 for a frame with no duration.</summary>
    internal static int SampleOf(float seconds)
    {
        if (!(seconds > 0f))
        {
            return 0;
        }

        var rate = Math.Floor((1.0 / seconds) + RoundingSlack);
        return rate >= int.MaxValue ? int.MaxValue : (int)rate;
    }

    /// <inheritdoc/>
    protected override void OnCreated() => InitializeBuffer();

    /// <inheritdoc/>
    protected override void OnTick()
    {
        if (!_isInitialized || fpsBufferSize != _fpsBuffer.Length)
        {
            InitializeBuffer();
        }

        UpdateBuffer();
        CalculateFPS();
    }

    private void InitializeBuffer()
    {
        if (fpsBufferSize < 1)
        {
            throw new InvalidOperationException($"The frame-rate buffer needs at least one slot; fpsBufferSize is {fpsBufferSize}.");
        }

        _fpsBuffer = new int[fpsBufferSize];
        _isInitialized = true;
        _fpsBufferIndex = 0;
    }

    private void UpdateBuffer()
    {
        var slot = _fpsBufferIndex++;
        _fpsBuffer[slot] = SampleOf(World.Time.MeasuredDeltaTime);
        if (_fpsBufferIndex >= fpsBufferSize)
        {
            _fpsBufferIndex = 0;
        }
    }

    private void CalculateFPS()
    {
        var sum = 0;
        var highest = 0;
        var lowest = int.MaxValue;
        for (var i = 0; i < fpsBufferSize; i++)
        {
            var fps = _fpsBuffer[i];
            sum = unchecked(sum + fps);
            if (fps > highest)
            {
                highest = fps;
            }

            if (fps < lowest)
            {
                lowest = fps;
            }
        }

        MinFPS = lowest;
        MaxFPS = highest;
        AverageFPS = sum / fpsBufferSize;
    }
}

namespace Velkorin.Desktop.Window;

/// <summary>Wall-clock cost and managed allocation of the most recent frames (update and draw), kept in a ring.</summary>
public sealed class FrameTimings
{
    private readonly double[] _milliseconds;
    private readonly double[] _allocated;
    private int _next;

    /// <summary>A ring for the given number of frames.</summary>
    public FrameTimings(int capacity = 4096)
    {
        _milliseconds = new double[Math.Max(1, capacity)];
        _allocated = new double[_milliseconds.Length];
    }

    /// <summary>Number of frames recorded in all.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Number of frames the ring holds now.</summary>
    public int Count => (int)Math.Min(FrameCount, _milliseconds.Length);

    /// <summary>Records one frame: its cost and the bytes the frame's thread allocated during it.</summary>
    public void Add(double milliseconds, long allocatedBytes = 0)
    {
        _milliseconds[_next] = milliseconds;
        _allocated[_next] = allocatedBytes;
        _next = (_next + 1) % _milliseconds.Length;
        FrameCount++;
    }

    /// <summary>A percentile (0…100) of the frame costs held, in milliseconds; 0 with none.</summary>
    public double Percentile(double percent) => PercentileOf(_milliseconds, percent);

    /// <summary>A percentile (0…100) of the bytes allocated per frame; 0 with none.</summary>
    public double AllocatedBytesPercentile(double percent) => PercentileOf(_allocated, percent);

    private double PercentileOf(double[] ring, double percent)
    {
        if (Count == 0)
        {
            return 0;
        }

        var values = ring[..Count];
        Array.Sort(values);
        var rank = Math.Clamp((int)Math.Ceiling(percent / 100.0 * values.Length) - 1, 0, values.Length - 1);
        return values[rank];
    }
}

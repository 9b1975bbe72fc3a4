namespace Velkorin.Desktop.Window;

/// <summary>Wall-clock cost of the most recent frames (update and draw), kept in a ring.</summary>
public sealed class FrameTimings
{
    private readonly double[] _ring;
    private int _next;

    /// <summary>A ring for the given number of frames.</summary>
    public FrameTimings(int capacity = 4096) => _ring = new double[Math.Max(1, capacity)];

    /// <summary>Number of frames recorded in all.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Number of frames the ring holds now.</summary>
    public int Count => (int)Math.Min(FrameCount, _ring.Length);

    /// <summary>Records one frame.</summary>
    public void Add(double milliseconds)
    {
        _ring[_next] = milliseconds;
        _next = (_next + 1) % _ring.Length;
        FrameCount++;
    }

    /// <summary>A percentile (0…100) of the frames held, in milliseconds; 0 with none.</summary>
    public double Percentile(double percent)
    {
        if (Count == 0)
        {
            return 0;
        }

        var values = _ring[..Count];
        Array.Sort(values);
        var rank = Math.Clamp((int)Math.Ceiling(percent / 100.0 * values.Length) - 1, 0, values.Length - 1);
        return values[rank];
    }
}

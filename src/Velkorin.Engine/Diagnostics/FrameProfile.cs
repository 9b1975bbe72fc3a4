using System.Globalization;
using Velkorin.Engine.Timing;

namespace Velkorin.Engine.Diagnostics;

/// <summary>
/// The real time each section of the world's frames took, kept for the last <see cref="Capacity"/> frames while
/// on, and the bytes each section allocated on the world's thread since <see cref="Start"/>. Off by default; off, a
/// frame pays one flag test per section. On, it allocates nothing per frame.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>Frames kept when <see cref="Start"/> is not told otherwise.</summary>
    public const int DefaultCapacity = 4096;

    private static readonly int SectionCount = Enum.GetValues<FrameSection>().Length;

    private static readonly string[] SectionNames =
    [
        "start hooks", "physics", "particles", "ticks", "routines", "navigation", "late ticks", "presentation",
        "destruction", "loads", "store", "frame",
    ];

    private readonly long[] _current = new long[SectionCount];
    private readonly long[] _bytes = new long[SectionCount];
    private long[] _samples = [];
    private int _next;
    private long _frameStart;
    private long _lapStart;
    private long _lapBytes;
    private long _frameBytes;

    /// <summary>True while frames are being timed.</summary>
    public bool Enabled { get; private set; }

    /// <summary>Most frames kept; older ones make room for newer.</summary>
    public int Capacity { get; private set; }

    /// <summary>Frames kept now (at most <see cref="Capacity"/>).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames timed since <see cref="Start"/>, the ones no longer kept included.</summary>
    public long FramesTimed { get; private set; }

    /// <summary>Forgets what was timed and times every frame from the next one on, keeping the last <paramref name="capacity"/>.</summary>
    public void Start(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        if (capacity != Capacity)
        {
            _samples = new long[capacity * SectionCount];
            Capacity = capacity;
        }

        _next = 0;
        Array.Clear(_bytes);
        FrameCount = 0;
        FramesTimed = 0;
        Enabled = true;
    }

    /// <summary>Stops timing; what was kept can still be read.</summary>
    public void Stop() => Enabled = false;

    /// <summary>What a section cost over the kept frames (zeros when none are kept).</summary>
    public SectionTimes Times(FrameSection section)
    {
        if (FrameCount == 0)
        {
            return default;
        }

        var values = new double[FrameCount];
        CopyMilliseconds(section, values);
        Array.Sort(values);
        var sum = 0.0;
        foreach (var v in values)
        {
            sum += v;
        }

        return new SectionTimes(Percentile(values, 50), Percentile(values, 95), sum / values.Length, values[^1]);
    }

    /// <summary>Bytes a section allocated over every frame timed since <see cref="Start"/> (kept or not).</summary>
    public long AllocatedBytes(FrameSection section) => _bytes[(int)section];

    /// <summary>Writes a section's milliseconds of the kept frames, oldest first, into the span; returns how many it wrote.</summary>
    public int CopyMilliseconds(FrameSection section, Span<double> destination)
    {
        var count = Math.Min(FrameCount, destination.Length);
        var oldest = FrameCount < Capacity ? 0 : _next;
        for (var i = 0; i < count; i++)
        {
            var frame = (oldest + i) % Capacity;
            destination[i] = RealClock.Elapsed(0, _samples[(frame * SectionCount) + (int)section]).TotalMilliseconds;
        }

        return count;
    }

    /// <summary>A table of the median and 95th percentile of every section, for a person to read.</summary>
    public string Report()
    {
        var text = new System.Text.StringBuilder();
        var culture = CultureInfo.InvariantCulture;
        text.Append(culture, $"Frame profile of the last {FrameCount} frames (ms per frame; bytes per frame over all {FramesTimed} timed):").AppendLine();
        text.Append(culture, $"  {"section",-14}{"median",10}{"p95",10}{"max",10}{"bytes",10}").AppendLine();
        for (var s = 0; s < SectionCount; s++)
        {
            var times = Times((FrameSection)s);
            var bytes = FramesTimed == 0 ? 0.0 : (double)_bytes[s] / FramesTimed;
            text.Append(culture, $"  {SectionNames[s],-14}{times.Median,10:0.000}{times.P95,10:0.000}{times.Max,10:0.000}{bytes,10:0.#}").AppendLine();
        }

        return text.ToString();
    }

    /// <summary>The display name of a section.</summary>
    public static string NameOf(FrameSection section) => SectionNames[(int)section];

    internal void BeginFrame()
    {
        Array.Clear(_current);
        _frameStart = Now();
        _lapStart = _frameStart;
        _frameBytes = GC.GetAllocatedBytesForCurrentThread();
        _lapBytes = _frameBytes;
    }

    /// <summary>Charges the time since the last lap to the section.</summary>
    internal void Lap(FrameSection section)
    {
        var now = Now();
        _current[(int)section] += now - _lapStart;
        _lapStart = now;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)section] += bytes - _lapBytes;
        _lapBytes = bytes;
    }

    internal void EndFrame()
    {
        if (!Enabled)
        {
            // Stopped during the frame: the frame is not kept.
            return;
        }

        _current[(int)FrameSection.Frame] = Now() - _frameStart;
        _bytes[(int)FrameSection.Frame] += GC.GetAllocatedBytesForCurrentThread() - _frameBytes;
        Array.Copy(_current, 0, _samples, _next * SectionCount, SectionCount);
        _next = (_next + 1) % Capacity;
        FrameCount = Math.Min(FrameCount + 1, Capacity);
        FramesTimed++;
    }

    private static double Percentile(double[] sorted, double percent)
    {
        // Linear between the two nearest ranks.
        var rank = percent / 100.0 * (sorted.Length - 1);
        var low = (int)Math.Floor(rank);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (rank - low));
    }

    private static long Now() => RealClock.Timestamp;
}

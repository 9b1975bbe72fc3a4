namespace Velkorin.Desktop.Window;

/// <summary>
/// Wall-clock cost and managed allocation of the most recent frames, kept in a ring: the whole frame and its three
/// parts (stepping the world, submitting the drawing, presenting it, which on a software rasterizer waits for
/// whatever of the rasterising the next step did not hide), and the triangles the GPU passes drew.
/// </summary>
public sealed class FrameTimings
{
    private readonly double[] _milliseconds;
    private readonly double[] _allocated;
    private readonly double[] _step;
    private readonly double[] _submit;
    private readonly double[] _swap;
    private readonly double[] _triangles;
    private readonly double[] _meshTriangles;
    private readonly bool[] _marked;
    private readonly bool[] _fight;
    private readonly bool[] _ahead;
    private readonly double[] _latency;
    private int _next;

    /// <summary>A ring for the given number of frames.</summary>
    public FrameTimings(int capacity = 4096)
    {
        var n = Math.Max(1, capacity);
        _milliseconds = new double[n];
        _allocated = new double[n];
        _step = new double[n];
        _submit = new double[n];
        _swap = new double[n];
        _triangles = new double[n];
        _meshTriangles = new double[n];
        _marked = new bool[n];
        _fight = new bool[n];
        _ahead = new bool[n];
        _latency = new double[n];
    }

    /// <summary>Number of frames recorded in all.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Number of frames the ring holds now.</summary>
    public int Count => (int)Math.Min(FrameCount, _milliseconds.Length);

    /// <summary>Records one frame: its cost and the bytes the frame's thread allocated during it.</summary>
    public void Add(double milliseconds, long allocatedBytes = 0) => Add(new FrameSample(milliseconds, allocatedBytes, 0, 0, 0, 0));

    /// <summary>Records one frame with its parts.</summary>
    public void Add(in FrameSample sample)
    {
        _milliseconds[_next] = sample.Milliseconds;
        _allocated[_next] = sample.AllocatedBytes;
        _step[_next] = sample.StepMilliseconds;
        _submit[_next] = sample.SubmitMilliseconds;
        _swap[_next] = sample.SwapMilliseconds;
        _triangles[_next] = sample.Triangles;
        _meshTriangles[_next] = sample.MeshTriangles;
        _marked[_next] = sample.Marked;
        _fight[_next] = sample.InFight;
        _ahead[_next] = sample.SteppedAhead;
        _latency[_next] = sample.InputToPresentMilliseconds;
        _next = (_next + 1) % _milliseconds.Length;
        FrameCount++;
    }

    /// <summary>A percentile (0…100) of the frame costs held, in milliseconds; 0 with none.</summary>
    public double Percentile(double percent) => PercentileOf(_milliseconds, percent);

    /// <summary>A percentile (0…100) of the bytes allocated per frame; 0 with none.</summary>
    public double AllocatedBytesPercentile(double percent) => PercentileOf(_allocated, percent);

    /// <summary>A percentile (0…100) of the time spent stepping the world, in milliseconds.</summary>
    public double StepPercentile(double percent) => PercentileOf(_step, percent);

    /// <summary>A percentile (0…100) of the time spent submitting the drawing, in milliseconds.</summary>
    public double SubmitPercentile(double percent) => PercentileOf(_submit, percent);

    /// <summary>A percentile (0…100) of the time spent presenting the frame, in milliseconds.</summary>
    public double SwapPercentile(double percent) => PercentileOf(_swap, percent);

    /// <summary>A percentile (0…100) of the triangles drawn by the GPU passes per frame.</summary>
    public double TrianglesPercentile(double percent) => PercentileOf(_triangles, percent);

    /// <summary>Frames held that were marked (for example, frames in which grass was cut).</summary>
    public int MarkedCount => CountOf(FrameKind.Marked);

    /// <summary>A percentile (0…100) of the costs of the marked frames held, in milliseconds; 0 with none.</summary>
    public double MarkedPercentile(double percent) => PercentileOf(FrameKind.Marked, FramePart.Whole, percent);

    /// <summary>Frames held of a kind (every flag of <paramref name="kind"/> set; <see cref="FrameKind.All"/>: every frame).</summary>
    public int CountOf(FrameKind kind)
    {
        var count = 0;
        for (var i = 0; i < Count; i++)
        {
            count += Is(i, kind) ? 1 : 0;
        }

        return count;
    }

    /// <summary>A percentile (0…100) of one part of the frames of a kind (milliseconds, or a count of triangles); 0 with none.</summary>
    public double PercentileOf(FrameKind kind, FramePart part, double percent)
    {
        var ring = part switch
        {
            FramePart.Step => _step,
            FramePart.Submit => _submit,
            FramePart.Swap => _swap,
            FramePart.GrassTriangles => _triangles,
            FramePart.MeshTriangles => _meshTriangles,
            FramePart.InputToPresent => _latency,
            _ => _milliseconds,
        };
        var values = new double[CountOf(kind)];
        var k = 0;
        for (var i = 0; i < Count; i++)
        {
            if (Is(i, kind))
            {
                values[k++] = ring[i];
            }
        }

        return Rank(values, percent);
    }

    private bool Is(int i, FrameKind kind)
        => ((kind & FrameKind.Marked) == 0 || _marked[i]) && ((kind & FrameKind.Fight) == 0 || _fight[i])
            && ((kind & FrameKind.SteppedAhead) == 0 || _ahead[i]);

    private double PercentileOf(double[] ring, double percent) => Count == 0 ? 0 : Rank(ring[..Count], percent);

    private static double Rank(double[] values, double percent)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        Array.Sort(values);
        var rank = Math.Clamp((int)Math.Ceiling(percent / 100.0 * values.Length) - 1, 0, values.Length - 1);
        return values[rank];
    }
}

/// <summary>One frame's measurements.</summary>
/// <param name="Milliseconds">The whole frame.</param>
/// <param name="AllocatedBytes">Managed bytes the frame's thread allocated.</param>
/// <param name="StepMilliseconds">Stepping the world.</param>
/// <param name="SubmitMilliseconds">Drawing calls up to the present.</param>
/// <param name="SwapMilliseconds">
/// Presenting: the buffer swap (with the rasterising the next step did not hide, when it ran ahead) and the frame
/// limiter's wait.
/// </param>
/// <param name="Triangles">Triangles the GPU passes drew.</param>
/// <param name="Marked">The frame is one the run singles out (see <see cref="WindowHostOptions.MarkFrame"/>).</param>
/// <param name="InFight">A fight was on screen (see <see cref="WindowHostOptions.FightOnScreen"/>).</param>
/// <param name="MeshTriangles">Triangles the mesh renderers drew.</param>
/// <param name="SteppedAhead">The frame's step ran while the frame before it was rasterised.</param>
/// <param name="InputToPresentMilliseconds">From reading the input for the frame's step to the end of its present.</param>
public readonly record struct FrameSample(
    double Milliseconds,
    long AllocatedBytes,
    double StepMilliseconds,
    double SubmitMilliseconds,
    double SwapMilliseconds,
    long Triangles,
    bool Marked = false,
    bool InFight = false,
    long MeshTriangles = 0,
    bool SteppedAhead = false,
    double InputToPresentMilliseconds = 0);

/// <summary>Which frames a figure is taken over: flags that must all hold.</summary>
[Flags]
public enum FrameKind
{
    /// <summary>Every frame.</summary>
    All = 0,

    /// <summary>Frames the run marked.</summary>
    Marked = 1,

    /// <summary>Frames with a fight on screen.</summary>
    Fight = 2,

    /// <summary>Frames whose step ran while the frame before them was rasterised.</summary>
    SteppedAhead = 4,
}

/// <summary>Which measurement of a frame a figure is of.</summary>
public enum FramePart
{
    /// <summary>The whole frame.</summary>
    Whole,

    /// <summary>Stepping the world.</summary>
    Step,

    /// <summary>Submitting the drawing.</summary>
    Submit,

    /// <summary>Presenting it.</summary>
    Swap,

    /// <summary>Triangles the GPU passes (the grass) drew.</summary>
    GrassTriangles,

    /// <summary>Triangles the mesh renderers drew.</summary>
    MeshTriangles,

    /// <summary>From reading the input for the frame's step to the end of its present.</summary>
    InputToPresent,
}

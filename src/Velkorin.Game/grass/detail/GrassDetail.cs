using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>
/// The grass detail of a world: the detail distance every blade kernel reads from the global "_GrassDetail" (full
/// blades within it, a thinned, widened share beyond it) and the triangle capacity a field's draw buffer is made
/// with. <see cref="GrassQuality.Auto"/> starts from the renderer (low on a software rasterizer, high on a GPU) and
/// moves the distance within its range to hold 60 frames a second; a fixed quality keeps its preset. On a software
/// rasterizer, automatic and low detail also hold the grass near <see cref="SoftwareTriangleBudget"/> triangles a
/// frame: a close camera, whose points all lie within the detail distance and are never thinned, grows fewer blades
/// and segments from each. The short lawn under the regular camera is single triangles already; a tall patch there
/// (whose detail distance is longer) loses the bends of its blades while the frame is over the budget.
/// </summary>
public sealed class GrassDetail(GrassQuality quality) : WorldSystem
{
    /// <summary>The preset of each quality: detail distance in metres and most triangles one field draws a frame.</summary>
    public static (float Distance, int Triangles) PresetOf(GrassQuality preset) => preset switch
    {
        GrassQuality.Low => (32f, 32_000),
        GrassQuality.Medium => (40f, 96_000),
        _ => (64f, 600_000),
    };

    /// <summary>The frame time automatic detail holds.</summary>
    public const float TargetFrameSeconds = 1f / 60f;

    /// <summary>Frames between two automatic adjustments.</summary>
    private const int AdjustEvery = 30;

    /// <summary>Grass triangles a frame a software rasterizer is held near (at automatic or low detail).</summary>
    public const int SoftwareTriangleBudget = 12_000;

    /// <summary>Least share of the detail distance the fall-off of blades and segments is pulled in to.</summary>
    public const float LeastFalloff = 0.2f;

    // Above this share of the budget detail falls, below the other it rises: a band wide enough that the count, read
    // a frame or two late, does not make it swing. A step is a few percent a frame, so a camera moving in sees blades
    // go one at a time rather than all at once.
    private const float OverBudget = 1.15f;
    private const float UnderBudget = 0.85f;
    private const float FallStep = 0.94f;
    private const float RiseStep = 1.02f;

    private static readonly int DetailProperty = ShaderPropertyIds.Of("_GrassDetail");

    private bool _resolved;
    private bool _budgeted;
    private float _minDistance;
    private float _maxDistance;
    private int _triangleCapacity;
    private int _pointsPerThread = 1;
    private float _smoothedFrame = TargetFrameSeconds;
    private int _framesToAdjust = AdjustEvery;
    private readonly int[] _walkedSamples = new int[4096];
    private long _walkedFrames;
    private int _walkedThisFrame;
    private bool _cutThisFrame;
    private int _pointsThisFrame;

    /// <summary>The quality asked for.</summary>
    public GrassQuality Quality { get; } = quality;

    /// <summary>The preset in use: the quality asked for, or the renderer's choice for <see cref="GrassQuality.Auto"/>.</summary>
    public GrassQuality Preset { get; private set; } = quality;

    /// <summary>The detail distance of this frame in metres.</summary>
    public float DetailDistance { get; private set; } = PresetOf(quality).Distance;

    /// <summary>The share of the detail distance within which points grow more than one blade and segment (1: all of it).</summary>
    public float Falloff { get; private set; } = 1f;

    /// <summary>The detail of a world, or the medium preset for a world without the system (tests, tools).</summary>
    public static GrassDetail Of(World world) => world.GetSystem<GrassDetail>() ?? Fallback;

    private static readonly GrassDetail Fallback = new(GrassQuality.Medium) { _resolved = true, _triangleCapacity = PresetOf(GrassQuality.Medium).Triangles };

    /// <summary>Points per square metre a field can have before its detail distance shrinks.</summary>
    public const float ReferenceDensity = 10f;

    /// <summary>
    /// The factor on the detail distance of a field of <paramref name="pointCount"/> points over a box of
    /// <paramref name="bounds"/> (seen from above): 1 up to <see cref="ReferenceDensity"/>, then the root of the
    /// reference over the density, so that beyond the shrunk distance the screen holds as many blades as for a field of
    /// the reference density. At most 4 times shorter.
    /// </summary>
    public static float DetailScale(int pointCount, Bounds bounds)
    {
        var area = MathF.Max(1f, 4f * bounds.Extents.X * bounds.Extents.Z);
        var density = pointCount / area;
        return density <= ReferenceDensity ? 1f : MathF.Max(0.25f, MathF.Sqrt(ReferenceDensity / density));
    }

    /// <summary>Points one kernel invocation works through on a software rasterizer.</summary>
    public const int SoftwarePointsPerThread = 16;

    /// <summary>
    /// Work groups a frame's visible points are spread over on a software rasterizer: two for each of its threads (one
    /// a core), so that a thread whose groups grow little takes another block of them.
    /// </summary>
    public static int SoftwareKernelGroups => 2 * Environment.ProcessorCount;

    /// <summary>
    /// The fewest points a chunk is cut down to when spreading on a software rasterizer: a quarter of what a work group
    /// of <paramref name="groupSize"/> invocations walks, since every invocation started costs about as much as a point.
    /// </summary>
    public static int SoftwareSmallestChunk(int groupSize, int pointsPerThread) => Math.Max(1, groupSize * pointsPerThread / 4);

    /// <summary>
    /// Points one kernel invocation works through: 1 on a GPU; several on a software rasterizer, where starting an
    /// invocation costs about as much as a point that grows nothing (some 70 ns), so that 100 000 points cost
    /// milliseconds before a single blade is grown.
    /// </summary>
    public int PointsPerThread
    {
        get
        {
            Resolve();
            return _pointsPerThread;
        }
    }

    /// <summary>
    /// Triangles a field's draw buffer holds: what its points could emit at most, but no more than the budget of the
    /// highest detail this world may reach.
    /// </summary>
    public int TriangleCapacity(int pointCount, int trianglesPerPoint)
    {
        Resolve();
        return (int)Math.Min((long)pointCount * trianglesPerPoint, _triangleCapacity);
    }

    /// <inheritdoc/>
    /// <remarks>After the late ticks: the kernels dispatched there this frame used the distance set a frame ago.</remarks>
    public override SystemPhase Phase => SystemPhase.Presentation;

    /// <inheritdoc/>
    public override void Run()
    {
        if (GrassGpu.Device(World) is not { } device)
        {
            return;
        }

        Resolve();
        Adapt(World.Time.RealDeltaTime);
        FollowBudget(device.LastFrameTriangles);
        _walkedSamples[(int)(_walkedFrames++ % _walkedSamples.Length)] = _walkedThisFrame;
        PointCount = _pointsThisFrame;
        _walkedThisFrame = 0;
        _pointsThisFrame = 0;
        CutLastFrame = _cutThisFrame;
        _cutThisFrame = false;

        device.SetGlobal(DetailProperty, new Vector4(DetailDistance, Falloff, 0, 0));
    }

    /// <summary>
    /// Moves the budgeted fall-off after a frame drew <paramref name="triangles"/> grass triangles: in over the budget,
    /// out under it. Detail that is not budgeted stays.
    /// </summary>
    internal void FollowBudget(long triangles)
    {
        if (!_budgeted)
        {
            return;
        }

        if (triangles > SoftwareTriangleBudget * OverBudget)
        {
            Falloff = MathF.Max(LeastFalloff, Falloff * FallStep);
        }
        else if (triangles < SoftwareTriangleBudget * UnderBudget)
        {
            Falloff = MathF.Min(1f, Falloff * RiseStep);
        }
    }

    /// <summary>True when a field took in a cut in the last frame.</summary>
    public bool CutLastFrame { get; private set; }

    /// <summary>Counts a cut a field took in this frame.</summary>
    internal void CountCut() => _cutThisFrame = true;

    /// <summary>Grass points of every field, as of the last frame.</summary>
    public int PointCount { get; private set; }

    /// <summary>
    /// Counts a field's kernel run of this frame: <paramref name="walked"/> of its <paramref name="points"/> points were
    /// in the cells it walked (the rest were skipped as out of sight or thinned away).
    /// </summary>
    internal void CountKernelRun(int walked, int points)
    {
        _walkedThisFrame += walked;
        _pointsThisFrame += points;
    }

    /// <summary>The given percentile of the points the kernels walked per frame, over the last 4096 frames.</summary>
    public double WalkedPointsPercentile(double percent)
    {
        var count = (int)Math.Min(_walkedFrames, _walkedSamples.Length);
        if (count == 0)
        {
            return 0;
        }

        var sorted = _walkedSamples[..count];
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100 * count) - 1, 0, count - 1)];
    }

    /// <summary>Moves the automatic detail distance after a frame of <paramref name="frameSeconds"/>; a chosen quality stays.</summary>
    internal void Adapt(float frameSeconds)
    {
        if (Quality != GrassQuality.Auto || frameSeconds <= 0)
        {
            return;
        }

        // A loading hitch says nothing about the steady cost: clamp before smoothing.
        _smoothedFrame += (MathF.Min(frameSeconds, 4 * TargetFrameSeconds) - _smoothedFrame) * 0.1f;
        if (--_framesToAdjust > 0)
        {
            return;
        }

        _framesToAdjust = AdjustEvery;
        if (_smoothedFrame > TargetFrameSeconds * 1.08f)
        {
            DetailDistance = MathF.Max(_minDistance, DetailDistance * 0.85f);
        }
        else if (_smoothedFrame < TargetFrameSeconds * 0.75f)
        {
            DetailDistance = MathF.Min(_maxDistance, DetailDistance * 1.08f);
        }
    }

    private void Resolve()
    {
        if (_resolved)
        {
            return;
        }

        var software = GrassGpu.Device(World) is { IsSoftwareRenderer: true };
        _resolved = true;
        _pointsPerThread = software ? SoftwarePointsPerThread : 1;
        _budgeted = software && Quality is GrassQuality.Auto or GrassQuality.Low;
        if (Quality != GrassQuality.Auto)
        {
            (_minDistance, _triangleCapacity) = PresetOf(Quality);
            _maxDistance = _minDistance;
            DetailDistance = _minDistance;
            return;
        }

        // A software rasterizer pays for every triangle on the CPU: start small and grow at most to medium.
        Preset = software ? GrassQuality.Low : GrassQuality.High;
        var top = software ? GrassQuality.Medium : GrassQuality.High;
        _minDistance = PresetOf(GrassQuality.Low).Distance;
        _maxDistance = PresetOf(top).Distance;
        _triangleCapacity = PresetOf(top).Triangles;
        DetailDistance = PresetOf(Preset).Distance;
    }
}

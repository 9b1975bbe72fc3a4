/*
 * Times the compute kernels of four grass fields on the GL context of a hidden window and prints
 * wall time, CPU time and triangle counts. Run reads the options, opens the window and hands the
 * device to Measure, returning 2 when an option or the GL context is unusable and 0 after a full
 * measurement. Measure builds the fields and the camera once, then brackets the Dispatch calls of
 * a frame between two waits for the GPU. Field binds its buffers and fixed values in its
 * constructor, so Dispatch only has to renew what changes from frame to frame, and Triangles reads
 * the result afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Gpu;

namespace Velkorin.Benchmarks.Grass;

/// <summary>
/// The grass kernels' share of a window frame on the machine's own GL (Mesa's llvmpipe under Xvfb here), without the
/// rest of the game: a lawn of 25 600 points (80 × 80 m at 4 a square metre, the first kernel family) and three tall
/// patches (the second family) seen from the level camera's place, the visible cells dispatched as the game does at
/// low detail on a software rasterizer, and each frame's kernels waited for. Prints per run the median of the kernel
/// phase, then the min and median of the run medians and the triangles grown.
/// <c>DISPLAY=:N dotnet run -c Release --project bench/Velkorin.Benchmarks -- kernels --runs 5</c>
/// (<c>--spread 0</c> keeps chunks as large as a work group takes, <c>--smallest N</c> cuts them down to N points at
/// least instead of the game's choice; <c>--camera near</c> puts the camera 13 m from a patch).
/// </summary>
internal static class GrassKernelCost
{
    /// <summary>
    /// Used both for the size of the chunks cut on the CPU and as the kernel's _PointsPerThread, so
    /// the two sides agree on how many points a work group covers.
    /// </summary>
    private const int PointsPerThread = 16;

    public static int Run(string[] args)
    {
        var runs = 5;
        var frames = 200;
        var spread = GrassDetail.SoftwareKernelGroups;
        var near = false;
        var smallest = 0;
        for (var i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument; the guards below then fail and the option
            // falls through to the error.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--runs" when value is not null: runs = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--frames" when value is not null: frames = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--spread" when value is not null: spread = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--smallest" when value is not null: smallest = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                // Any word other than near or level misses this guard and is reported as an
                // incomplete option. The i++ here, as in the other cases, steps over the value
                // just consumed.
                case "--camera" when value is "near" or "level": near = value == "near"; i++; break;
                default:
                    Console.Error.WriteLine($"kernels: unknown or incomplete option \"{args[i]}\". Options: --runs R, --frames F, --spread GROUPS, --smallest POINTS, --camera level|near");
                    return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flag has to be set before InitWindow, which reads it when it creates the window and
        // its GL context.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "GrassKernelCost");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("kernels: no GL window (is DISPLAY set?)");
            return 2;
        }

        try
        {
            // Being declared inside the try, the device is disposed before the finally closes the
            // window, while its GL context still exists.
            using var device = new GlGpuDevice();
            if (!device.SupportsCompute)
            {
                Console.Error.WriteLine($"kernels: the context is GL {device.GlVersion}, without compute.");
                return 2;
            }

            return Measure(device, runs, frames, spread, smallest, near);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Measure(GlGpuDevice device, int runs, int frames, int spread, int smallest, bool near)
    {
        // One seeded generator feeds the four fields in order, so every run of the program grows
        // the same points; reordering the fields or adding a draw changes all points that follow.
        var random = new Random(7);
        // The numbers after the points are the most blades per point, the most segments per blade
        // and the blade height, as the constructor hands them to the kernel.
        Field[] fields =
        [
            new(device, "GrassCompute", Lawn(random), 6, 7, 0.45f, spread, smallest),
            new(device, "GrassV2Compute", Patch(random, new Vector2(0, -12.4f), 4f), 36, 5, 1.3f, spread, smallest),
            new(device, "GrassV2Compute", Patch(random, new Vector2(-16.5f, 28f), 4.7f), 36, 5, 1.3f, spread, smallest),
            new(device, "GrassV2Compute", Patch(random, new Vector2(26.4f, -17.4f), 5.8f), 36, 5, 1.3f, spread, smallest),
        ];
        // The near eye is 9 up and 9.6 back from the first tall patch, whose centre is at z =
        // -12.4: sqrt(81 + 92.16) is about 13.2.
        var eye = near ? new Vector3(0, 9, -22) : new Vector3(0, 36, -33.6f);
        var target = near ? new Vector3(0, 0, -12.4f) : Vector3.Zero;
        var view = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(50f * MathF.PI / 180f, 16f / 9f, 0.1f, 1500f);
        device.SetGlobal("_GrassDetail", new Vector4(32f, 1f, 0, 0));
        device.SetFrameCamera(view, projection, eye);

        Console.WriteLine(FormattableString.Invariant(
            $"Grass kernels on {device.RendererName}, {(near ? "a camera 13 m from a patch" : "the level camera")}, spread over {spread} groups; {runs} runs of {frames} frames, ms per frame"));
        var medians = new List<double>();
        var times = new double[frames];
        long triangles = 0;
        var groups = 0;
        var cpu = new List<double>();
        using var process = Process.GetCurrentProcess();
        // Run -1 goes through the same work but is neither stored nor printed, so first-use costs
        // stay out of the medians.
        for (var run = -1; run < runs; run++)
        {
            // Process caches its figures, so it is refreshed before each reading of the processor
            // time.
            process.Refresh();
            var cpuStart = process.TotalProcessorTime;
            for (var f = 0; f < frames; f++)
            {
                // Drains work left from the previous frame, so that it is not charged to this one.
                device.Finish();
                var start = Stopwatch.GetTimestamp();
                // Both totals restart every frame, so the summary line reports those of the last
                // frame, not a sum over the run.
                triangles = 0;
                groups = 0;
                foreach (var field in fields)
                {
                    // The time repeats every 60 frames, from 0 to 0.944, so all runs pass through
                    // the same sequence of values. Row vectors are used, hence view before
                    // projection.
                    groups += field.Dispatch(view * projection, eye, (f % 60) * 0.016f);
                }

                // Dispatch only queues work; without this wait the clock would show the cost of
                // submitting it.
                device.Finish();
                times[f] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Read back after the clock has stopped, so the copy to the CPU does not count in
                // the wall time. It does count in the CPU time, which spans the whole run.
                foreach (var field in fields)
                {
                    triangles += field.Triangles();
                }
            }

            process.Refresh();
            // Sums all threads of the process, so on a software rasterizer it can exceed the wall
            // time of the frame.
            var cpuPerFrame = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
            // Sorts in place, which is fine because the next run overwrites every entry. With 200
            // frames the median taken is times[100], the upper of the two middle values.
            Array.Sort(times);
            if (run >= 0)
            {
                medians.Add(times[frames / 2]);
                cpu.Add(cpuPerFrame);
                Console.WriteLine(FormattableString.Invariant($"run {run + 1}: median {times[frames / 2]:0.000}, min {times[0]:0.000}, CPU {cpuPerFrame:0.000}"));
            }
        }

        medians.Sort();
        cpu.Sort();
        var points = fields.Sum(f => f.Points);
        Console.WriteLine(FormattableString.Invariant(
            $"kernel phase min / median of run medians {medians[0]:0.000} / {medians[medians.Count / 2]:0.000} ms (CPU of all threads {cpu[0]:0.000} / {cpu[cpu.Count / 2]:0.000} ms); {triangles} triangles, {groups} work groups, {points} points"));
        return 0;
    }

    private static List<SourceVertex> Lawn(Random random)
    {
        var points = new List<SourceVertex>();
        for (var i = 0; i < 25_600; i++)
        {
            // x and z each run from -40 to 40, so 25 600 points over 6400 square metres give 4 per
            // square metre.
            points.Add(Point(random, new Vector3(((float)random.NextDouble() * 80) - 40, 0, ((float)random.NextDouble() * 80) - 40)));
        }

        return points;
    }

    private static List<SourceVertex> Patch(Random random, Vector2 center, float radius)
    {
        var points = new List<SourceVertex>();
        // Ten points a square metre, rounded down: a radius of 4 gives 502.
        var count = (int)(MathF.PI * radius * radius * 10);
        for (var i = 0; i < count; i++)
        {
            // The square root spreads the points evenly over the disc. A draw of 0.25 lands at
            // half the radius, and the inner half holds just a quarter of the area; without the
            // root the points would crowd at the centre.
            var r = radius * MathF.Sqrt((float)random.NextDouble());
            var a = (float)random.NextDouble() * MathF.Tau;
            points.Add(Point(random, new Vector3(center.X + (r * MathF.Cos(a)), 0, center.Y + (r * MathF.Sin(a)))));
        }

        return points;
    }

    private static SourceVertex Point(Random random, Vector3 position) => new()
    {
        position = position,
        normal = Vector3.UnitY,
        uv = new Vector2(0.8f + (0.4f * (float)random.NextDouble()), 0.8f + (0.4f * (float)random.NextDouble())),
        color = new Vector3(0.3f, 0.6f, 0.2f),
    };

    /// <summary>One field's buffers, cells and kernel, bound as a renderer binds them.</summary>
    private sealed class Field
    {
        /// <summary>
        /// Four uints, matching the 16-byte argument buffer. The first is the vertex count that the
        /// kernel raises.
        /// </summary>
        private static readonly uint[] ArgsReset = [0, 1, 0, 0];

        private readonly GlGpuDevice _device;
        private readonly ComputeProgram _program;
        private readonly int _kernel;
        private readonly GrassCells _cells = new();
        private readonly GpuBuffer _triangles;
        private readonly GpuBuffer _args;
        private readonly GpuBuffer _chunks;
        private readonly float _detailScale;
        private readonly uint[] _readArgs = new uint[4];

        public Field(GlGpuDevice device, string asset, List<SourceVertex> points, int blades, int segments, float height, int spread, int smallest)
        {
            _device = device;
            // Each field works on its own copy, because the three tall patches load the same asset
            // yet keep different buffers and values bound between frames.
            _program = device.CopyComputeProgram(device.LoadComputeProgram(asset));
            _kernel = device.KernelIndex(_program, "Main");
            var group = device.GetKernelGroupSize(_program, _kernel).X;
            // A smallest of 0, the default, leaves the choice to the game's rule for software
            // rasterizers.
            _cells.SpreadOver(spread, smallest > 0 ? smallest : GrassDetail.SoftwareSmallestChunk(group, PointsPerThread));
            var reach = GrassCells.Reach(height, 0.25f * height, 0.06f, 0.6f, 0.38f, 0.05f);
            // The sorted array is what gets uploaded, since the chunks chosen later refer to
            // points in the cells' order. No chunk may exceed one work group: a group of 8 threads
            // would allow 8 × 16 = 128 points.
            var sorted = _cells.Sort([.. points], Matrix4x4.Identity, group * PointsPerThread, reach).ToArray();
            Points = sorted.Length;
            // The stride of 44 bytes is position 12, normal 12, uv 8 and color 12; a change to
            // SourceVertex must change it too.
            var source = device.CreateBuffer(GpuBufferKind.Structured, sorted.Length, 44);
            device.WriteBuffer<SourceVertex>(source, sorted);
            _triangles = device.CreateBuffer(GpuBufferKind.Append, 32_000, 108);
            _args = device.CreateBuffer(GpuBufferKind.IndirectArguments, 1, 16);
            // At least one element, so that the buffer is not created empty when there are no
            // chunks.
            _chunks = device.CreateBuffer(GpuBufferKind.Structured, Math.Max(1, _cells.ChunkCapacity), 8);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in sorted)
            {
                min = Vector3.Min(min, p.position);
                max = Vector3.Max(max, p.position);
            }

            // Kept in a field because both the kernel and the cell selection in Dispatch depend on
            // it.
            _detailScale = GrassDetail.DetailScale(sorted.Length, Velkorin.Engine.Rendering.Bounds.FromMinMax(min, max));
            device.BindKernelBuffer(_program, _kernel, "_SourceVertices", source);
            device.BindKernelBuffer(_program, _kernel, "_DrawTriangles", _triangles);
            device.BindKernelBuffer(_program, _kernel, "_IndirectArgsBuffer", _args);
            device.BindKernelBuffer(_program, _kernel, "_GrassChunks", _chunks);
            device.SetKernelInt(_program, "_NumSourceVertices", sorted.Length);
            device.SetKernelInt(_program, "_MaxBladesPerVertex", blades);
            device.SetKernelInt(_program, "_MaxSegmentsPerBlade", segments);
            device.SetKernelInt(_program, "_PointsPerThread", PointsPerThread);
            device.SetKernelFloat(_program, "_DetailScale", _detailScale);
            device.SetKernelFloat(_program, "_GrassHeight", height);
            device.SetKernelFloat(_program, "_GrassRandomHeight", 0.25f * height);
            device.SetKernelFloat(_program, "_MaxFadeDist", 60f);
            device.SetKernelFloat(_program, "_MinFadeDist", 40f);
        }

        public int Points { get; }

        /// <summary>Lists the visible cells and runs the kernel over them; returns the work groups.</summary>
        public int Dispatch(Matrix4x4 viewProjection, Vector3 eye, float time)
        {
            // Counter and arguments are cleared before the visibility test, so a field out of view
            // reports 0 triangles rather than the count of an earlier frame.
            _device.SetCounter(_triangles, 0);
            _device.WriteBuffer<uint>(_args, ArgsReset);
            _device.SetKernelFloat(_program, "_Time", time);
            _device.SetKernelVector(_program, "_CameraPositionWS", new Vector4(eye, 1));
            // The 60 equals the _MaxFadeDist set in the constructor, and the 32 equals the first
            // value of _GrassDetail set in Measure; keep each pair in step.
            var chunks = _cells.SelectVisible(viewProjection, eye, 60f, 32f * _detailScale);
            if (chunks == 0)
            {
                return 0;
            }

            // The list must be uploaded before the dispatch, which starts one work group for each
            // chunk.
            _device.WriteBuffer(_chunks, _cells.Chunks);
            _device.SetKernelInt(_program, "_ChunkCount", chunks);
            _device.Dispatch(_program, _kernel, chunks, 1, 1);
            return chunks;
        }

        public long Triangles()
        {
            // Fills the reused array with the arguments the kernel wrote. Three vertices make a
            // triangle, so 1500 vertices return 500.
            _device.ReadBack(_args, System.Runtime.InteropServices.MemoryMarshal.AsBytes(_readArgs.AsSpan()));
            return _readArgs[0] / 3;
        }
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Gpu;

namespace Velkorin.Desktop.Tests.Grass;

/// <summary>One blade triangle as the kernel wrote it: the base is the middle of its first two corners.</summary>
internal readonly record struct BladeTriangle(Vector3 Left, Vector3 Right, Vector3 Tip, float TipHeight, float Fade)
{
    public Vector3 Base => (Left + Right) * 0.5f;
}

/// <summary>
/// A grass kernel on a real GL context over a handful of points, run once from a camera and read back, so a test
/// can look at every triangle it grew. Open it inside <see cref="With"/>.
/// </summary>
internal sealed class BladeKernelRun
{
    private static readonly uint[] ArgsReset = [0, 1, 0, 0];

    private readonly GlGpuDevice _device;
    private readonly GpuBuffer _source;
    private readonly GpuBuffer _triangles;
    private readonly GpuBuffer _args;
    private readonly int _kernel;
    private int _points;

    public BladeKernelRun(GlGpuDevice device, string kernelAsset, IReadOnlyList<Vector3> points, int blades, int segments, int capacity)
    {
        _device = device;
        _source = device.CreateBuffer(GpuBufferKind.Structured, Math.Max(1, points.Count), 44);
        _triangles = device.CreateBuffer(GpuBufferKind.Append, capacity, 108);
        _args = device.CreateBuffer(GpuBufferKind.IndirectArguments, 1, 16);
        Program = device.CopyComputeProgram(device.LoadComputeProgram(kernelAsset));
        _kernel = device.KernelIndex(Program, "Main");
        device.BindKernelBuffer(Program, _kernel, "_SourceVertices", _source);
        device.BindKernelBuffer(Program, _kernel, "_DrawTriangles", _triangles);
        device.BindKernelBuffer(Program, _kernel, "_IndirectArgsBuffer", _args);
        device.BindKernelBuffer(Program, _kernel, "_GrassChunks", device.CreateBuffer(GpuBufferKind.Structured, 1, 8));
        device.SetKernelInt(Program, "_MaxBladesPerVertex", blades);
        device.SetKernelInt(Program, "_MaxSegmentsPerBlade", segments);
        device.SetKernelMatrix(Program, "_LocalToWorld", Matrix4x4.Identity);
        device.SetKernelFloat(Program, "_Time", 1.5f);
        Upload(points);
    }

    public ComputeProgram Program { get; }

    /// <summary>The projection every run's camera has.</summary>
    public static Matrix4x4 Projection { get; } = Matrix4x4.CreatePerspectiveFieldOfView(50f * MathF.PI / 180f, 4f / 3f, 0.05f, 500f);

    /// <summary>Replaces the points (as a cut does: the same buffer, fewer points).</summary>
    public void Upload(IReadOnlyList<Vector3> points)
    {
        var data = new float[points.Count * 11];
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            float[] vertex = [p.X, p.Y, p.Z, 0, 1, 0, 1, 1, 1, 1, 1];
            vertex.CopyTo(data, i * 11);
        }

        _device.WriteBuffer<float>(_source, data);
        _points = points.Count;
        _device.SetKernelInt(Program, "_NumSourceVertices", _points);
    }

    public void Set(string name, float value) => _device.SetKernelFloat(Program, name, value);

    /// <summary>Runs the kernel seen from <paramref name="camera"/> looking at <paramref name="target"/> and reads back what it grew.</summary>
    public List<BladeTriangle> Grow(Vector3 camera, Vector3 target) => Grow(camera, target, 0);

    private List<BladeTriangle> Grow(Vector3 camera, Vector3 target, int chunks)
    {
        var view = Matrix4x4.CreateLookAt(camera, target, Vector3.UnitY);
        _device.SetFrameCamera(view, Projection, camera);
        _device.SetCounter(_triangles, 0);
        _device.WriteBuffer<uint>(_args, ArgsReset);
        _device.SetKernelVector(Program, "_CameraPositionWS", new Vector4(camera, 0));
        var groupSize = _device.GetKernelGroupSize(Program, _kernel).X;
        _device.Dispatch(Program, _kernel, chunks > 0 ? chunks : Math.Max(1, (_points + groupSize - 1) / groupSize), 1, 1);

        var args = new uint[4];
        _device.ReadBack(_args, MemoryMarshal.AsBytes(args.AsSpan()));
        var count = (int)(args[0] / 3);
        var floats = new float[Math.Max(1, count) * 27];
        if (count > 0)
        {
            _device.ReadBack(_triangles, MemoryMarshal.AsBytes(floats.AsSpan(0, count * 27)));
        }

        var result = new List<BladeTriangle>(count);
        for (var t = 0; t < count; t++)
        {
            var f = floats.AsSpan(t * 27, 27);
            result.Add(new BladeTriangle(new Vector3(f[0], f[1], f[2]), new Vector3(f[9], f[10], f[11]), new Vector3(f[18], f[19], f[20]), f[24], f[26]));
        }

        return result;
    }

    /// <summary>
    /// Sorts the points into <paramref name="cells"/>, uploads them in that order and runs the kernel over the chunks of
    /// the cells seen from <paramref name="camera"/>, as the game does; returns what it grew.
    /// </summary>
    public List<BladeTriangle> GrowInCells(IReadOnlyList<Vector3> points, GrassCells cells, Vector3 camera, Vector3 target, float fadeDistance, float detailDistance, BladeReach reach)
    {
        var source = new SourceVertex[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            source[i] = new SourceVertex { position = points[i], normal = Vector3.UnitY, uv = Vector2.One, color = Vector3.One };
        }

        var groupSize = _device.GetKernelGroupSize(Program, _kernel).X;
        var sorted = cells.Sort(source, Matrix4x4.Identity, groupSize, reach).ToArray();
        _device.WriteBuffer<SourceVertex>(_source, sorted);
        _device.SetKernelInt(Program, "_NumSourceVertices", sorted.Length);

        var view = Matrix4x4.CreateLookAt(camera, target, Vector3.UnitY);
        var chunks = cells.SelectVisible(view * Projection, camera, fadeDistance, detailDistance);
        using var chunkBuffer = new ChunkBuffer(_device, Math.Max(1, cells.ChunkCapacity));
        _device.WriteBuffer(chunkBuffer.Buffer, cells.Chunks);
        _device.BindKernelBuffer(Program, _kernel, "_GrassChunks", chunkBuffer.Buffer);
        _device.SetKernelInt(Program, "_ChunkCount", chunks);
        try
        {
            return Grow(camera, target, chunks);
        }
        finally
        {
            _device.SetKernelInt(Program, "_ChunkCount", 0);
            _device.BindKernelBuffer(Program, _kernel, "_GrassChunks", _device.CreateBuffer(GpuBufferKind.Structured, 1, 8));
        }
    }

    private sealed class ChunkBuffer(GlGpuDevice device, int chunks) : IDisposable
    {
        public GpuBuffer Buffer { get; } = device.CreateBuffer(GpuBufferKind.Structured, chunks, 8);

        public void Dispose() => device.ReleaseBuffer(Buffer);
    }

    /// <summary>Runs <paramref name="test"/> with a GL device on a hidden window of its own.</summary>
    public static void With(Action<GlGpuDevice> test)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "BladeKernelRun");
        if (!Raylib.IsWindowReady())
        {
            // Under Xvfb a window opened right after another one closed now and then gets no context: once more.
            Raylib.CloseWindow();
            Raylib.InitWindow(320, 240, "BladeKernelRun");
        }

        try
        {
            using var device = new GlGpuDevice();
            Assert.True(device.SupportsCompute, $"The grass kernels need OpenGL 4.3 compute; the context is {device.GlVersion}.");
            test(device);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}

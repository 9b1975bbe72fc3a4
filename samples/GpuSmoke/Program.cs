// Opens a window, grows a field of grass with the GrassV2 kernel and draws it indirectly, then prints the
// frame times, the triangles of the last frame and the bytes allocated in steady state, and optionally saves a
// screenshot. Under Xvfb:
//   Xvfb :99 -screen 0 1280x720x24 &
//   DISPLAY=:99 dotnet run --project samples/GpuSmoke -- --points 100000 --frames 300 --screenshot grass.png
// Add "--profile 1" to also time the update and dispatch alone (it waits for the GPU after the dispatch).
using System.Diagnostics;
using System.Numerics;
using GpuSmoke;
using Raylib_cs;
using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

var options = SmokeOptions.Parse(args);

// Initialization
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(options.Width, options.Height, "GpuSmoke");
using var device = new GlGpuDevice();
Console.WriteLine($"GL {device.GlVersion}, compute: {device.SupportsCompute}");
if (!device.SupportsCompute)
{
    Raylib.CloseWindow();
    return 2;
}

const int TrianglesPerPoint = 36;
const float Side = 60f;
var points = GrassField.Make(options.Points, Side, seed: 7);
var source = device.CreateBuffer(GpuBufferKind.Structured, points.Length, 44);
device.WriteBuffer<SourceVertex>(source, points);
var triangles = device.CreateBuffer(GpuBufferKind.Append, points.Length * TrianglesPerPoint, 108);
var arguments = device.CreateBuffer(GpuBufferKind.IndirectArguments, 1, 16);
uint[] argumentsReset = [0, 1, 0, 0];

var program = device.CopyComputeProgram(device.LoadComputeProgram("GrassV2Compute"));
var kernel = device.KernelIndex(program, "Main");
device.BindKernelBuffer(program, kernel, "_SourceVertices", source);
device.BindKernelBuffer(program, kernel, "_DrawTriangles", triangles);
device.BindKernelBuffer(program, kernel, "_IndirectArgsBuffer", arguments);

// No cell list ("_ChunkCount" stays 0): the kernel walks every point; the block still needs a buffer.
var chunks = device.CreateBuffer(GpuBufferKind.Structured, 1, 8);
device.BindKernelBuffer(program, kernel, "_GrassChunks", chunks);
device.SetKernelInt(program, "_NumSourceVertices", points.Length);
device.SetKernelInt(program, "_MaxBladesPerVertex", TrianglesPerPoint);
device.SetKernelInt(program, "_MaxSegmentsPerBlade", 5);
device.SetKernelMatrix(program, "_LocalToWorld", Matrix4x4.Identity);
var groups = (int)MathF.Ceiling(points.Length / (float)device.GetKernelGroupSize(program, kernel).X);

var material = device.CopyMaterial(device.LoadMaterial("GrassV2Draw"));
device.BindMaterialBuffer(material, "_DrawTriangles", triangles);
device.SetMaterialColor(material, "_TopTint", new Vector4(0.35f, 0.9f, 0.2f, 1));
device.SetMaterialColor(material, "_BottomTint", new Vector4(0.05f, 0.25f, 0.02f, 1));
device.SetMaterialFloat(material, "_AmbientStrength", 0.1f);
var bounds = new Bounds(new Vector3(0, 0.6f, 0), new Vector3(Side / 2 + 1, 1.2f, Side / 2 + 1));
var movingId = device.PropertyId("_PositionMoving");

var camera = new Camera3D(new Vector3(0, 7, -32), new Vector3(0, 0, 0), Vector3.UnitY, 50f, CameraProjection.Perspective);
var frameTimes = new double[options.Frames];
var computeTimes = new double[options.Frames];
var allocatedAtWarm = 0L;
var clock = Stopwatch.StartNew();
var start = clock.Elapsed.TotalSeconds;

for (var frame = 0; frame < options.Frames && !Raylib.WindowShouldClose(); frame++)
{
    if (frame == 10)
    {
        allocatedAtWarm = GC.GetAllocatedBytesForCurrentThread();
    }

    var frameStart = clock.Elapsed.TotalSeconds;
    var time = (float)(frameStart - start);

    // Update: the late-tick work of a grass renderer
    var interactor = new Vector3(MathF.Sin(time) * 8f, 0.3f, MathF.Cos(time * 0.7f) * 6f);
    device.SetGlobal(movingId, new Vector4(interactor, 0));
    var view = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
    var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, options.Width / (float)options.Height, 0.05f, 1000f);
    device.SetFrameCamera(view, projection, camera.Position);
    device.SetCounter(triangles, 0);
    device.WriteBuffer<uint>(arguments, argumentsReset);
    device.SetKernelFloat(program, "_Time", time);
    device.SetKernelVector(program, "_CameraPositionWS", new Vector4(camera.Position, 0));
    device.Dispatch(program, kernel, groups, 1, 1);
    if (options.Profile)
    {
        device.Finish();
        computeTimes[frame] = (clock.Elapsed.TotalSeconds - frameStart) * 1000.0;
    }

    device.QueueIndirectDraw(new IndirectDraw(material, bounds, GpuTopology.Triangles, arguments, 0, ShadowCasting.Off, 0));

    // Draw
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(135, 189, 224, 255));
    Raylib.BeginMode3D(camera);
    Raylib.DrawPlane(Vector3.Zero, new Vector2(Side + 4, Side + 4), new Color(92, 70, 45, 255));
    Raylib.DrawSphere(interactor, 0.3f, Color.Red);
    Rlgl.DrawRenderBatchActive();
    GlGpuDevice.ReadRaylibMatrices(out var rlView, out var rlProjection);
    device.ExecuteQueuedDraws(rlView, rlProjection, camera.Position);
    Raylib.EndMode3D();
    Raylib.DrawFPS(10, 10);
    if (frame == options.Frames - 1 && options.Screenshot is { } path)
    {
        // Read the back buffer before the swap; raylib's own screenshot call drops the folder.
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    Raylib.EndDrawing();
    frameTimes[frame] = (clock.Elapsed.TotalSeconds - frameStart) * 1000.0;
}

// Measured over the steady frames only, before anything else runs; covers the device calls and raylib's.
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarm;
Span<uint> drawn = stackalloc uint[4];
device.ReadBack(arguments, System.Runtime.InteropServices.MemoryMarshal.AsBytes(drawn));
Console.WriteLine($"last frame: {drawn[0] / 3} triangles of {points.Length * TrianglesPerPoint} at most");
Console.WriteLine($"allocated after warm-up: {allocated} bytes over {Math.Max(0, options.Frames - 10)} frames");
var errors = device.TakeGlErrors();
Report("frame", frameTimes, options);
if (options.Profile)
{
    Report("update and dispatch, finished", computeTimes, options);
}

Console.WriteLine(errors is null ? "GL errors: none" : $"GL errors: {errors}");

// De-initialization
device.ReleaseMaterial(material);
device.ReleaseComputeProgram(program);
device.ReleaseBuffer(source);
device.ReleaseBuffer(triangles);
device.ReleaseBuffer(arguments);
device.ReleaseBuffer(chunks);
Raylib.CloseWindow();
return errors is null ? 0 : 1;

static void Report(string what, double[] frameTimes, SmokeOptions options)
{
    // Skip the first frames: they include shader compilation and first-touch of the buffers.
    var skip = Math.Min(10, frameTimes.Length / 2);
    var steady = frameTimes[skip..];
    Array.Sort(steady);
    if (steady.Length == 0)
    {
        return;
    }

    var median = steady[steady.Length / 2];
    var p95 = steady[Math.Min(steady.Length - 1, (int)(steady.Length * 0.95))];
    Console.WriteLine($"{what}: {options.Points} points at {options.Width}x{options.Height}, {steady.Length} frames: median {median:F1} ms, p95 {p95:F1} ms");
}

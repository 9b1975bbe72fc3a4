using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Silk.NET.OpenGL;
using Velkorin.Desktop.Gpu;
using Velkorin.Engine.Gpu;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Tests.Gpu;

/// <summary>
/// The GL device on a real context. Every test opens and closes its own window on its own thread, because the
/// GL context belongs to the thread that made it; the "Window" collection keeps them apart from every other
/// test that opens a window, since raylib has one window per process.
/// </summary>
[Collection("Window")]
public sealed class GlGpuDeviceTests
{
    private const int Width = 320;
    private const int Height = 240;

    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    private struct SourceVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Size;
        public Vector3 Color;
    }

    private sealed class GrassRun
    {
        private static readonly uint[] ArgsReset = [0, 1, 0, 0];

        public GrassRun(GlGpuDevice device, string kernelAsset, string materialShader, int blades, int segments, int trianglesPerPoint)
        {
            Device = device;
            Points = 30 * 30;
            var points = new SourceVertex[Points];
            for (var i = 0; i < Points; i++)
            {
                // A 6 m square of points around the origin, 0.2 m apart.
                points[i] = new SourceVertex
                {
                    Position = new Vector3(i % 30 * 0.2f - 3f, 0, i / 30 * 0.2f - 3f),
                    Normal = Vector3.UnitY,
                    Size = Vector2.One,
                    Color = Vector3.One,
                };
            }

            Capacity = Points * trianglesPerPoint;
            Source = device.CreateBuffer(GpuBufferKind.Structured, Points, 44);
            device.WriteBuffer<SourceVertex>(Source, points);
            Triangles = device.CreateBuffer(GpuBufferKind.Append, Capacity, 108);
            Args = device.CreateBuffer(GpuBufferKind.IndirectArguments, 1, 16);
            Program = device.CopyComputeProgram(device.LoadComputeProgram(kernelAsset));
            Kernel = device.KernelIndex(Program, "Main");
            device.BindKernelBuffer(Program, Kernel, "_SourceVertices", Source);
            device.BindKernelBuffer(Program, Kernel, "_DrawTriangles", Triangles);
            device.BindKernelBuffer(Program, Kernel, "_IndirectArgsBuffer", Args);

            // No cell list: the kernel walks every point, but its chunk block needs a buffer.
            device.BindKernelBuffer(Program, Kernel, "_GrassChunks", device.CreateBuffer(GpuBufferKind.Structured, 1, 8));
            device.SetKernelInt(Program, "_NumSourceVertices", Points);
            device.SetKernelInt(Program, "_MaxBladesPerVertex", blades);
            device.SetKernelInt(Program, "_MaxSegmentsPerBlade", segments);
            device.SetKernelMatrix(Program, "_LocalToWorld", Matrix4x4.Identity);
            Material = device.CopyMaterial(device.LoadMaterial(materialShader));
            device.BindMaterialBuffer(Material, "_DrawTriangles", Triangles);
            device.SetMaterialColor(Material, "_TopTint", new Vector4(0, 1, 0, 1));
            device.SetMaterialColor(Material, "_BottomTint", new Vector4(0, 0.6f, 0, 1));
        }

        public GlGpuDevice Device { get; }
        public int Points { get; }
        public int Capacity { get; }
        public GpuBuffer Source { get; }
        public GpuBuffer Triangles { get; }
        public GpuBuffer Args { get; }
        public ComputeProgram Program { get; }
        public int Kernel { get; }
        public GpuMaterial Material { get; }

        /// <summary>Runs the kernel seen from a camera and returns the vertex count it wrote.</summary>
        public uint Dispatch(Vector3 camera, Vector3 target)
        {
            var (view, projection) = Camera(camera, target);
            Device.SetFrameCamera(view, projection, camera);
            Device.SetCounter(Triangles, 0);
            Device.WriteBuffer<uint>(Args, ArgsReset);
            Device.SetKernelFloat(Program, "_Time", 1.5f);
            Device.SetKernelVector(Program, "_CameraPositionWS", new Vector4(camera, 0));
            var groupSize = Device.GetKernelGroupSize(Program, Kernel).X;
            Device.Dispatch(Program, Kernel, (Points + groupSize - 1) / groupSize, 1, 1);
            Span<uint> args = stackalloc uint[4];
            Device.ReadBack(Args, MemoryMarshal.AsBytes(args));
            Assert.Equal(1u, args[1]);
            return args[0];
        }
    }

    private static (Matrix4x4 View, Matrix4x4 Projection) Camera(Vector3 position, Vector3 target) =>
        (Matrix4x4.CreateLookAt(position, target, Vector3.UnitY),
         Matrix4x4.CreatePerspectiveFieldOfView(50f * MathF.PI / 180f, Width / (float)Height, 0.05f, 500f));

    private static void WithWindow(Action<GlGpuDevice> test)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "GlGpuDeviceTests");
        if (!Raylib.IsWindowReady())
        {
            // Under Xvfb a window opened right after another one closed now and then gets no context: once more.
            Raylib.CloseWindow();
            Raylib.InitWindow(Width, Height, "GlGpuDeviceTests");
        }

        try
        {
            using var device = new GlGpuDevice();
            Assert.True(device.SupportsCompute, $"These tests need OpenGL 4.3 compute; the context is {device.GlVersion}.");
            test(device);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [DisplayFact]
    public void Both_grass_kernels_fill_their_buffers_within_capacity_and_the_indirect_draw_paints_green_blades()
    {
        WithWindow(device =>
        {
            var v2 = new GrassRun(device, "GrassV2Compute", "GrassV2Draw", blades: 36, segments: 5, trianglesPerPoint: 36);
            var v1 = new GrassRun(device, "GrassCompute", "GrassDraw", blades: 6, segments: 7, trianglesPerPoint: 78);
            var eye = new Vector3(0, 2.5f, -7);

            var v1Vertices = v1.Dispatch(eye, Vector3.Zero);
            var v2Vertices = v2.Dispatch(eye, Vector3.Zero);

            // Every point is near and in view: each grows at least one blade, and none more than its family holds.
            Assert.Equal(0u, v2Vertices % 3);
            Assert.InRange(v2Vertices / 3, (uint)v2.Points, (uint)v2.Capacity);
            Assert.InRange(v1Vertices / 3, (uint)v1.Points, (uint)v1.Capacity);
            Span<uint> counter = stackalloc uint[1];
            device.ReadBack(v2.Triangles, MemoryMarshal.AsBytes(counter), counter: true);
            Assert.Equal(v2Vertices / 3, counter[0]);

            // Nothing is grown behind the camera or beyond the far fade distance.
            Assert.Equal(0u, v2.Dispatch(eye, eye + new Vector3(0, 0, -10)));
            Assert.Equal(0u, v2.Dispatch(new Vector3(0, 2, -80), Vector3.Zero));

            v2.Dispatch(eye, Vector3.Zero);
            device.QueueIndirectDraw(new IndirectDraw(v2.Material, new Bounds(new Vector3(0, 0.6f, 0), new Vector3(4, 1.5f, 4)), GpuTopology.Triangles, v2.Args, 0, ShadowCasting.Off, 6));
            var image = DrawFrame(device, eye, Vector3.Zero);
            var green = CountPixels(image, IsBladeGreen);
            Raylib.UnloadImage(image);

            Assert.True(green > Width * Height / 10, $"only {green} green pixels");
            Assert.Equal(0, device.QueuedDrawCount);

            // The final picture of a closed window is drawn once more without a step: the last frame's draws come back.
            device.RequeueLastDraws();
            Assert.Equal(1, device.QueuedDrawCount);
            var again = DrawFrame(device, eye, Vector3.Zero);
            var greenAgain = CountPixels(again, IsBladeGreen);
            Raylib.UnloadImage(again);
            Assert.Equal(green, greenAgain);

            // A frame that drew no grass leaves nothing to bring back.
            device.DiscardQueuedDraws();
            device.RequeueLastDraws();
            Assert.Equal(0, device.QueuedDrawCount);
            Assert.Null(device.TakeGlErrors());
        });
    }

    [DisplayFact]
    public void Grass_drawn_ahead_of_the_ground_stands_in_front_of_it_and_is_not_drawn_again_with_the_blended_draws()
    {
        WithWindow(device =>
        {
            var grass = new GrassRun(device, "GrassV2Compute", "GrassV2Draw", blades: 36, segments: 5, trianglesPerPoint: 36);
            var eye = new Vector3(0, 2.5f, -7);
            grass.Dispatch(eye, Vector3.Zero);
            device.QueueIndirectDraw(new IndirectDraw(grass.Material, new Bounds(new Vector3(0, 0.6f, 0), new Vector3(4, 1.5f, 4)), GpuTopology.Triangles, grass.Args, 0, ShadowCasting.Off, 6));
            QueueRedFog(device);
            var gl = GlApiLoader.FromCurrentContext();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(20, 20, 60, 255));
            Raylib.BeginMode3D(new Camera3D(eye, Vector3.Zero, Vector3.UnitY, 50f, CameraProjection.Perspective));
            Rlgl.DrawRenderBatchActive();
            GlGpuDevice.ReadRaylibMatrices(out var view, out var projection);
            Span<int> viewport = stackalloc int[4];
            gl.GetInteger(GetPName.Viewport, viewport);
            var before = (viewport[0], viewport[1], viewport[2], viewport[3]);
            device.ExecuteOpaqueDraws(view, projection, eye);
            gl.GetInteger(GetPName.Viewport, viewport);
            Assert.Equal(before, (viewport[0], viewport[1], viewport[2], viewport[3])); // the widened one is put back
            Raylib.DrawPlane(Vector3.Zero, new Vector2(20, 20), new Color(60, 40, 30, 255));
            Rlgl.DrawRenderBatchActive();
            var withGround = Raylib.LoadImageFromScreen();

            // Colour cleared, depth kept: blades drawn a second time would pass the depth test and show again.
            gl.Clear(ClearBufferMask.ColorBufferBit);
            device.ExecuteQueuedDraws(view, projection, eye);
            Raylib.EndMode3D();
            var afterBlended = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();

            var green = CountPixels(withGround, IsBladeGreen);
            var greenAgain = CountPixels(afterBlended, IsBladeGreen);
            var red = CountPixels(afterBlended, c => c.R > 200 && c.G < 60 && c.B < 60);
            Raylib.UnloadImage(withGround);
            Raylib.UnloadImage(afterBlended);
            Assert.True(green > Width * Height / 10, $"only {green} green pixels over the ground");
            Assert.Equal(0, greenAgain);
            Assert.True(red > Width * Height / 20, $"only {red} red pixels of fog"); // the projection still comes, whatever the opaque stage left set
            Assert.Equal(0, device.QueuedDrawCount);
            Assert.Null(device.TakeGlErrors());
        });
    }

    [DisplayFact]
    public void Writes_after_a_flushed_frame_leave_its_blades_as_they_were_drawn()
    {
        WithWindow(device =>
        {
            var run = new GrassRun(device, "GrassV2Compute", "GrassV2Draw", blades: 36, segments: 5, trianglesPerPoint: 36);
            var eye = new Vector3(0, 2.5f, -7);
            var bounds = new Bounds(new Vector3(0, 0.6f, 0), new Vector3(4, 1.5f, 4));

            run.Dispatch(eye, Vector3.Zero);
            device.QueueIndirectDraw(new IndirectDraw(run.Material, bounds, GpuTopology.Triangles, run.Args, 0, ShadowCasting.Off, 6));
            var drawn = DrawFrame(device, eye, Vector3.Zero);
            var expected = CountPixels(drawn, IsBladeGreen);
            Raylib.UnloadImage(drawn);

            // The same frame handed to the rasterizer, then what the window's next step does before the present:
            // the counter and arguments reset and the kernel run again, here over the field moved 2.5 m aside, so
            // it writes other blades over the ones drawn. The picture must still be the one the draw was given.
            run.Dispatch(eye, Vector3.Zero);
            device.QueueIndirectDraw(new IndirectDraw(run.Material, bounds, GpuTopology.Triangles, run.Args, 0, ShadowCasting.Off, 6));
            BeginFrame(device, eye, Vector3.Zero);
            Rlgl.DrawRenderBatchActive();
            GlApiLoader.FromCurrentContext().Flush();
            device.SetKernelMatrix(run.Program, "_LocalToWorld", Matrix4x4.CreateTranslation(2.5f, 0, 0));
            Assert.True(run.Dispatch(eye, Vector3.Zero) > 0);
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            var green = CountPixels(image, IsBladeGreen);
            Raylib.UnloadImage(image);

            Assert.True(expected > Width * Height / 10, $"only {expected} green pixels");
            Assert.Equal(expected, green);
            Assert.Null(device.TakeGlErrors());
        });
    }

    [DisplayFact]
    public void Every_embedded_shader_compiles_and_links_and_unknown_names_are_refused()
    {
        WithWindow(device =>
        {
            // A software rasterizer gets the kernels' small work groups, each run by one of its threads.
            var groupSize = device.IsSoftwareRenderer ? 32 : 128;
            foreach (var asset in new[] { "GrassV2Compute", "GrassCompute" })
            {
                var program = device.LoadComputeProgram(asset);
                Assert.Equal(new KernelGroupSize(groupSize, 1, 1), device.GetKernelGroupSize(program, device.KernelIndex(program, "Main")));
            }

            foreach (var shader in new[] { "GrassV2Draw", "GrassDraw", "FogBlend", "TextureCopy" })
            {
                Assert.True(device.LoadMaterial(shader).IsValid);
            }

            Assert.Contains("GrassV2Compute.Main.comp", Assert.Throws<ArgumentException>(() => device.LoadComputeProgram("NoSuchKernels")).Message);
            Assert.Throws<ArgumentException>(() => device.LoadMaterial("NoSuchShader"));
            Assert.Null(device.TakeGlErrors());
        });
    }

    [DisplayFact]
    public void Fog_snapshots_copy_scaled_and_the_projection_lays_the_blend_over_the_ground()
    {
        WithWindow(device =>
        {
            var (fog, curr, tinted) = QueueRedFog(device);
            Assert.Equal(4, device.SamplesOf(fog));
            Assert.Equal(new Color(255, 0, 0, 255), Texel(device, curr));
            Assert.Equal(new Color(0, 0, 0, 255), Texel(device, tinted)); // red times a blue tint

            var image = DrawFrame(device, new Vector3(0, 6, -8), Vector3.Zero);
            var red = CountPixels(image, c => c.R > 200 && c.G < 60 && c.B < 60);
            Raylib.UnloadImage(image);

            Assert.True(red > Width * Height / 10, $"only {red} red pixels");
            Assert.Null(device.TakeGlErrors());
        });
    }

    // A red fog picture, copied into the newer snapshot (and once through a blue tint), laid over the ground by a
    // queued projection.
    private static (GpuTexture Fog, GpuTexture Newer, GpuTexture Tinted) QueueRedFog(GlGpuDevice device)
    {
        // The live picture and the newer snapshot are multisampled: raylib draws into the samples, and every
        // read and copy must see them resolved.
        var fog = device.CreateTexture(new GpuTextureDescription(16, 16, DepthBits: 24, Samples: 4));
        var prev = device.CreateTexture(new GpuTextureDescription(32, 32));
        var curr = device.CreateTexture(new GpuTextureDescription(32, 32, Samples: 4));
        var tinted = device.CreateTexture(new GpuTextureDescription(8, 8));
        var target = device.AsRaylibTarget(fog);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(255, 0, 0, 255));
        Raylib.EndTextureMode();

        device.CopyTexture(fog, curr);
        var copy = device.LoadMaterial("TextureCopy");
        device.SetMaterialColor(copy, "_Tint", new Vector4(0, 0, 1, 1));
        device.CopyTexture(fog, tinted, copy);

        var projector = device.LoadMaterial("FogBlend");
        device.SetMaterialTexture(projector, "_PrevTexture", prev);
        device.SetMaterialTexture(projector, "_CurrTexture", curr);
        device.SetMaterialFloat(projector, "_Blend", 1f);
        var topDown = Matrix4x4.CreateLookAt(new Vector3(0, 10, 0), Vector3.Zero, Vector3.UnitZ) * Matrix4x4.CreateOrthographic(20, 20, 0.1f, 50f);
        device.QueueProjectedDraw(new ProjectedDraw(projector, topDown, new Bounds(Vector3.Zero, new Vector3(10, 0, 10)), 0));
        return (fog, curr, tinted);
    }

    [DisplayFact]
    public void A_scaled_copy_samples_each_pixel_centre_of_the_destination_linearly_with_clamped_edges()
    {
        WithWindow(device =>
        {
            // A black and a white column, copied four pixels wide: the centres fall at source x -0.25, 0.25, 0.75, 1.25.
            var source = device.CreateTexture(new GpuTextureDescription(2, 2, Filter: GpuTextureFilter.Point));
            var wide = device.CreateTexture(new GpuTextureDescription(4, 2));
            Raylib.BeginTextureMode(device.AsRaylibTarget(source));
            Raylib.ClearBackground(new Color(0, 0, 0, 255));
            Raylib.DrawRectangle(1, 0, 1, 2, new Color(255, 255, 255, 255));
            Raylib.EndTextureMode();

            device.CopyTexture(source, wide);

            var image = Raylib.LoadImageFromTexture(device.AsRaylibTarget(wide).Texture);
            int[] expected = [0, 64, 191, 255];
            for (var x = 0; x < expected.Length; x++)
            {
                var c = Raylib.GetImageColor(image, x, 0);
                Assert.InRange(c.R, expected[x] - 2, expected[x] + 2);
                Assert.Equal(c.R, c.B);
            }

            Raylib.UnloadImage(image);
            Assert.Null(device.TakeGlErrors());
        });
    }

    private static Image DrawFrame(GlGpuDevice device, Vector3 eye, Vector3 target)
    {
        BeginFrame(device, eye, target);
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    // The ground and the queued draws of a frame, left unpresented.
    private static void BeginFrame(GlGpuDevice device, Vector3 eye, Vector3 target)
    {
        var camera = new Camera3D(eye, target, Vector3.UnitY, 50f, CameraProjection.Perspective);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(20, 20, 60, 255));
        Raylib.BeginMode3D(camera);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(20, 20), new Color(60, 40, 30, 255));
        Rlgl.DrawRenderBatchActive();
        GlGpuDevice.ReadRaylibMatrices(out var view, out var projection);
        device.ExecuteQueuedDraws(view, projection, eye);
        Raylib.EndMode3D();
    }

    // A pixel of the test's blades: clearly green, whatever the clear colour, ground or fog around them.
    private static bool IsBladeGreen(Color c) => c.G > 120 && c.G > c.R + 40 && c.G > c.B + 40;

    private static int CountPixels(Image image, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                n += match(Raylib.GetImageColor(image, x, y)) ? 4 : 0;
            }
        }

        return n;
    }

    private static Color Texel(GlGpuDevice device, GpuTexture texture)
    {
        var image = Raylib.LoadImageFromTexture(device.AsRaylibTarget(texture).Texture);
        var c = Raylib.GetImageColor(image, texture.Width / 2, texture.Height / 2);
        Raylib.UnloadImage(image);
        return c;
    }
}

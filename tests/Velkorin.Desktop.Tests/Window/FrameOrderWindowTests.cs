using System.Diagnostics;
using Velkorin.Desktop.Window;
using Velkorin.Engine.Core;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;

namespace Velkorin.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class FrameOrderWindowTests : IDisposable
{
    private const int Frames = 7;
    private static readonly ColorRgba OddFrame = new(1f, 0f, 0f);
    private static readonly ColorRgba EvenFrame = new(0f, 0f, 1f);
    private readonly string _folder = Directory.CreateTempSubdirectory("velkorin-frame-order-").FullName;

    /// <summary>Paints the sky by the parity of the frame it was stepped in.</summary>
    private sealed class ParitySky : SceneComponent
    {
        public CameraView Camera = null!;

        protected override void OnTick() => Camera.Background = World.Time.FrameCount % 2 == 1 ? OddFrame : EvenFrame;
    }

    [DisplayFact]
    public void Each_frame_is_stepped_once_and_the_last_picture_shows_the_last_step_with_and_without_a_limiter()
    {
        // No limit: the steps run ahead from the third frame on. 30 a second: a frame this small keeps up, so they
        // stay in order (unless a loaded machine makes it miss), and the limiter holds each frame to its period.
        foreach (var rate in (ReadOnlySpan<int>)[0, 30])
        {
            var sky = new ParitySky();
            var catalog = new SceneCatalog().Add("Sky", scene =>
            {
                var camera = scene.CreateObject("Camera");
                sky.Camera = camera.Add(new CameraView { Background = EvenFrame });
                camera.Add(sky);
            });
            var world = new World(new WorldOptions { Catalog = catalog, Log = new MemoryLog() });
            world.Time.TargetFrameRate = rate;
            var shot = Path.Combine(_folder, $"sky-{rate}.png");
            var host = new WindowHost(world, new WindowHostOptions { Width = 320, Height = 180, MaxFrames = Frames, ScreenshotPath = shot });

            var wall = Stopwatch.StartNew();
            Assert.Equal(0, host.Run());
            wall.Stop();

            Assert.Equal(Frames, world.Time.FrameCount);
            Assert.Equal(Frames, host.Timings.Count);
            using (var pixels = new ScreenshotPixels(shot))
            {
                Assert.True(ScreenshotPixels.IsRed(pixels.At(new(160f, 2f))), $"at {rate} a second the last picture is not the last step's: {pixels.At(new(160f, 2f))}");
            }

            // The first step gets no time; each one after it the real time since the step before.
            Assert.InRange(world.Time.RealElapsed, 0.95 * (Frames - 1) * FramePacer.PeriodOf(rate) / 1000, wall.Elapsed.TotalSeconds);
            if (rate == 0)
            {
                Assert.Equal(Frames - 2, host.Timings.CountOf(FrameKind.SteppedAhead));
            }
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

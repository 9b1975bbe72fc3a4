using Velkorin.Desktop.Drawing;
using Velkorin.Desktop.Drawing.Passes;
using Velkorin.Desktop.Window;
using Velkorin.Engine.Core;

namespace Velkorin.App;

/// <summary>Runs the game in a window, with the GPU grass and fog and the particles drawn by their passes.</summary>
internal static class WindowRunner
{
    public static int Run(World world, LaunchOptions options)
    {
        IWorldDrawPass[] passes = [new GpuDrawPass(), new ParticlePass()];
        var host = new WindowHost(world, new WindowHostOptions
        {
            MaxFrames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            Passes = passes,
        });
        return host.Run();
    }
}

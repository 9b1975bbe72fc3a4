using System.Globalization;
using Velkorin.Desktop.Drawing.Passes;
using Velkorin.Desktop.Window;
using Velkorin.Scenes;

// Runs the grass demonstration in a window: grass-window [frames] [screenshot.png]
// Prints the median and 95th percentile frame time and the median bytes allocated per frame.
var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0;
var screenshot = args.Length > 1 ? args[1] : null;

var world = GameWorld.Create(new GameWorldOptions { Catalog = GameScenes.CreateDemoCatalog("grass") });
var host = new WindowHost(world, new WindowHostOptions
{
    Title = "Velkorin grass",
    MaxFrames = frames,
    ScreenshotPath = screenshot,
    Passes = [new GpuDrawPass(), new ParticlePass()],
});
var code = host.Run();
Console.WriteLine(
    $"{host.Timings.FrameCount} frames; frame time median {host.Timings.Percentile(50):0.0} ms, 95th percentile {host.Timings.Percentile(95):0.0} ms; " +
    $"bytes allocated per frame median {host.Timings.AllocatedBytesPercentile(50):0}");
return code;

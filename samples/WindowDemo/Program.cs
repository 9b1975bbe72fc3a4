// Opens a window with a small scene built in code, runs it for a number of frames and saves a screenshot.
//   dotnet run --project samples/WindowDemo -- [--frames N] [--screenshot file.png] [--atlas icons.png]
// --frames 0 runs until the window is closed.
using Raylib_cs;
using Velkorin.Desktop.Drawing.Icons;
using Velkorin.Desktop.Window;
using Velkorin.Engine.Core;
using Velkorin.Engine.Scenes;
using WindowDemo;

var frames = 300;
string? screenshot = "window-demo.png";
string? atlas = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--screenshot": screenshot = args[i + 1]; break;
        case "--atlas": atlas = args[i + 1]; break;
        default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 1;
    }
}

// Initialization: the icon atlas is painted on the CPU, so it can be exported without a window.
if (atlas is not null)
{
    var image = IconAtlas.Paint();
    Raylib.ExportImage(image, atlas);
    Raylib.UnloadImage(image);
    Console.WriteLine($"Icon atlas written to {Path.GetFullPath(atlas)}");
}

var world = new World(new WorldOptions { Catalog = new SceneCatalog().Add(DemoScene.Name, DemoScene.Build) });
var host = new WindowHost(world, new WindowHostOptions { MaxFrames = frames, ScreenshotPath = screenshot });

// Update and draw: the host steps the world and draws it every frame until the budget is spent.
var code = host.Run();

// De-initialization has happened inside Run; report what the frames cost.
if (code == 0)
{
    var t = host.Timings;
    Console.WriteLine($"{t.FrameCount} frames at {world.Screen.Width}x{world.Screen.Height}: median {t.Percentile(50):F2} ms, 95th percentile {t.Percentile(95):F2} ms, {host.LastFrameMeshDraws} mesh draws a frame, bytes allocated a frame: median {t.AllocatedBytesPercentile(50):F0}, highest {t.AllocatedBytesPercentile(100):F0}");
    if (screenshot is not null)
    {
        Console.WriteLine($"Screenshot: {Path.GetFullPath(screenshot)}");
    }
}

return code;

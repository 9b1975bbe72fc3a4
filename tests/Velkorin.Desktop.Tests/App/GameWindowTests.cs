using Velkorin.Desktop.Tests.Window;

namespace Velkorin.Desktop.Tests.App;

/// <summary>The executable as a player starts it: its own process, its own window, a fresh data folder.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests
{
    [DisplayFact]
    public void A_fresh_game_opens_Level1_in_a_window_that_is_not_blank()
    {
        var folder = Directory.CreateTempSubdirectory("velkorin-window-");
        try
        {
            var screenshot = Path.Combine(folder.FullName, "level1.png");
            var (code, output) = GameProcess.Run(null, "--frames", "60", "--data-dir", Path.Combine(folder.FullName, "data"), "--screenshot", screenshot);

            Assert.True(code == 0, $"the game exited with {code}: {output}");
            using var pixels = new ScreenshotPixels(screenshot);
            Assert.Equal((1280, 720), (pixels.Width, pixels.Height));
            var total = pixels.Width * pixels.Height;
            var ground = pixels.Count(0, 0, pixels.Width, pixels.Height, static c => c.G > c.R + 20 && c.G > c.B + 20);
            var sky = pixels.Count(0, 0, pixels.Width, 60, static c => c.B > c.R + 30);
            var caption = pixels.Count(pixels.Width / 2 - 100, 10, 200, 50, static c => c.R > 230 && c.G > 230 && c.B > 230);
            Assert.True(ground > total / 3, $"only {ground} of {total} pixels are ground-green");
            Assert.True(sky > 1000, $"only {sky} sky pixels at the top");
            Assert.True(caption > 100, $"only {caption} white caption pixels where \"Level 1\" is written");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}

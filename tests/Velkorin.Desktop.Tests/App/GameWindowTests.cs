/*
 * Plays the built game in a real window and judges it by its last screenshot, counting pixels of
 * known colours in fixed rectangles. Simple runs go through GameProcess; tests that must act
 * during the run start the game themselves, wait until its analytics file reports the level's
 * start, and then send a signal or xdotool input. A Reaper ends a game that is still running when
 * a test leaves early. The rectangles and click points assume a 1280 by 720 picture, so a change
 * of layout means changing them together.
 */
using System.Diagnostics;
using Raylib_cs;
using Velkorin.Desktop.Tests.Window;

namespace Velkorin.Desktop.Tests.App;

/// <summary>The executable as a player starts it: its own process, its own window, a fresh data folder.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests
{
    // The launch card's dark blue-grey and the play button's green.
    private static bool IsCard(Color c) => c.R < 40 && c.G < 48 && c.B is > 25 and < 70 && c.B > c.R + 8;

    private static bool IsPlayGreen(Color c) => c.G > 130 && c.R < 80 && c.B < 110;

    [DisplayFact]
    public void A_fresh_game_opens_Level1_on_its_launch_screen_in_a_window_that_is_not_blank()
    {
        var folder = Directory.CreateTempSubdirectory("velkorin-window-");
        try
        {
            var screenshot = Path.Combine(folder.FullName, "level1.png");
            // The data folder is only named here, not created, so the game starts with nothing
            // saved.
            var (code, output) = GameProcess.Run(null, "--frames", "60", "--data-dir", Path.Combine(folder.FullName, "data"), "--screenshot", screenshot);

            Assert.True(code == 0, $"the game exited with {code}: {output}");
            using var pixels = new ScreenshotPixels(screenshot);
            Assert.Equal((1280, 720), (pixels.Width, pixels.Height));
            var total = pixels.Width * pixels.Height;
            // Ground is any pixel whose green leads both red and blue by more than 20, which
            // allows for shading. It must cover over a third of the picture: more than 307,200 of
            // 921,600 pixels.
            var ground = pixels.Count(0, 0, pixels.Width, pixels.Height, static c => c.G > c.R + 20 && c.G > c.B + 20);
            var sky = pixels.Count(0, 0, pixels.Width, 60, static c => c.B > c.R + 30);
            // This rectangle is centred on the picture, at (640, 360), and holds 228,000 pixels.
            // The limit of 60,000 leaves room for text, buttons and blended edges.
            var card = pixels.Count(340, 170, 600, 380, IsCard);
            // The button's area is 240 by 60, or 14,400 pixels, so over half must be green. Its
            // centre, (640, 490), is where the pointer tests click.
            var play = pixels.Count(520, 460, 240, 60, IsPlayGreen);
            Assert.True(ground > total / 3, $"only {ground} of {total} pixels are ground-green");
            Assert.True(card > 60_000, $"only {card} pixels of the launch card");
            Assert.True(play > 8_000, $"only {play} green pixels of the Play button");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [DisplayFact]
    public void Ctrl_C_ends_the_windowed_game_as_closing_its_window_does()
    {
        var folder = Directory.CreateTempSubdirectory("velkorin-window-");
        try
        {
            var data = Path.Combine(folder.FullName, "data");
            var screenshot = Path.Combine(folder.FullName, "interrupted.png");
            // The frame budget only ends a run that went wrong; Ctrl+C comes long before it.
            using var game = StartGame("--frames", "20000", "--data-dir", data, "--screenshot", screenshot);
            // Declared after the game so that it is disposed first, while the process object is
            // still usable. Both are disposed before the finally block deletes the folder the game
            // writes to.
            using var reaper = new Reaper(game);
            WaitForTheLaunchScreen(game, data);

            // Process.Kill would send SIGKILL, which a program cannot handle. The kill program can
            // send SIGINT, the signal that Ctrl+C gives.
            using (var kill = Process.Start("kill", ["-INT", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            // At 60 frames a second the 20,000 frames would take over five minutes, so an end
            // within one minute comes from the signal.
            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), "the game went on after Ctrl+C");
            Assert.Equal(0, game.ExitCode);
            // The screenshot is requested for the end of the run, so its presence shows that the
            // interrupted game still went through its normal ending.
            using var pixels = new ScreenshotPixels(screenshot);
            Assert.True(pixels.Count(340, 170, 600, 380, IsCard) > 60_000, "the last picture is not the launch screen it was showing");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [PointerFact]
    public void Clicking_Play_in_the_window_opens_the_gathering_screen() => PressPlayAndSeeTheGatheringScreen(() =>
    {
        // Without a window named, xdotool takes these as display coordinates, so the click meets
        // the button only when the window's top left corner is the display's. The button is held
        // for 300 ms so that several frames see it down.
        Xdotool("mousemove", "640", "490", "mousedown", "1");
        Thread.Sleep(300);
        Xdotool("mouseup", "1");
    });

    // xdotool's click presses and releases within a millisecond: both are over before the next frame polls the mouse.
    [PointerFact]
    public void A_click_shorter_than_a_frame_still_presses_Play() => PressPlayAndSeeTheGatheringScreen(() =>
        Xdotool("mousemove", "640", "490", "click", "1"));

    // xdotool's key taps press and release within a millisecond, shorter than a frame.
    [PointerFact]
    public void A_tap_of_Enter_shorter_than_a_frame_still_presses_Play() => PressPlayAndSeeTheGatheringScreen(() =>
        Xdotool("mousemove", "640", "300", "key", "Return"));

    /// <summary>
    /// Takes the game to its launch screen, runs the given press and checks the picture after the
    /// last frame. The Enter test rests the pointer at y 300, outside the button's rows from 460 to
    /// 519, so only the key can press Play.
    /// </summary>
    private static void PressPlayAndSeeTheGatheringScreen(Action press)
    {
        var folder = Directory.CreateTempSubdirectory("velkorin-window-");
        try
        {
            var data = Path.Combine(folder.FullName, "data");
            var screenshot = Path.Combine(folder.FullName, "gathering.png");
            // The 300 frames must cover the launch, the press and the change of screen. The game
            // then ends by itself and saves the picture.
            using var game = StartGame("--frames", "300", "--data-dir", data, "--screenshot", screenshot);
            using var reaper = new Reaper(game);

            WaitForTheLaunchScreen(game, data);

            // The press goes to whatever window is under the pointer: this game's window is put on top and given the
            // keyboard, in case another window opened on the display since (it would take the click, and the focus).
            var window = GameWindow(game);
            Xdotool("windowraise", window, "windowfocus", "--sync", window);
            press();
            // Tells a press that came too late from one that the game ignored.
            Assert.False(game.HasExited, "the game's frames ran out before the press was made: the test needs more of them");

            Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not finish its frames");
            Assert.Equal(0, game.ExitCode);
            using var pixels = new ScreenshotPixels(screenshot);
            var card = pixels.Count(340, 170, 600, 380, IsCard);
            // The caption is looked for in x 540 to 739 at the top centre, and Restart in a box
            // that ends 14 pixels from the right edge. Only nearly white pixels count.
            var caption = pixels.Count((pixels.Width / 2) - 100, 10, 200, 56, static c => c.R > 230 && c.G > 230 && c.B > 230);
            var restart = pixels.Count(1090, 14, 176, 52, static c => c.R > 230 && c.G > 230 && c.B > 230);
            // The same rectangle holds over 60,000 such pixels while the card is up; a few dark
            // ones may belong to the scene behind it.
            Assert.True(card < 5_000, $"{card} pixels of the launch card are still on screen");
            Assert.True(caption > 100, $"only {caption} white caption pixels where \"Level 1\" is written");
            Assert.True(restart > 60, $"only {restart} white pixels of the Restart caption at the top right");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // The launch state reports the level's start: the screen is up.
    private static void WaitForTheLaunchScreen(Process game, string data)
    {
        var reports = Path.Combine(data, "reports-analytics.jsonl");
        var deadline = DateTime.UtcNow.AddSeconds(120);
        // The game creates this file while it runs, so it may not exist yet. A game that has
        // exited fails the test at once instead of using up the two minutes.
        while (!(File.Exists(reports) && File.ReadAllText(reports).Contains("level_start", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline && !game.HasExited, "the launch screen never came up");
            Thread.Sleep(50);
        }
    }

    /// <summary>Ends a game that a failed test leaves running: its window would take the next window test's place.</summary>
    private sealed class Reaper(Process game) : IDisposable
    {
        public void Dispose()
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                // Waits for the killed game to be gone, so that its window and open files do not
                // outlive the test.
                game.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
    }

    private static string GameWindow(Process game)
    {
        // With --sync the search blocks until a visible window of this process exists; the
        // ten-second limit in Xdotool ends a search that finds none. The first id is used if there
        // are several.
        var found = Xdotool("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return found.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
    }

    /// <summary>
    /// Runs one xdotool call, whose chained commands are carried out in order, and returns its
    /// output. A hang or a non-zero exit fails the test here, not later as a puzzling picture.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "xdotool hung");
        Assert.True(process.ExitCode == 0, $"xdotool failed: {process.StandardError.ReadToEnd()}");
        return output.Result;
    }

    /// <summary>
    /// Unlike GameProcess.Start, this leaves the output unredirected, so no pipe can fill up and
    /// stall the game while a test waits for it.
    /// </summary>
    private static Process StartGame(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = AppContext.BaseDirectory };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velkorin.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start)!;
    }
}

/*
 * Runs the built game through GameProcess and checks the exit code together with the text a player
 * would read. Each failure is provoked for real: a bad display name, a file where a folder should
 * go, a path under /proc, or a window killed by xkill. Tests that need a display carry
 * DisplayFact, while the others run headless or return early when not on Linux. The private
 * helpers at the end call X tools to find and kill the game's window.
 */
using Velkorin.Engine.Hosting;

namespace Velkorin.Desktop.Tests.App;

/// <summary>The exit codes of the executable itself, in its own process, for the failures a player can meet.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExitCodeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a data folder, and
    /// Dispose removes it after each.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("velkorin-exit-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(":77")]
    [InlineData("garbage")]
    public void A_display_that_does_not_open_exits_2_with_a_message_and_no_crash(string display)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The null removes WAYLAND_DISPLAY from the child's environment, which leaves the X
        // display under test as the one it is told of.
        var (code, output) = GameProcess.Run(
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--data-dir", _folder);

        // Assert.True is used instead of Assert.Equal so that a failure shows the game's own
        // output. A run that hangs shows up here as exit -1 with "timed out".
        Assert.True(code == ExitCodes.NoDisplay, $"exit {code}: {output}");
        Assert.Contains($"the X display \"{display}\" cannot be opened", output, StringComparison.Ordinal);

        // Nothing is tried before the display is: no sound device lines (the game's or the sound library's) come first.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [DisplayFact]
    public void A_window_run_prints_no_lines_of_the_native_sound_libraries()
    {
        var (code, output) = GameProcess.Run(null, "--frames", "3", "--data-dir", _folder);

        Assert.True(code == ExitCodes.Success, $"exit {code}: {output}");
        Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_option_exits_1_with_its_message()
    {
        var (code, output) = GameProcess.Run(null, "--headless", "--frames", "abc", "--data-dir", _folder);

        Assert.True(code == ExitCodes.BadOptions, $"exit {code}: {output}");
        Assert.Contains("--frames needs a whole number", output, StringComparison.Ordinal);
        // The .NET runtime starts its report of an uncaught exception with this word.
        Assert.DoesNotContain("Unhandled", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("given")]
    [InlineData("default")]
    public void A_data_folder_that_cannot_be_made_exits_4_naming_the_folder(string which)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A file where the folder would go: no folder can be made beneath it, even by root.
        var file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "x");
        // The default case passes no --data-dir: XDG_DATA_HOME points at the file and the game
        // adds "velkorin" itself, so the message must name a-file/velkorin. The given case must
        // name a-file/data.
        var folder = which == "given" ? Path.Combine(file, "data") : Path.Combine(file, "velkorin");
        var (code, output) = which == "given"
            ? GameProcess.Run(null, "--headless", "--frames", "1", "--data-dir", folder)
            : GameProcess.Run(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = file }, "--headless", "--frames", "1");

        Assert.True(code == ExitCodes.DataFolderUnusable, $"exit {code}: {output}");
        Assert.Contains($"cannot use the data folder \"{folder}\"", output, StringComparison.Ordinal);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_exits_5()
    {
        // A file the system refuses, and a folder that cannot be made (whose reason comes with a full stop of its own).
        foreach (var path in (string[])["/proc/velkorin-shot.png", "/proc/velkorin/shot.png"])
        {
            var (code, output) = GameProcess.Run(null, "--frames", "3", "--data-dir", _folder, "--screenshot", path);

            Assert.True(code == ExitCodes.ScreenshotNotSaved, $"exit {code}: {output}");
            var line = Array.Find(output.Split('\n'), l => l.Contains("The screenshot was not saved", StringComparison.Ordinal));
            Assert.True(line is not null, output);
            // The message must end in exactly one full stop, whether or not the system's reason
            // brought its own: "denied." passes, "denied.." fails.
            Assert.EndsWith(".", line.TrimEnd(), StringComparison.Ordinal);
            Assert.DoesNotContain("..", line, StringComparison.Ordinal);
        }
    }

    [DisplayFact]
    public void A_window_killed_from_outside_exits_2_with_a_message()
    {
        // The run has to last until xkill ends it, so it is not given a small number of frames to
        // finish.
        using var game = GameProcess.Start(null, "--frames", "0", "--data-dir", _folder);
        var window = WaitForWindow("Velkorin", TimeSpan.FromSeconds(60));
        Assert.True(window is not null, "the game's window never appeared");
        // The window can be listed before the game has settled into drawing, so it gets half a
        // second more.
        Thread.Sleep(500);

        // xkill makes the X server drop the game's connection and sends the process no signal, so
        // the game can still print its message and choose its exit code.
        Tool("xkill", "-id", window!);
        var (code, output) = GameProcess.Finish(game);

        Assert.True(code == ExitCodes.NoDisplay, $"exit {code}: {output}");
        Assert.Contains("The display went away", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls the X window tree about five times a second and returns the window's id as text, or
    /// null once the time is up.
    /// </summary>
    private static string? WaitForWindow(string title, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            foreach (var line in Tool("xwininfo", "-root", "-tree").Split('\n'))
            {
                var trimmed = line.Trim();
                // Window lines are indented and start with a hexadecimal id, as in 0x1e00003
                // "Velkorin": ..., which gives 0x1e00003. The tool's heading lines do not start
                // with 0x.
                if (trimmed.Contains($"\"{title}\"", StringComparison.Ordinal) && trimmed.StartsWith("0x", StringComparison.Ordinal))
                {
                    return trimmed[..trimmed.IndexOf(' ', StringComparison.Ordinal)];
                }
            }

            Thread.Sleep(200);
        }

        return null;
    }

    /// <summary>
    /// Returns what the program wrote to standard output and does not look at its exit code, so a
    /// failed xwininfo call simply yields no matching line and the caller polls again.
    /// </summary>
    private static string Tool(string name, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        // Reading to the end comes before waiting: a program that fills the pipe would otherwise
        // block and never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }
}

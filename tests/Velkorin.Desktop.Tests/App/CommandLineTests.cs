/*
 * Checks how command-line arguments turn into launch options, inside the test process and without
 * starting a game. A callback takes the launcher's place, so a test can see whether it was called,
 * which options it got and whether its return value came back as the exit code. Output and errors
 * go to string writers where a test needs to read them.
 */
using System.CommandLine;
using Velkorin.App;
using Velkorin.Engine.Hosting;

namespace Velkorin.Desktop.Tests.App;

public sealed class CommandLineTests
{
    /// <summary>
    /// Each row holds the arguments and a fragment that the error text must contain. The first row
    /// pins the whole sentence, the later ones only the part that differs. 2147483648 is one more
    /// than an int can hold, and a 500-character value is reported by its length. The row with
    /// /etc/hostname needs a system where that is a file.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--frames", "abc"], "--frames needs a whole number from 0 to 2147483647, not \"abc\"" },
        { ["--frames", "1.5"], "not \"1.5\"" },
        { ["--frames", ""], "not \"\"" },
        { ["--frames", "0x10"], "not \"0x10\"" },
        { ["--frames", "1e3"], "not \"1e3\"" },
        { ["--frames", "2147483648"], "not \"2147483648\"" },
        { ["--frames", "-1"], "not \"-1\"" },
        { ["--frames", new string('9', 500)], "(500 characters)" },
        { ["--seed", "abc"], "--seed needs a whole number" },
        { ["--data-dir", ""], "--data-dir needs a folder" },
        { ["--data-dir", "  "], "--data-dir needs a folder" },
        { ["--screenshot", ""], "--screenshot needs a file name ending in .png" },
        { ["--screenshot", "shot.jpg"], "must end in .png, not \"shot.jpg\"" },
        { ["--screenshot", "/tmp"], "is a folder" },
        { ["--screenshot", "/etc/hostname/shot.png"], "it is a file, not a folder" },
        { ["--headless", "--screenshot", "a.png"], "--screenshot needs a window" },
        { ["--scene", "dragons"], "There is no demonstration scene \"dragons\"" },
        { ["--grass", "ultra"], "ultra" },
        { ["--balance", "-1"], "--balance needs a whole number from 0" },
        { ["--balance", "10", "--jobs", "0"], "--jobs needs a whole number from 1" },
        { ["--frames"], "--frames" },
        { ["--colour", "red"], "--colour" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_value_ends_with_its_message_and_the_bad_options_code_without_running(string[] args, string message)
    {
        var ran = false;
        var output = new StringWriter();
        var errors = new StringWriter();

        var code = CommandLine.Run(args, _ => { ran = true; return 0; }, new InvocationConfiguration { Output = output, Error = errors });

        Assert.Equal(ExitCodes.BadOptions, code);
        Assert.False(ran);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);

        // The message and a pointer to --help, not the whole option list.
        Assert.EndsWith(Environment.NewLine + CommandLine.HelpHint + Environment.NewLine, errors.ToString(), StringComparison.Ordinal);
        // Help prints this option's name, so finding it here would mean that the whole option list
        // came with the error.
        Assert.DoesNotContain("--balance-csv", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Help_lists_the_options_and_the_players_keys()
    {
        var output = new StringWriter();

        // The callback would return 9, so a 0 shows that help was answered without the launcher's
        // result.
        var code = CommandLine.Run(["--help"], _ => 9, new InvocationConfiguration { Output = output, Error = new StringWriter() });

        Assert.Equal(0, code);
        var help = output.ToString();
        Assert.Contains("--balance-csv", help, StringComparison.Ordinal);
        string[] keys = ["F2 shows or hides the frame-rate meter", "F3 the debug view", "F11 toggles fullscreen", "Esc", "R restarts"];
        Assert.All(keys, key => Assert.Contains(key, help, StringComparison.Ordinal));
    }

    [Fact]
    public void Good_values_reach_the_launcher_as_given()
    {
        LaunchOptions? seen = null;

        // Covers values that a stricter parser could refuse: a plus sign (+12 becomes 12), a
        // negative number that looks like an option, and a file ending in capitals, which must
        // keep its case.
        var code = CommandLine.Run(
            ["--frames", "+12", "--seed", "-3", "--data-dir", "d", "--screenshot", "s.PNG", "--scene", "grass", "--grass", "low"],
            o => { seen = o; return 7; });

        Assert.Equal(7, code);
        Assert.Equal(new LaunchOptions(false, 12, "d", -3, "s.PNG", "grass", GrassQuality.Low), seen);

        // Without --grass the settings choose; --mute holds for the run.
        CommandLine.Create(o => { seen = o; return 0; }).Parse(["--mute"]).Invoke();
        Assert.Equal((null, true), (seen?.Grass, seen?.Mute));

        // The callback replaces what the previous launch left in this variable.
        CommandLine.Create(o => { seen = o; return 0; }).Parse(["--balance", "10", "--jobs", "3", "--balance-csv", "t.csv"]).Invoke();
        Assert.Equal(new BalanceOptions(10, "t.csv", 3, null), seen?.Balance);
    }
}

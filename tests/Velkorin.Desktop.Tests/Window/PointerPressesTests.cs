/*
 * Sends real mouse clicks to the display through the xdotool program and checks that
 * PointerPresses reports a left click once and a right click not at all. Presses arrive on their
 * own time, so WaitForPress polls for them up to a limit.
 */
using System.Diagnostics;
using Velkorin.Desktop.Window;

namespace Velkorin.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class PointerPressesTests
{
    [PointerFact]
    public void A_left_click_is_noticed_once_and_other_buttons_not_at_all()
    {
        using var presses = PointerPresses.Open();
        Assert.True(presses.IsListening, "the display offers no raw input events");

        Xdotool("click", "3");
        // A passing run waits the full half second here, since absence can only be shown by
        // letting the time run out.
        Assert.False(WaitForPress(presses, TimeSpan.FromMilliseconds(500)), "a right click counted as a left press");

        Xdotool("click", "1");
        Assert.True(WaitForPress(presses, TimeSpan.FromSeconds(5)), "the left click was not noticed");
        // WaitForPress has already taken the press, so nothing may be left to take.
        Assert.False(presses.TakeLeftPress(), "one click was noticed twice");
    }

    private static bool WaitForPress(PointerPresses presses, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            if (presses.TakeLeftPress())
            {
                return true;
            }

            Thread.Sleep(10);
        }

        return false;
    }

    private static void Xdotool(params string[] args)
    {
        using var process = Process.Start("xdotool", args);
        // The wait must come first: ExitCode throws while the process is still running.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "xdotool hung");
        Assert.Equal(0, process.ExitCode);
    }
}

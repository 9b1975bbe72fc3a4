using System.Runtime.InteropServices;

namespace Velkorin.Desktop.Tests.Window;

/// <summary>Presses keys on the X display through the XTest extension, as a person at the keyboard would.</summary>
internal static class FakeKeyboard
{
    /// <summary>The X key symbol of F11.</summary>
    public const ulong F11 = 0xFFC8;

    /// <summary>The X key symbol of F3.</summary>
    public const ulong F3 = 0xFFC0;

    private const nint PointerRoot = 1;

    /// <summary>
    /// Gives the window titled <paramref name="windowTitle"/> the keyboard focus (no window manager does it under Xvfb, and an earlier test's
    /// closed window may have taken it), then presses and releases a key at once: both reach the window before its
    /// next frame reads input.
    /// </summary>
    public static void Tap(ulong keySymbol, string windowTitle)
    {
        var (x, y) = WindowCentre(windowTitle);
        var display = OpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(display != 0, "cannot connect to the X display");
        try
        {
            // Keys go to the window under the pointer: focus follows it, and the pointer moves over the window.
            SetInputFocus(display, PointerRoot, PointerRoot, 0);
            FakeMotionEvent(display, -1, x, y, 0);
            var code = KeysymToKeycode(display, (nuint)keySymbol);
            Assert.True(FakeKeyEvent(display, code, 1, 0) != 0, "the XTest extension refused the key press");
            FakeKeyEvent(display, code, 0, 0);
            Sync(display, 0);
        }
        finally
        {
            CloseDisplay(display);
        }
    }

    /// <summary>The screen position of the centre of the window with this title, from xwininfo.</summary>
    private static (int X, int Y) WindowCentre(string title)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xwininfo") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-name");
        start.ArgumentList.Add(title);
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        int Field(string name)
        {
            var line = output.Split('\n').FirstOrDefault(l => l.Trim().StartsWith(name, StringComparison.Ordinal));
            Assert.True(line is not null, $"no window titled {title}: {output}");
            return int.Parse(line![(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }

        return (Field("Absolute upper-left X") + (Field("Width") / 2), Field("Absolute upper-left Y") + (Field("Height") / 2));
    }

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern nint OpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int CloseDisplay(nint display);

    [DllImport("libX11.so.6", EntryPoint = "XKeysymToKeycode")]
    private static extern byte KeysymToKeycode(nint display, nuint keySymbol);

    [DllImport("libX11.so.6", EntryPoint = "XSetInputFocus")]
    private static extern int SetInputFocus(nint display, nint window, nint revertTo, nuint time);

    [DllImport("libX11.so.6", EntryPoint = "XSync")]
    private static extern int Sync(nint display, int discard);

    [DllImport("libXtst.so.6", EntryPoint = "XTestFakeMotionEvent")]
    private static extern int FakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6", EntryPoint = "XTestFakeKeyEvent")]
    private static extern int FakeKeyEvent(nint display, uint keyCode, int isPress, nuint delay);
}

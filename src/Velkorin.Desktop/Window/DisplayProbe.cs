namespace Velkorin.Desktop.Window;

/// <summary>Tells up front whether a window can open, so a machine without one gets a message, not a native failure.</summary>
internal static class DisplayProbe
{
    /// <summary>The message for a machine with no display.</summary>
    public const string NoDisplayMessage = "No display: set DISPLAY to a running X server or run with --headless";

    /// <summary>
    /// On Linux and the BSDs, true only when the X display that DISPLAY names accepts a connection: raylib's window
    /// library crashes the process when its context fails there, so it is asked first. Elsewhere true. The trial
    /// connection comes back open in <paramref name="connection"/>: close it with <see cref="Release"/> once the
    /// window is open.
    /// </summary>
    public static bool HasDisplay(out string problem, out nint connection)
    {
        problem = string.Empty;
        connection = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "DISPLAY is not set";
            return false;
        }

        if (!X11.TryConnect(name, out connection))
        {
            problem = $"the X display \"{Shorten(name)}\" cannot be opened";
            return false;
        }

        return true;
    }

    /// <summary>Closes the trial connection of <see cref="HasDisplay"/>.</summary>
    public static void Release(nint connection) => X11.Disconnect(connection);

    private static string Shorten(string text) => text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…");
}

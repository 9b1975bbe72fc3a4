namespace Velkorin.Desktop.Window;

/// <summary>Tells up front whether a window can open, so a machine without one gets a message, not a native failure.</summary>
internal static class DisplayProbe
{
    /// <summary>The message for a machine with no display.</summary>
    public const string NoDisplayMessage = "No display: set DISPLAY or run with --headless";

    /// <summary>False on Linux and the BSDs when neither an X nor a Wayland display is named.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}

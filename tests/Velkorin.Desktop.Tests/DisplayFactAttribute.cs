namespace Velkorin.Desktop.Tests;

/// <summary>A fact that opens a window: skipped with the reason when Linux has no X display named.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>The reason a window test is skipped.</summary>
    public const string NoDisplayReason = "no display (DISPLAY is not set): window tests need X, e.g. xvfb-run";

    public DisplayFactAttribute()
    {
        if (!HasDisplay)
        {
            Skip = NoDisplayReason;
        }
    }

    /// <summary>False on Linux when DISPLAY is empty.</summary>
    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A window fact that moves and clicks the pointer with xdotool: skipped with the reason when either is missing.</summary>
public sealed class PointerFactAttribute : FactAttribute
{
    /// <summary>The reason a pointer test is skipped on a display without xdotool.</summary>
    public const string NoXdotoolReason = "xdotool is not installed: the test clicks through it (apt-get install xdotool)";

    public PointerFactAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay)
        {
            Skip = DisplayFactAttribute.NoDisplayReason;
        }
        else if (!OperatingSystem.IsLinux() || !HasXdotool)
        {
            Skip = NoXdotoolReason;
        }
    }

    /// <summary>True when the xdotool program is on the PATH.</summary>
    public static bool HasXdotool => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(static dir => File.Exists(Path.Combine(dir, "xdotool")));
}

/// <summary>A fact about Linux behaviour, skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Linux only";
        }
    }
}

/// <summary>
/// raylib has one window per process: every test that opens one (or touches the display settings) joins this
/// collection, which runs on its own, one test at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

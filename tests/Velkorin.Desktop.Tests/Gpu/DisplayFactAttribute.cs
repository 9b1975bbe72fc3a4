namespace Velkorin.Desktop.Tests.Gpu;

/// <summary>A fact that needs a window: skipped with a reason when no X display is set (Windows always has one).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display: DISPLAY is not set. Run under Xvfb (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test) to include window tests.";
        }
    }
}

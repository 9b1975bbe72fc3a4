using Velkorin.Engine.Core;

namespace Velkorin.App;

/// <summary>Runs the game in a window.</summary>
internal static class WindowRunner
{
    public static int Run(World world, LaunchOptions options)
    {
        _ = world;
        _ = options;
        Console.Error.WriteLine("Velkorin: the window is not available in this build yet; run with --headless.");
        return ExitCodes.NoDisplay;
    }
}

using System.Runtime.CompilerServices;
using Velkorin.Desktop.Window;

namespace Velkorin.Desktop.Tests;

/// <summary>
/// Holds one X connection for the whole test run. An X server resets itself when its last client leaves, and a
/// window test that opens its window during that reset fails: without a window manager, every test's closed window
/// would otherwise be the last client.
/// </summary>
internal static class DisplayKeepAlive
{
    private static nint s_connection;

    [ModuleInitializer]
    internal static void Connect()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(name))
        {
            X11.TryConnect(name, out s_connection);
        }
    }
}

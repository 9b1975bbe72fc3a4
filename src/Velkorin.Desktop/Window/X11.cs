using System.Runtime.InteropServices;

namespace Velkorin.Desktop.Window;

/// <summary>
/// The few Xlib calls the window host makes itself: a trial connection before raylib opens its window, and handlers
/// that turn a lost display (the server gone, the window killed from outside) into a message and a clean exit code
/// instead of Xlib's default of exit status 1, the code of a bad option.
/// </summary>
internal static unsafe partial class X11
{
    private const string Library = "libX11.so.6";
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;
    private static Action? s_displayLost;
    private static nint s_previousIoHandler;
    private static nint s_previousHandler;
    private static bool s_installed;

    /// <summary>
    /// Connects to the named display; false when it does not answer. The caller keeps the connection until its own
    /// window is open: an X server with no client left resets itself, and a window opened during the reset fails.
    /// </summary>
    public static bool TryConnect(string name, out nint display)
    {
        display = 0;
        try
        {
            display = OpenDisplay(name);
            return display != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: raylib's X11 window cannot open either.
            return false;
        }
    }

    /// <summary>Closes a connection made by <see cref="TryConnect"/> (nothing for 0).</summary>
    public static void Disconnect(nint display)
    {
        if (display != 0)
        {
            CloseDisplay(display);
        }
    }

    /// <summary>
    /// Routes fatal X failures to <paramref name="displayLost"/>, which must end the process (Xlib does not let its
    /// caller go on after a fatal connection error).
    /// </summary>
    public static void OnDisplayLost(Action displayLost)
    {
        s_displayLost = displayLost;
        if (s_installed)
        {
            return;
        }

        try
        {
            s_previousIoHandler = SetIoErrorHandler(&IoError);
            s_previousHandler = SetErrorHandler(&ProtocolError);
            s_installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib, no X window: nothing to guard.
        }
    }

    /// <summary>Gives Xlib back the handlers it had before <see cref="OnDisplayLost"/>, once the window is closed.</summary>
    public static void RestoreHandlers()
    {
        s_displayLost = null;
        if (!s_installed)
        {
            return;
        }

        SetIoErrorHandler((delegate* unmanaged<nint, int>)s_previousIoHandler);
        SetErrorHandler((delegate* unmanaged<nint, nint, int>)s_previousHandler);
        s_installed = false;
    }

    [UnmanagedCallersOnly]
    private static int IoError(nint display)
    {
        s_displayLost?.Invoke();
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int ProtocolError(nint display, nint errorEvent)
    {
        // XErrorEvent: the error code is the byte after type, display, resource id and serial (4 + 4 padding + 3 × 8).
        var code = *(byte*)(errorEvent + 32);
        if (code is BadWindow or BadDrawable)
        {
            // The window is gone from under the game (destroyed by another client).
            s_displayLost?.Invoke();
            return 0;
        }

        // Anything else is handled as it was before (Xlib's default prints it and ends the process).
        return s_previousHandler == 0 ? 0 : ((delegate* unmanaged<nint, nint, int>)s_previousHandler)(display, errorEvent);
    }

    [LibraryImport(Library, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint OpenDisplay(string? name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);

    [LibraryImport(Library, EntryPoint = "XSetIOErrorHandler")]
    private static partial nint SetIoErrorHandler(delegate* unmanaged<nint, int> handler);

    [LibraryImport(Library, EntryPoint = "XSetErrorHandler")]
    private static partial nint SetErrorHandler(delegate* unmanaged<nint, nint, int> handler);
}

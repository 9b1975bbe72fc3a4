using System.Runtime.InteropServices;

namespace Velkorin.Desktop.Window;

/// <summary>
/// Notices presses of the left mouse button that raylib's once-a-frame state misses: a click whose press and release
/// both arrive before the next poll (a quick click, or any click during a slow frame) leaves the button up in every
/// frame. raylib keeps no queue of mouse events, and the X server lets only one client take button presses on a
/// window, so this listens on a connection of its own to the input extension's raw button events at the root window,
/// which every client may have beside the window's owner. Off X or without the extension it notices nothing, and the
/// polled state alone is used, as before.
/// </summary>
internal sealed unsafe partial class PointerPresses : IDisposable
{
    private const string X11Library = "libX11.so.6";
    private const string XiLibrary = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllDevices = 0;
    private const int LeftButton = 1;

    // XEvent is a union of 24 longs; XGenericEventCookie and XIRawEvent fields at their x86-64 and arm64 offsets.
    private const int EventSize = 24 * 8;
    private const int CookieExtension = 32;
    private const int CookieEventType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private nint _display;
    private int _opcode;

    private PointerPresses()
    {
    }

    /// <summary>Listens on the named display (null: $DISPLAY); an instance that notices nothing where that cannot be done.</summary>
    public static PointerPresses Open(string? displayName = null)
    {
        var presses = new PointerPresses();
        if (!OperatingSystem.IsLinux())
        {
            return presses;
        }

        try
        {
            presses.Listen(displayName);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib or no libXi: the polled state serves alone.
            presses.Dispose();
        }

        return presses;
    }

    /// <summary>True while raw presses are being listened to.</summary>
    public bool IsListening => _display != 0;

    /// <summary>
    /// Reads every event that came in since the last call and says whether the left button was pressed among them.
    /// Never waits.
    /// </summary>
    public bool TakeLeftPress()
    {
        if (_display == 0)
        {
            return false;
        }

        var pressed = false;
        var ev = stackalloc byte[EventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode || *(int*)(ev + CookieEventType) != RawButtonPress)
            {
                continue;
            }

            if (XGetEventData(_display, ev) != 0)
            {
                var data = *(byte**)(ev + CookieData);
                pressed |= data != null && *(int*)(data + RawDetail) == LeftButton;
                XFreeEventData(_display, ev);
            }
        }

        return pressed;
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    private void Listen(string? displayName)
    {
        _display = XOpenDisplay(displayName);
        if (_display == 0)
        {
            return;
        }

        int eventBase, errorBase;
        int major = 2, minor = 2;
        int opcode;

        // Raw events reach every client that asks, whoever holds a grab, from version 2.1 on.
        if (XQueryExtension(_display, "XInputExtension", &opcode, &eventBase, &errorBase) == 0
            || XIQueryVersion(_display, &major, &minor) != 0
            || major < 2 || (major == 2 && minor < 1))
        {
            Dispose();
            return;
        }

        _opcode = opcode;
        var bits = stackalloc byte[4];
        bits[RawButtonPress >> 3] = (byte)(1 << (RawButtonPress & 7));
        var mask = new EventMask { DeviceId = AllDevices, MaskLength = 4, Mask = bits };
        if (XISelectEvents(_display, XDefaultRootWindow(_display), &mask, 1) != 0)
        {
            Dispose();
            return;
        }

        XFlush(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11Library, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11Library, EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11Library, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(X11Library, EntryPoint = "XDefaultRootWindow")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11Library, EntryPoint = "XFlush")]
    private static partial int XFlush(nint display);

    [LibraryImport(X11Library, EntryPoint = "XPending")]
    private static partial int XPending(nint display);

    [LibraryImport(X11Library, EntryPoint = "XNextEvent")]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport(X11Library, EntryPoint = "XGetEventData")]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(X11Library, EntryPoint = "XFreeEventData")]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(XiLibrary, EntryPoint = "XIQueryVersion")]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport(XiLibrary, EntryPoint = "XISelectEvents")]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}

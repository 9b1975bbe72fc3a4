using System.Runtime.InteropServices;

namespace Velkorin.Desktop.Audio;

/// <summary>
/// Holds back the ALSA library's own error lines while the sound device is looked for. On a machine without a sound
/// card ALSA prints some thirty lines about cards it cannot find straight to stderr, past raylib's log level; the game
/// says what matters in one line of its own. The library is the one raylib's sound backend opens by name, so a handler
/// set here is the one it uses. Where there is no ALSA (another system, no library) this does nothing.
/// </summary>
internal static unsafe class AlsaErrorLines
{
    private const string Library = "libasound.so.2";

    /// <summary>Runs <paramref name="action"/> with ALSA's error printing off, and puts ALSA's own printing back after it.</summary>
    public static void Quiet(Action action)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out var library))
        {
            action();
            return;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
            {
                action();
                return;
            }

            var setHandler = (delegate* unmanaged<delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
            setHandler(&Drop);
            try
            {
                action();
            }
            finally
            {
                // Null restores ALSA's default handler, so a fault of a device in use later is still reported.
                setHandler(null);
            }
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    // ALSA calls its handler with a format and variable arguments after these; a handler that reads none of them may
    // leave them out of its signature.
    [UnmanagedCallersOnly]
    private static void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}

using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velkorin.Engine.Storage;

/// <summary>
/// The few Linux file calls .NET does not offer: opening without blocking on a pipe, asking an open file what kind
/// of object it is, and syncing a folder so a rename in it is on disk.
/// </summary>
internal static partial class LinuxFiles
{
    private const int ReadOnly = 0;
    private const int NonBlocking = 0x800;
    private const int Directory = 0x10000;
    private const int CloseOnExec = 0x80000;
    private const int EmptyPath = 0x1000;
    private const uint TypeMask = 1;
    private const ushort FormatMask = 0xF000;
    private const ushort RegularFormat = 0x8000;
    private const int NoEntry = 2;
    private const int NotDirectory = 20;

    /// <summary>What an opened path is.</summary>
    public enum Kind
    {
        Missing,
        Regular,
        Other,
    }

    /// <summary>
    /// Opens a path for reading without ever waiting (a pipe with no writer opens at once) and says what it is; the
    /// handle is set only for a regular file. Other failures come back as their error number.
    /// </summary>
    public static Kind OpenForReading(string path, out SafeFileHandle? handle, out int error)
    {
        handle = null;
        error = 0;
        var fd = Open(path, ReadOnly | NonBlocking | CloseOnExec, 0);
        if (fd < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return error is NoEntry or NotDirectory ? Kind.Missing : Kind.Other;
        }

        var opened = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> status = stackalloc byte[256];
        if (StatusOf(fd, string.Empty, EmptyPath, TypeMask, ref MemoryMarshal.GetReference(status)) != 0)
        {
            error = Marshal.GetLastPInvokeError();
            opened.Dispose();
            return Kind.Other;
        }

        // stx_mode is the 16-bit field at byte 28 of struct statx, the same on every Linux architecture.
        var mode = MemoryMarshal.Read<ushort>(status[28..]);
        if ((mode & FormatMask) != RegularFormat)
        {
            opened.Dispose();
            return Kind.Other;
        }

        handle = opened;
        return Kind.Regular;
    }

    /// <summary>Asks the kernel to write a folder's entries (a rename just made in it) to disk; false when it cannot.</summary>
    public static bool SyncFolder(string folder)
    {
        var fd = Open(folder, ReadOnly | Directory | CloseOnExec, 0);
        if (fd < 0)
        {
            return false;
        }

        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        return Sync(fd) == 0;
    }

    /// <summary>The text of an error number.</summary>
    public static string Describe(int error) => Marshal.GetPInvokeErrorMessage(error);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatusOf(int directoryFd, string path, int flags, uint mask, ref byte status);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Sync(int fd);
}

using Microsoft.Win32.SafeHandles;

namespace Velkorin.Engine.Storage;

/// <summary>How reading a file through <see cref="BoundedFileReader"/> went.</summary>
public enum FileReadStatus
{
    /// <summary>The file was read whole.</summary>
    Read,

    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>Something is there, but not a regular file (a folder, a device, a pipe, a socket).</summary>
    NotRegularFile,

    /// <summary>The file is larger than the limit.</summary>
    TooLarge,

    /// <summary>The file exists but cannot be read (permissions, I/O error).</summary>
    Unreadable,
}

/// <summary>The outcome of a bounded read: the bytes when it was read, else what was wrong in words.</summary>
public readonly record struct FileReadResult(FileReadStatus Status, byte[] Bytes, string Problem)
{
    /// <summary>True when the file was read.</summary>
    public bool IsRead => Status == FileReadStatus.Read;
}

/// <summary>
/// Reads small files that a user may have replaced with anything: only a regular file is read (a link is followed to
/// one), opening never waits on a pipe, and at most the limit plus one byte is read, so a device that never ends
/// or a file that grows while it is read cannot exhaust memory.
/// </summary>
public static class BoundedFileReader
{
    /// <summary>Reads the whole file when it is a regular file of at most <paramref name="maximumBytes"/> bytes.</summary>
    public static FileReadResult Read(string path, int maximumBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maximumBytes);
        SafeFileHandle? handle;
        try
        {
            var opened = Open(path, out handle);
            if (opened.Status != FileReadStatus.Read)
            {
                return opened;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(FileReadStatus.Unreadable, $"cannot be read: {e.Message}");
        }

        using (handle)
        {
            try
            {
                return ReadAll(handle!, maximumBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Failed(FileReadStatus.Unreadable, $"cannot be read: {e.Message}");
            }
        }
    }

    private static FileReadResult Open(string path, out SafeFileHandle? handle)
    {
        if (OperatingSystem.IsLinux())
        {
            switch (LinuxFiles.OpenForReading(path, out handle, out var error))
            {
                case LinuxFiles.Kind.Missing:
                    return Failed(FileReadStatus.Missing, "does not exist");
                case LinuxFiles.Kind.Other when error != 0:
                    return Failed(FileReadStatus.Unreadable, $"cannot be read: {LinuxFiles.Describe(error)}");
                case LinuxFiles.Kind.Other:
                    return NotRegular();
                default:
                    return new FileReadResult(FileReadStatus.Read, [], string.Empty);
            }
        }

        handle = null;
        if (Directory.Exists(path))
        {
            return NotRegular();
        }

        if (!File.Exists(path))
        {
            return Failed(FileReadStatus.Missing, "does not exist");
        }

        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Failed(FileReadStatus.Missing, "does not exist");
        }

        return new FileReadResult(FileReadStatus.Read, [], string.Empty);
    }

    private static FileReadResult ReadAll(SafeFileHandle handle, int maximumBytes)
    {
        var length = RandomAccess.GetLength(handle);
        if (length > maximumBytes)
        {
            return TooLarge(maximumBytes);
        }

        // One byte past the size the file claims: a file that grows while it is read shows up as too large.
        var buffer = new byte[Math.Min(length, maximumBytes) + 1];
        var total = 0;
        while (true)
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0)
            {
                break;
            }

            total += read;
            if (total > maximumBytes)
            {
                return TooLarge(maximumBytes);
            }

            if (total == buffer.Length)
            {
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maximumBytes + 1));
            }
        }

        return new FileReadResult(FileReadStatus.Read, buffer.AsSpan(0, total).ToArray(), string.Empty);
    }

    private static FileReadResult NotRegular()
        => Failed(FileReadStatus.NotRegularFile, "is not a regular file (a folder, a device, a pipe or a link to one)");

    private static FileReadResult TooLarge(int maximumBytes)
        => Failed(FileReadStatus.TooLarge, $"is larger than {maximumBytes} bytes");

    private static FileReadResult Failed(FileReadStatus status, string problem) => new(status, [], problem);
}

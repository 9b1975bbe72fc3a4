using System.Runtime.InteropServices;

namespace Velkorin.Engine.Tests.Storage;

/// <summary>File-system objects a hostile or careless user can leave where the game expects a small regular file.</summary>
public static class HostileFiles
{
    /// <summary>The kinds, by name, for test tables.</summary>
    public static TheoryData<string> Kinds => new() { "link to /dev/zero", "link to /dev/urandom", "FIFO", "directory", "dangling link" };

    /// <summary>Puts an object of the named kind at <paramref name="path"/>.</summary>
    public static void Create(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "FIFO":
                Assert.Equal(0, MakeFifo(path, 0x1B6));
                break;
            case "directory":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "dangling link":
                File.CreateSymbolicLink(path, path + ".nowhere");
                break;
            default:
                throw new ArgumentException($"unknown kind {kind}", nameof(kind));
        }
    }

    /// <summary>Runs <paramref name="action"/> and fails instead of hanging when it blocks (a FIFO opened for reading).</summary>
    public static T WithinSeconds<T>(int seconds, Func<T> action)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), $"still blocked after {seconds} s");
        return task.Result;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}

namespace Velkorin.Engine.Storage;

/// <summary>Where the game keeps its files on each platform.</summary>
public static class DataFolders
{
    /// <summary>
    /// The data folder: the given override, else $XDG_DATA_HOME/velkorin or ~/.local/share/velkorin on Linux,
    /// %APPDATA%\Velkorin on Windows, ~/Library/Application Support/Velkorin on macOS.
    /// </summary>
    public static string ResolveDataFolder(string? overrideFolder, string appName = "velkorin")
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder))
        {
            return Path.GetFullPath(overrideFolder);
        }

        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(string.IsNullOrEmpty(appData) ? Home() : appData, Capitalised(appName));
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(Home(), "Library", "Application Support", Capitalised(appName));
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(), ".local", "share");
        return Path.Combine(root, appName);
    }

    /// <summary>
    /// The settings folder: the given override, else $XDG_CONFIG_HOME/velkorin or ~/.config/velkorin on Linux,
    /// %APPDATA%\Velkorin on Windows, ~/Library/Preferences/Velkorin on macOS.
    /// </summary>
    public static string ResolveConfigFolder(string? overrideFolder, string appName = "velkorin")
    {
        if (!string.IsNullOrWhiteSpace(overrideFolder))
        {
            return Path.GetFullPath(overrideFolder);
        }

        if (OperatingSystem.IsWindows())
        {
            return ResolveDataFolder(null, appName);
        }

        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(Home(), "Library", "Preferences", Capitalised(appName));
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(), ".config");
        return Path.Combine(root, appName);
    }

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetEnvironmentVariable("HOME") ?? string.Empty;
        }

        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    private static string Capitalised(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];
}

namespace Velkorin.Engine.Hosting;

/// <summary>The one table of process exit codes, shared by the window host, the headless host and the executable.</summary>
public static class ExitCodes
{
    /// <summary>The run ended as asked (frames done, window closed, Ctrl+C).</summary>
    public const int Success = 0;

    /// <summary>The command line or the host's setup was wrong (an option value, an unknown or missing first scene).</summary>
    public const int BadOptions = 1;

    /// <summary>No display could be opened, or the display went away while the game ran.</summary>
    public const int NoDisplay = 2;

    /// <summary>A level file is broken; the message names the file, the field and the problem.</summary>
    public const int BadContent = 3;

    /// <summary>The data folder cannot be used, or the progress could not be saved when the run ended.</summary>
    public const int DataFolderUnusable = 4;

    /// <summary>The screenshot asked for was not saved.</summary>
    public const int ScreenshotNotSaved = 5;
}

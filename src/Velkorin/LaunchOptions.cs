namespace Velkorin.App;

/// <summary>What the player asked for on the command line.</summary>
internal sealed record LaunchOptions(
    bool Headless,
    int Frames,
    string? DataDir,
    int Seed,
    string? ScreenshotPath,
    string? Scene,
    GrassQuality? Grass = null,
    bool Profile = false,
    bool Autopilot = false,
    BalanceOptions? Balance = null,
    bool Mute = false);

/// <summary>The balance run's options: seeds per level (0: no balance run), the CSV file, runs at a time, and the one run of a worker.</summary>
internal sealed record BalanceOptions(int Seeds, string CsvPath, int Jobs, string? WorkerLevel);

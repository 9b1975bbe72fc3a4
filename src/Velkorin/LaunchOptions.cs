namespace Velkorin.App;

/// <summary>What the player asked for on the command line.</summary>
internal sealed record LaunchOptions(
    bool Headless,
    int Frames,
    string? DataDir,
    int Seed,
    string? ScreenshotPath,
    string? Scene,
    GrassQuality Grass = GrassQuality.Auto,
    bool Profile = false,
    bool Autopilot = false);

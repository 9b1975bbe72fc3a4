namespace Velkorin.Settings;

/// <summary>What the player chose in the settings: volumes, mute, grass detail, fullscreen, the frame-rate meter.</summary>
public sealed class GameSettings
{
    /// <summary>Master volume, 0 … 1.</summary>
    public float MasterVolume { get; set; } = 0.8f;

    /// <summary>Effects volume, 0 … 1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Music and ambient volume, 0 … 1.</summary>
    public float MusicVolume { get; set; } = 0.7f;

    /// <summary>No sound at all.</summary>
    public bool Muted { get; set; }

    /// <summary>Grass detail, used from the next start (the grass buffers are sized when a level loads).</summary>
    public GrassQuality Grass { get; set; } = GrassQuality.Auto;

    /// <summary>The window fills the monitor.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>The frame-rate meter is shown.</summary>
    public bool ShowFrameRate { get; set; } = true;

    /// <summary>A copy.</summary>
    public GameSettings Copy() => (GameSettings)MemberwiseClone();
}

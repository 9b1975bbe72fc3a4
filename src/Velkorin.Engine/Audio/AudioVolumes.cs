namespace Velkorin.Engine.Audio;

/// <summary>The player's volume settings: a master volume, one per channel, and mute.</summary>
public sealed class AudioVolumes
{
    private float _master = 1f;
    private float _effects = 1f;
    private float _music = 1f;

    /// <summary>Scales everything, 0 … 1.</summary>
    public float Master
    {
        get => _master;
        set => _master = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Scales the effects, 0 … 1.</summary>
    public float Effects
    {
        get => _effects;
        set => _effects = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Scales the music and the ambient bed, 0 … 1.</summary>
    public float Music
    {
        get => _music;
        set => _music = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences everything without losing the volumes.</summary>
    public bool Muted { get; set; }

    /// <summary>The factor a sound of the channel is played with.</summary>
    public float Of(SoundChannel channel)
        => Muted ? 0f : _master * (channel == SoundChannel.Music ? _music : _effects);
}

namespace Velkorin.Engine.Audio;

/// <summary>The output of a machine without a sound device: it is not ready, and every call does nothing.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    /// <inheritdoc/>
    public bool IsReady => false;

    /// <inheritdoc/>
    public void Load(SoundId id, SoundClip clip, int voices, bool looping)
    {
    }

    /// <inheritdoc/>
    public void Play(SoundId id, float volume, float pan, float pitch)
    {
    }

    /// <inheritdoc/>
    public void SetLoopVolume(SoundId id, float volume)
    {
    }

    /// <inheritdoc/>
    public void Update()
    {
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}

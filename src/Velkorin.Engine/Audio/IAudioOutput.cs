namespace Velkorin.Engine.Audio;

/// <summary>
/// Where sounds end up: a sound card through the window backend, or a recording for tests. The audio system decides
/// what plays and how loud; an output only voices it.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>False when there is no device: nothing is voiced and every call is ignored.</summary>
    bool IsReady { get; }

    /// <summary>Makes a clip playable under an id, with room for a number of copies at once.</summary>
    void Load(SoundId id, SoundClip clip, int voices, bool looping);

    /// <summary>Starts one copy of an effect. Volume 0 … 1, pan −1 (left) … 1 (right), pitch 1 as recorded.</summary>
    void Play(SoundId id, float volume, float pan, float pitch);

    /// <summary>Keeps a looping clip running at a volume (0 keeps it silent).</summary>
    void SetLoopVolume(SoundId id, float volume);

    /// <summary>Once a frame: feeds streams that need it.</summary>
    void Update();
}

namespace Velkorin.Engine.Audio;

/// <summary>One start of an effect as an output received it.</summary>
public readonly record struct PlayedSound(SoundId Id, string Name, float Volume, float Pan, float Pitch, long Frame);

/// <summary>
/// The headless output: voices nothing and remembers the starts (the latest <see cref="Capacity"/>) and loop volumes,
/// so tests can read which sounds a scene made. Its memory is fixed, so a long headless run does not grow it.
/// </summary>
public sealed class RecordingAudioSink : IAudioOutput
{
    private readonly Dictionary<int, SoundClip> _clips = [];
    private readonly Dictionary<int, float> _loops = [];

    /// <summary>The frame number stamped on the next starts (the audio system sets it).</summary>
    public long Frame { get; set; }

    /// <inheritdoc/>
    public bool IsReady => true;

    /// <summary>Starts kept at most; past it the older half is dropped (and counted in <see cref="DroppedCount"/>).</summary>
    public const int Capacity = 8192;

    /// <summary>The starts kept, in order.</summary>
    public List<PlayedSound> Played { get; } = new(Capacity);

    /// <summary>Starts dropped to keep the recording within <see cref="Capacity"/>.</summary>
    public long DroppedCount { get; private set; }

    /// <summary>Number of clips loaded.</summary>
    public int LoadedCount => _clips.Count;

    /// <inheritdoc/>
    public void Load(SoundId id, SoundClip clip, int voices, bool looping) => _clips[id.Value] = clip;

    /// <inheritdoc/>
    public void Play(SoundId id, float volume, float pan, float pitch)
    {
        if (Played.Count == Capacity)
        {
            Played.RemoveRange(0, Capacity / 2);
            DroppedCount += Capacity / 2;
        }

        Played.Add(new PlayedSound(id, _clips[id.Value].Name, volume, pan, pitch, Frame));
    }

    /// <inheritdoc/>
    public void SetLoopVolume(SoundId id, float volume) => _loops[id.Value] = volume;

    /// <summary>The last volume set for a loop (0 when never set).</summary>
    public float LoopVolume(SoundId id) => _loops.GetValueOrDefault(id.Value);

    /// <summary>Number of starts of the clip with this name.</summary>
    public int CountOf(string name)
    {
        var n = 0;
        foreach (var p in Played)
        {
            if (p.Name == name)
            {
                n++;
            }
        }

        return n;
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

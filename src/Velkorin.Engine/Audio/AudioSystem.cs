using System.Numerics;
using Velkorin.Engine.Core;

namespace Velkorin.Engine.Audio;

/// <summary>
/// Decides what is heard. Components ask for effects at world positions during the frame; at the end of the frame
/// the system voices, for each sound, the loudest request only if the sound's cool-down has passed and it has a free
/// voice, within an overall voice limit, panned and attenuated by where it is seen from the main camera. Loops
/// (music, ambient bed) are held at levels that glide toward their targets. A battle of hundreds of soldiers
/// therefore sounds like a battle, not like noise, and costs the same whatever the number of shots.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    /// <summary>Copies of all effects that may sound at once.</summary>
    public const int DefaultVoiceLimit = 24;

    /// <summary>Distance from the camera up to which an effect plays at full volume, in metres.</summary>
    public const float FullVolumeDistance = 45f;

    /// <summary>Distance from the camera beyond which an effect is not heard.</summary>
    public const float SilentDistance = 160f;

    // How much of a side a sound can take: fully one-sided panning sounds odd on headphones.
    private const float PanWidth = 0.8f;

    // Share of the gap to its target a loop's level closes each second.
    private const float LoopGlidePerSecond = 1.5f;

    private readonly List<Entry> _sounds = [];
    private readonly List<int> _requested = [];
    private IAudioOutput _output;

    /// <summary>A system voicing through the output (a recording sink when none is given).</summary>
    public AudioSystem(IAudioOutput? output = null) => _output = output ?? new RecordingAudioSink();

    /// <inheritdoc/>
    public override SystemPhase Phase => SystemPhase.Presentation;

    /// <summary>Where the sounds go.</summary>
    public IAudioOutput Output => _output;

    /// <summary>The player's volumes; changes take effect at the end of the frame.</summary>
    public AudioVolumes Volumes { get; } = new();

    /// <summary>Copies of all effects that may sound at once.</summary>
    public int VoiceLimit { get; set; } = DefaultVoiceLimit;

    /// <summary>Copies sounding now (started and not yet finished).</summary>
    public int ActiveVoices
    {
        get
        {
            var now = World is null ? 0 : World.Time.RealElapsed;
            var n = 0;
            for (var i = 0; i < _sounds.Count; i++)
            {
                n += _sounds[i].ActiveAt(now);
            }

            return n;
        }
    }

    /// <summary>Number of sounds registered.</summary>
    public int Count => _sounds.Count;

    /// <summary>
    /// Replaces the output (the window backend does this once it has a device) and loads every registered sound
    /// into the new one. The old output is disposed.
    /// </summary>
    public void UseOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (ReferenceEquals(output, _output))
        {
            return;
        }

        _output.Dispose();
        _output = output;
        for (var i = 0; i < _sounds.Count; i++)
        {
            var e = _sounds[i];
            _output.Load(new SoundId(i), e.Clip, e.Rules.MaxVoices, e.Looping);
            e.AppliedLoopVolume = -1f;
        }
    }

    /// <summary>Registers an effect with its rules.</summary>
    public SoundId Register(SoundClip clip, SoundRules rules) => Add(clip, rules, looping: false);

    /// <summary>Registers a loop on a channel; it starts silent.</summary>
    public SoundId RegisterLoop(SoundClip clip, SoundChannel channel = SoundChannel.Music)
        => Add(clip, new SoundRules(0f, 1, channel), looping: true);

    /// <summary>The clip registered under an id.</summary>
    public SoundClip ClipOf(SoundId id) => _sounds[id.Value].Clip;

    /// <summary>Asks for an effect at a world position; heard, if at all, at the end of the frame.</summary>
    public void PlayAt(SoundId id, Vector3 position, float volume = 1f, float pitch = 1f)
    {
        var listener = World?.Rendering.MainCamera;
        if (listener is null)
        {
            Request(id, volume, 0f, pitch);
            return;
        }

        var toSound = position - listener.Object.Position;
        var distance = toSound.Length();
        if (distance >= SilentDistance)
        {
            return;
        }

        var gain = distance <= FullVolumeDistance
            ? 1f
            : (1f - ((distance - FullVolumeDistance) / (SilentDistance - FullVolumeDistance))) * FullVolumeDistance / distance;
        var pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(toSound / distance, listener.Object.Right), -1f, 1f) * PanWidth : 0f;
        Request(id, volume * gain, pan, pitch);
    }

    /// <summary>Asks for an effect that has no place in the world (a click, a stinger): centred, full volume.</summary>
    public void PlayFlat(SoundId id, float volume = 1f) => Request(id, volume, 0f, 1f);

    /// <summary>Sets the level a loop glides toward (0 … 1, before the volumes).</summary>
    public void SetLoopTarget(SoundId id, float level, bool immediately = false)
    {
        var e = _sounds[id.Value];
        EnsureLoop(e);
        e.LoopTarget = Math.Clamp(level, 0f, 1f);
        if (immediately)
        {
            e.LoopLevel = e.LoopTarget;
        }
    }

    /// <summary>The level a loop has now (before the volumes).</summary>
    public float LoopLevel(SoundId id) => _sounds[id.Value].LoopLevel;

    /// <summary>Silences every loop at once (a scene change).</summary>
    public void StopLoops()
    {
        for (var i = 0; i < _sounds.Count; i++)
        {
            var e = _sounds[i];
            e.LoopTarget = 0f;
            e.LoopLevel = 0f;
        }
    }

    /// <inheritdoc/>
    public override void Run()
    {
        var now = World.Time.RealElapsed;
        if (_output is RecordingAudioSink recording)
        {
            recording.Frame = World.Time.FrameCount;
        }

        VoiceRequests(now);
        GlideLoops(World.Time.RealDeltaTime);
        _output.Update();
    }

    /// <inheritdoc/>
    public override void RunWhilePaused() => _output.Update();

    /// <inheritdoc/>
    public override void OnScenesUnloaded()
    {
        // Requests of the scene that went away are dropped with it.
        for (var i = 0; i < _requested.Count; i++)
        {
            _sounds[_requested[i]].RequestVolume = 0f;
        }

        _requested.Clear();
    }

    private SoundId Add(SoundClip clip, SoundRules rules, bool looping)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegative(rules.Cooldown);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rules.MaxVoices);
        var id = new SoundId(_sounds.Count);
        _sounds.Add(new Entry(clip, rules, looping));

        // A frame requests each sound at most once: with room for them all, the first shots of a fight allocate nothing.
        _requested.EnsureCapacity(_sounds.Count);
        _output.Load(id, clip, rules.MaxVoices, looping);
        return id;
    }

    private void Request(SoundId id, float volume, float pan, float pitch)
    {
        var e = _sounds[id.Value];
        if (e.Looping)
        {
            throw new InvalidOperationException($"\"{e.Clip.Name}\" is a loop: set its level instead of playing it.");
        }

        if (volume <= e.RequestVolume)
        {
            return;
        }

        if (e.RequestVolume <= 0f)
        {
            _requested.Add(id.Value);
        }

        // Of many requests in a frame the loudest (the nearest) is the one worth hearing.
        e.RequestVolume = volume;
        e.RequestPan = pan;
        e.RequestPitch = pitch;
    }

    private void VoiceRequests(double now)
    {
        var active = ActiveVoices;
        for (var r = 0; r < _requested.Count; r++)
        {
            var e = _sounds[_requested[r]];
            var volume = e.RequestVolume * Volumes.Of(e.Rules.Channel);
            e.RequestVolume = 0f;
            if (volume < 0.005f || now < e.NextStart || active >= VoiceLimit || e.ActiveAt(now) >= e.Rules.MaxVoices)
            {
                continue;
            }

            e.Start(now, e.Clip.Seconds / e.RequestPitch);
            e.NextStart = now + e.Rules.Cooldown;
            active++;
            _output.Play(new SoundId(_requested[r]), Math.Min(volume, 1f), e.RequestPan, e.RequestPitch);
        }

        _requested.Clear();
    }

    private void GlideLoops(float dt)
    {
        var step = 1f - MathF.Exp(-LoopGlidePerSecond * Math.Max(dt, 0f));
        for (var i = 0; i < _sounds.Count; i++)
        {
            var e = _sounds[i];
            if (!e.Looping)
            {
                continue;
            }

            e.LoopLevel += (e.LoopTarget - e.LoopLevel) * step;
            if (MathF.Abs(e.LoopTarget - e.LoopLevel) < 0.001f)
            {
                e.LoopLevel = e.LoopTarget;
            }

            var volume = e.LoopLevel * Volumes.Of(e.Rules.Channel);
            if (MathF.Abs(volume - e.AppliedLoopVolume) > 0.0005f)
            {
                e.AppliedLoopVolume = volume;
                _output.SetLoopVolume(new SoundId(i), volume);
            }
        }
    }

    private static void EnsureLoop(Entry e)
    {
        if (!e.Looping)
        {
            throw new InvalidOperationException($"\"{e.Clip.Name}\" is an effect, not a loop.");
        }
    }

    private sealed class Entry(SoundClip clip, SoundRules rules, bool looping)
    {
        private readonly double[] _ends = new double[rules.MaxVoices];

        public SoundClip Clip { get; } = clip;

        public SoundRules Rules { get; } = rules;

        public bool Looping { get; } = looping;

        public double NextStart { get; set; } = double.NegativeInfinity;

        public float RequestVolume { get; set; }

        public float RequestPan { get; set; }

        public float RequestPitch { get; set; } = 1f;

        public float LoopTarget { get; set; }

        public float LoopLevel { get; set; }

        public float AppliedLoopVolume { get; set; } = -1f;

        public int ActiveAt(double now)
        {
            var n = 0;
            for (var i = 0; i < _ends.Length; i++)
            {
                if (_ends[i] > now)
                {
                    n++;
                }
            }

            return n;
        }

        public void Start(double now, double seconds)
        {
            // Takes the voice that ends first; the caller has checked that one is free.
            var slot = 0;
            for (var i = 1; i < _ends.Length; i++)
            {
                if (_ends[i] < _ends[slot])
                {
                    slot = i;
                }
            }

            _ends[slot] = now + seconds;
        }
    }
}

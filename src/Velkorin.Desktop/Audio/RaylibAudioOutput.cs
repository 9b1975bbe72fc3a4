using System.Runtime.InteropServices;
using Raylib_cs;
using Velkorin.Engine.Audio;

namespace Velkorin.Desktop.Audio;

/// <summary>
/// Voices the audio system through raylib: every effect is a sound with aliases for its extra voices, every loop a
/// music stream read from an in-memory WAV (raylib loops streams without a gap). Needs an open audio device.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // The share of full scale one effect may take in the mix, so that the voices the system allows at once stay
    // clear of clipping.
    private const float EffectHeadroom = 0.35f;

    // A loop's stream is refilled once a frame, and runs dry when a frame outlasts one of its two halves: raylib's
    // default half of 1/30 s falls silent on every slow frame of a software renderer. Half a second covers the
    // slowest frames seen, level loads among them; the level is applied as the stream is mixed, so a change of
    // volume is heard at once whatever the buffer's length.
    private const float StreamHalfSeconds = 0.5f;

    private readonly Dictionary<int, Voices> _effects = [];
    private readonly Dictionary<int, Music> _loops = [];
    private readonly List<nint> _loopFiles = [];

    /// <inheritdoc/>
    public bool IsReady => Raylib.IsAudioDeviceReady();

    /// <inheritdoc/>
    public void Load(SoundId id, SoundClip clip, int voices, bool looping)
    {
        if (looping)
        {
            // raylib streams from the file's bytes for as long as the music lives: they stay in native memory
            // until it is unloaded (a managed array could move under it).
            var file = WaveFile.Encode(clip);
            var bytes = (byte*)NativeMemory.Alloc((nuint)file.Length);
            file.CopyTo(new Span<byte>(bytes, file.Length));
            Music music;
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames(clip.SampleRate));
            fixed (byte* type = ".wav\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, bytes, file.Length);
            }

            Raylib.SetAudioStreamBufferSizeDefault(0);

            _loopFiles.Add((nint)bytes);
            music.Looping = true;
            Raylib.SetMusicVolume(music, 0f);
            Raylib.PlayMusicStream(music);
            _loops[id.Value] = music;
            return;
        }

        Sound main;
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            main = Raylib.LoadSoundFromWave(wave);
        }

        var copies = new Sound[voices];
        copies[0] = main;
        for (var i = 1; i < voices; i++)
        {
            copies[i] = Raylib.LoadSoundAlias(main);
        }

        _effects[id.Value] = new Voices(copies);
    }

    /// <inheritdoc/>
    public void Play(SoundId id, float volume, float pan, float pitch)
    {
        if (!_effects.TryGetValue(id.Value, out var voices))
        {
            return;
        }

        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, volume * EffectHeadroom);
        Raylib.SetSoundPan(sound, RaylibPan(pan));
        Raylib.SetSoundPitch(sound, pitch);
        Raylib.PlaySound(sound);
    }

    /// <inheritdoc/>
    public void SetLoopVolume(SoundId id, float volume)
    {
        if (_loops.TryGetValue(id.Value, out var music))
        {
            Raylib.SetMusicVolume(music, volume);
        }
    }

    /// <inheritdoc/>
    public void Update()
    {
        foreach (var music in _loops.Values)
        {
            Raylib.UpdateMusicStream(music);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var voices in _effects.Values)
        {
            voices.Unload();
        }

        foreach (var music in _loops.Values)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
        }

        foreach (var file in _loopFiles)
        {
            NativeMemory.Free((void*)file);
        }

        _effects.Clear();
        _loops.Clear();
        _loopFiles.Clear();
    }

    /// <summary>Frames in each half of a loop's stream buffer at a sample rate.</summary>
    internal static int StreamBufferFrames(int sampleRate) => (int)(sampleRate * StreamHalfSeconds);

    /// <summary>Our pan (−1 left … 1 right) as raylib's (0.5 centre, 1 left, 0 right).</summary>
    internal static float RaylibPan(float pan) => 0.5f - (Math.Clamp(pan, -1f, 1f) * 0.5f);

    private sealed class Voices(Sound[] copies)
    {
        private int _next;

        public Sound Next()
        {
            var sound = copies[_next];
            _next = (_next + 1) % copies.Length;
            return sound;
        }

        public void Unload()
        {
            for (var i = copies.Length - 1; i >= 1; i--)
            {
                Raylib.UnloadSoundAlias(copies[i]);
            }

            Raylib.UnloadSound(copies[0]);
        }
    }
}

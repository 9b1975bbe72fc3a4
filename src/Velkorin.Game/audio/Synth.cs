namespace Velkorin.Audio;

/// <summary>
/// The few building blocks every game sound is made of: noise, oscillators, envelopes, one-pole filters, and a
/// final step that scales a buffer to a peak and turns it into 16-bit samples. Deterministic: the noise comes from
/// a seeded generator, so the sounds are the same on every start.
/// </summary>
internal sealed class Synth(int sampleRate, uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public int SampleRate { get; } = sampleRate;

    public float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>White noise in −1 … 1.</summary>
    public float Noise()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (2f / 16777216f) - 1f;
    }

    public float Time(int i) => i / (float)SampleRate;

    /// <summary>Coefficient of a one-pole low-pass at a cut-off frequency.</summary>
    public float LowPassCoefficient(float hz) => 1f - MathF.Exp(-2f * MathF.PI * hz / SampleRate);

    /// <summary>Adds a noise burst through a low-pass (and, when highPassHz &gt; 0, a high-pass) under an envelope.</summary>
    public void AddNoise(float[] buffer, float gain, float lowPassHz, float highPassHz, Func<float, float> envelope, int start = 0)
    {
        var lp = LowPassCoefficient(lowPassHz);
        var hp = highPassHz > 0f ? LowPassCoefficient(highPassHz) : 0f;
        float low = 0f, below = 0f;
        for (var i = start; i < buffer.Length; i++)
        {
            low += (Noise() - low) * lp;
            var v = low;
            if (hp > 0f)
            {
                below += (v - below) * hp;
                v -= below;
            }

            buffer[i] += gain * v * envelope(Time(i - start));
        }
    }

    /// <summary>Adds a sine whose frequency glides from one value to another over the buffer, under an envelope.</summary>
    public void AddTone(float[] buffer, float gain, float fromHz, float toHz, Func<float, float> envelope, int start = 0, int length = -1)
    {
        var end = length < 0 ? buffer.Length : Math.Min(buffer.Length, start + length);
        var n = Math.Max(1, end - start);
        double phase = 0;
        for (var i = start; i < end; i++)
        {
            var f = fromHz + ((toHz - fromHz) * (i - start) / n);
            phase += 2 * Math.PI * f / SampleRate;
            buffer[i] += gain * (float)Math.Sin(phase) * envelope(Time(i - start));
        }
    }

    /// <summary>Adds a soft saw (a few harmonics), warmer than a sine for chords and brass.</summary>
    public void AddSoftSaw(float[] buffer, float gain, float hz, Func<float, float> envelope, int start = 0, int length = -1)
    {
        var end = length < 0 ? buffer.Length : Math.Min(buffer.Length, start + length);
        for (var i = start; i < end; i++)
        {
            var t = Time(i - start);
            var w = 2f * MathF.PI * hz * t;
            var v = MathF.Sin(w) + (0.5f * MathF.Sin(2f * w)) + (0.25f * MathF.Sin(3f * w)) + (0.12f * MathF.Sin(4f * w));
            buffer[i] += gain * 0.55f * v * envelope(t);
        }
    }

    /// <summary>Exponential decay from 1 with a short attack, the shape of a hit.</summary>
    public static Func<float, float> Percussive(float attack, float decay)
        => t => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Rises over <paramref name="attack"/>, holds, and falls to 0 at <paramref name="length"/>.</summary>
    public static Func<float, float> Swell(float attack, float release, float length)
        => t => t < attack ? t / attack : t > length - release ? Math.Max(0f, (length - t) / release) : 1f;

    /// <summary>Scales the buffer so that its largest sample is <paramref name="peak"/> of full scale, as 16-bit samples.</summary>
    public static short[] ToSamples(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var v in buffer)
        {
            max = Math.Max(max, MathF.Abs(v));
        }

        var scale = max > 0f ? peak / max : 0f;
        var samples = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            samples[i] = (short)Math.Clamp(MathF.Round(buffer[i] * scale * 32767f), -32767f, 32767f);
        }

        return samples;
    }

    /// <summary>A copy of the buffer whose end is blended into its start, so that it loops without a click.</summary>
    public float[] Seamless(float[] buffer, float fadeSeconds)
    {
        var fade = Math.Min(buffer.Length / 2, (int)(fadeSeconds * SampleRate));
        var loop = buffer[..(buffer.Length - fade)];
        for (var i = 0; i < fade; i++)
        {
            var w = i / (float)fade;
            loop[i] = (buffer[i] * w) + (buffer[loop.Length + i] * (1f - w));
        }

        return loop;
    }
}

namespace Velkorin.Engine.Audio;

/// <summary>A mono sound made of 16-bit samples, ready to hand to an audio output.</summary>
public sealed class SoundClip
{
    /// <summary>A clip of the given samples.</summary>
    public SoundClip(string name, int sampleRate, short[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0)
        {
            throw new ArgumentException("A sound clip needs at least one sample.", nameof(samples));
        }

        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    /// <summary>The clip's name, for logs and recordings.</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The samples, one channel.</summary>
    public short[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Seconds => Samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample, 0 … 32768.</summary>
    public int Peak
    {
        get
        {
            var peak = 0;
            foreach (var s in Samples)
            {
                peak = Math.Max(peak, Math.Abs((int)s));
            }

            return peak;
        }
    }

    /// <summary>Root mean square of the samples, relative to full scale (0 … 1).</summary>
    public double Rms
    {
        get
        {
            double sum = 0;
            foreach (var s in Samples)
            {
                sum += (double)s * s;
            }

            return Math.Sqrt(sum / Samples.Length) / 32768.0;
        }
    }
}

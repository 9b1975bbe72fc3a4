/*
 * Computes the 16-bit samples of the effects and loops from layers of noise, sines and soft saws.
 * Both Make methods create a Synth, take a buffer sized by LengthOf, let the layers write into it
 * and scale the sum to a set peak. Because of that scaling, the gains in a recipe only balance its
 * layers against each other and may exceed 1. GameSoundBank makes clips on several threads at
 * once, which works because each call has its own Synth and buffer and the shared tables are only
 * read.
 */
namespace Velkorin.Audio;

/// <summary>
/// How each game sound is made. Shots differ in what a player hears first: a pistol's bright short crack, a
/// shotgun's low boom, a machine gun's short dry tick (it fires fast), a flamethrower's long rushing roar and a
/// rocket's rising whoosh ending in a blast.
/// </summary>
internal static class SoundRecipes
{
    public const int SampleRate = 44100;

    // Effects peak a little under full scale so that a few overlapping ones rarely clip the mix.
    private const float EffectPeak = 0.7f;
    /// <summary>
    /// The ambient loop is made at 0.6 of this, a peak of 0.3.
    /// </summary>
    private const float LoopPeak = 0.5f;

    /// <summary>The length each effect is made with, in seconds.</summary>
    public static float LengthOf(GameSound sound) => sound switch
    {
        GameSound.PistolShot => 0.22f,
        GameSound.ShotgunShot => 0.6f,
        GameSound.MachineGunShot => 0.11f,
        GameSound.FlamethrowerShot => 0.55f,
        GameSound.RocketShot => 1.1f,
        GameSound.Hit => 0.12f,
        GameSound.Fall => 0.4f,
        GameSound.Join => 0.32f,
        GameSound.GrassCut => 0.35f,
        GameSound.Click => 0.05f,
        GameSound.FightStart => 0.9f,
        GameSound.Win => 1.8f,
        GameSound.Loss => 1.8f,
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, null),
    };

    /// <summary>The length each loop is made with, in seconds (music at 120 beats a minute: four bars).</summary>
    public static float LengthOf(GameLoop loop) => loop == GameLoop.Ambient ? 6f : 8f;

    public static short[] Make(GameSound sound)
    {
        // The seed differs per effect, so each has its own repeatable noise. The layers of one
        // effect draw from the same generator in turn, so adding or moving a noise layer also
        // changes the noise in those after it.
        var s = new Synth(SampleRate, 0x51ED0000u + (uint)sound);
        var b = s.Buffer(LengthOf(sound));
        switch (sound)
        {
            case GameSound.PistolShot:
                // A percussive envelope never quite reaches zero and the buffer's end cuts it off,
                // so LengthOf must cover several decays. Here the slowest layer decays in 0.07 s
                // and has dropped to about 4% by 0.22 s.
                s.AddNoise(b, 1f, 9000f, 900f, Synth.Percussive(0.001f, 0.025f));
                s.AddTone(b, 0.6f, 1400f, 500f, Synth.Percussive(0.0005f, 0.015f));
                s.AddNoise(b, 0.25f, 2500f, 200f, Synth.Percussive(0.002f, 0.07f));
                break;
            case GameSound.ShotgunShot:
                s.AddNoise(b, 1f, 1800f, 40f, Synth.Percussive(0.002f, 0.12f));
                s.AddTone(b, 0.9f, 110f, 45f, Synth.Percussive(0.002f, 0.15f));
                s.AddNoise(b, 0.3f, 500f, 30f, Synth.Percussive(0.01f, 0.25f));
                break;
            case GameSound.MachineGunShot:
                s.AddNoise(b, 1f, 5000f, 600f, Synth.Percussive(0.0005f, 0.012f));
                s.AddTone(b, 0.5f, 320f, 180f, Synth.Percussive(0.0005f, 0.02f));
                break;
            case GameSound.FlamethrowerShot:
                // Passing the effect's own length makes the fade end exactly with the buffer: full
                // level until 0.3 s, silent at 0.55 s.
                s.AddNoise(b, 1f, 900f, 60f, Synth.Swell(0.08f, 0.25f, LengthOf(sound)));
                s.AddNoise(b, 0.35f, 3500f, 1200f, Synth.Swell(0.05f, 0.3f, LengthOf(sound)));
                s.AddTone(b, 0.25f, 70f, 60f, Synth.Swell(0.1f, 0.25f, LengthOf(sound)));
                break;
            case GameSound.RocketShot:
                MakeRocket(s, b);
                break;
            case GameSound.Hit:
                s.AddTone(b, 1f, 220f, 120f, Synth.Percussive(0.001f, 0.03f));
                s.AddNoise(b, 0.5f, 2500f, 150f, Synth.Percussive(0.001f, 0.02f));
                break;
            case GameSound.Fall:
                s.AddNoise(b, 0.6f, 1500f, 300f, Synth.Swell(0.02f, 0.15f, 0.25f));
                // The thud starts at 0.18 s, while the rustle, which ends at 0.25 s, is still
                // fading.
                s.AddTone(b, 1f, 95f, 55f, Synth.Percussive(0.005f, 0.07f), (int)(0.18f * SampleRate));
                break;
            case GameSound.Join:
                // The first note is cut at 0.14 s, when its envelope is down to about a tenth, and
                // overlaps the second by 0.04 s.
                s.AddTone(b, 0.7f, 660f, 660f, Synth.Percussive(0.005f, 0.06f), 0, (int)(0.14f * SampleRate));
                s.AddTone(b, 0.8f, 990f, 990f, Synth.Percussive(0.005f, 0.1f), (int)(0.1f * SampleRate));
                break;
            case GameSound.GrassCut:
                MakeGrassCut(s, b);
                break;
            case GameSound.Click:
                s.AddTone(b, 1f, 1800f, 1200f, Synth.Percussive(0.001f, 0.012f));
                break;
            case GameSound.FightStart:
                MakeSting(s, b);
                break;
            case GameSound.Win:
                Arpeggio(s, b, [523.25f, 659.25f, 783.99f, 1046.5f], 0.14f);
                break;
            case GameSound.Loss:
                Arpeggio(s, b, [392f, 349.23f, 311.13f, 261.63f], 0.22f);
                break;
        }

        return Synth.ToSamples(b, EffectPeak);
    }

    public static short[] Make(GameLoop loop)
    {
        var s = new Synth(SampleRate, 0x100F0000u + (uint)loop);
        const float fade = 0.5f;
        // Seamless shortens the buffer by the fade, so the wind is made 6.5 s long to come out at
        // the 6 s that LengthOf states.
        var b = s.Buffer(LengthOf(loop) + (loop == GameLoop.Ambient ? fade : 0f));
        switch (loop)
        {
            case GameLoop.Ambient:
                MakeWind(s, b);
                return Synth.ToSamples(s.Seamless(b, fade), LoopPeak * 0.6f);
            case GameLoop.Music:
                MakeMusic(s, b);
                break;
            case GameLoop.BattleDrums:
                MakeDrums(s, b);
                break;
        }

        // The music loops are made in whole bars: they end where they start, so they need no blend.
        return Synth.ToSamples(b, LoopPeak);
    }

    private static void MakeRocket(Synth s, float[] b)
    {
        // A band of noise that rises for the flight, then the blast.
        var flight = (int)(0.45f * SampleRate);
        // The filter state carries over from sample to sample. AddNoise keeps its cut-offs fixed,
        // so the sweep is filtered by hand here. The loop indexes the buffer without a bounds
        // check, so the effect must stay longer than the 0.45 s flight.
        float low = 0f, below = 0f;
        for (var i = 0; i < flight; i++)
        {
            var t = i / (float)flight;
            var lp = s.LowPassCoefficient(600f + (4000f * t));
            var hp = s.LowPassCoefficient(300f + (1500f * t));
            low += (s.Noise() - low) * lp;
            below += (low - below) * hp;
            // Subtracting the slower filter leaves a band that climbs from 300–600 Hz to 1800–4600
            // Hz. The sine swells from about 0.1 to 1 near the middle and is still at about 0.2
            // when the blast takes over.
            b[i] += 0.5f * (low - below) * MathF.Sin(MathF.PI * t * 0.9f + 0.1f);
        }

        s.AddNoise(b, 1f, 1200f, 30f, Synth.Percussive(0.003f, 0.2f), flight);
        s.AddTone(b, 1f, 80f, 35f, Synth.Percussive(0.003f, 0.25f), flight);
    }

    private static void MakeGrassCut(Synth s, float[] b)
    {
        // Two quick swishes of high noise.
        for (var k = 0; k < 2; k++)
        {
            var start = (int)(k * 0.15f * SampleRate);
            // The second swish starts at 0.15 s, just as the first reaches zero, and has 0.7 of
            // its gain. AddNoise runs on to the buffer's end, but the envelope stays at zero after
            // its length.
            s.AddNoise(b, 1f - (0.3f * k), 7000f, 2500f, Synth.Swell(0.03f, 0.1f, 0.15f), start);
        }
    }

    private static void MakeSting(Synth s, float[] b)
    {
        // A short minor brass stab over a drum hit.
        var length = SoundRecipes.LengthOf(GameSound.FightStart);
        foreach (var hz in (ReadOnlySpan<float>)[110f, 220f, 261.63f, 329.63f])
        {
            s.AddSoftSaw(b, 0.4f, hz, Synth.Swell(0.01f, 0.5f, length));
        }

        s.AddTone(b, 1.2f, 120f, 50f, Synth.Percussive(0.002f, 0.12f));
        s.AddNoise(b, 0.6f, 4000f, 300f, Synth.Percussive(0.001f, 0.08f));
    }

    private static void Arpeggio(Synth s, float[] b, ReadOnlySpan<float> notes, float step)
    {
        for (var n = 0; n < notes.Length; n++)
        {
            // The last note decays more slowly so that the phrase rings out. In the win phrase it
            // starts at 0.42 s and has 1.38 s left, about three decays of 0.45 s.
            var last = n == notes.Length - 1;
            var start = (int)(n * step * SampleRate);
            s.AddSoftSaw(b, 0.5f, notes[n], Synth.Percussive(0.01f, last ? 0.45f : 0.18f), start);
            s.AddTone(b, 0.4f, notes[n] * 2f, notes[n] * 2f, Synth.Percussive(0.005f, last ? 0.35f : 0.12f), start);
        }
    }

    private static void MakeWind(Synth s, float[] b)
    {
        // Low noise whose loudness and brightness drift slowly, like gusts over grass.
        float low = 0f, below = 0f;
        var hp = s.LowPassCoefficient(120f);
        for (var i = 0; i < b.Length; i++)
        {
            var t = s.Time(i);
            // The gust stays between 0.1 and 1, which moves the low-pass between 400 and 850 Hz.
            // The 1.3 s wave does not fit a whole number of times into 6 s, so the loop relies on
            // the blend in Seamless.
            var gust = 0.55f + (0.3f * MathF.Sin(2f * MathF.PI * t / 3f)) + (0.15f * MathF.Sin((2f * MathF.PI * t / 1.3f) + 1f));
            low += (s.Noise() - low) * s.LowPassCoefficient(350f + (500f * gust));
            below += (low - below) * hp;
            b[i] = (low - below) * gust;
        }
    }

    // A minor – F – C – G, two seconds each, at 120 beats a minute.
    private static readonly float[][] Chords =
    [
        [220f, 261.63f, 329.63f],
        [174.61f, 220f, 261.63f],
        [196f, 261.63f, 329.63f],
        [196f, 246.94f, 293.66f],
    ];

    /// <summary>
    /// One row is a bar of eight eighths and 0 is a rest; 32 entries of 0.25 s fill the 8 s loop.
    /// The closing rests let the last note, from 7 to 7.5 s, finish before the loop restarts.
    /// </summary>
    private static readonly float[] Melody =
    [
        659.25f, 0f, 523.25f, 587.33f, 659.25f, 0f, 783.99f, 0f,
        698.46f, 0f, 659.25f, 0f, 523.25f, 0f, 587.33f, 0f,
        523.25f, 0f, 659.25f, 783.99f, 659.25f, 0f, 523.25f, 0f,
        587.33f, 0f, 493.88f, 0f, 587.33f, 0f, 0f, 0f,
    ];

    private static void MakeMusic(Synth s, float[] b)
    {
        const float bar = 2f;
        const float eighth = 0.25f;
        for (var c = 0; c < Chords.Length; c++)
        {
            var start = (int)(c * bar * s.SampleRate);
            var length = (int)(bar * s.SampleRate);
            foreach (var hz in Chords[c])
            {
                // Each chord rises from zero and is back at zero after its bar, so neither the
                // chord changes nor the loop point make a step.
                s.AddSoftSaw(b, 0.18f, hz, Synth.Swell(0.3f, 0.4f, bar), start, length);
            }

            // The bass is an octave below the chord's first entry, 110 Hz for the first chord, so
            // the order within a chord matters.
            s.AddTone(b, 0.35f, Chords[c][0] / 2f, Chords[c][0] / 2f, Synth.Swell(0.05f, 0.3f, bar), start, length);
        }

        for (var n = 0; n < Melody.Length; n++)
        {
            if (Melody[n] > 0f)
            {
                var start = (int)(n * eighth * s.SampleRate);
                s.AddTone(b, 0.3f, Melody[n], Melody[n], Synth.Percussive(0.004f, 0.18f), start, (int)(0.5f * s.SampleRate));
            }
        }
    }

    private static void MakeDrums(Synth s, float[] b)
    {
        const float beat = 0.5f;
        // The 8 s buffer gives 16 beats. This length has to match the music's for the two loops to
        // stay in time.
        var beats = (int)(b.Length / (beat * s.SampleRate));
        for (var k = 0; k < beats; k++)
        {
            var start = (int)(k * beat * s.SampleRate);
            var length = (int)(beat * s.SampleRate);
            s.AddTone(b, 1f, 130f, 45f, Synth.Percussive(0.002f, 0.08f), start, length);
            // Counting from zero, odd beats are the second and fourth of each bar.
            if (k % 2 == 1)
            {
                s.AddNoise(b, 0.6f, 5000f, 400f, Synth.Percussive(0.001f, 0.06f), start);
            }

            // Half a beat later, at 0.25 s; the last tick falls at 7.75 s and has died away by the
            // loop point.
            var offbeat = start + (length / 2);
            s.AddNoise(b, 0.15f, 10000f, 6000f, Synth.Percussive(0.0005f, 0.02f), offbeat);
        }
    }
}

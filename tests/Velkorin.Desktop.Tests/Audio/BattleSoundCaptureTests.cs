using Velkorin.Desktop.Tests.App;

namespace Velkorin.Desktop.Tests.Audio;

/// <summary>A window fact that records sound through PulseAudio: skipped with the reason where that cannot run.</summary>
public sealed class SoundCaptureFactAttribute : FactAttribute
{
    public const string NoPulseReason = "pulseaudio and parec are not installed: the test records through them (apt-get install pulseaudio pulseaudio-utils)";

    public SoundCaptureFactAttribute()
    {
        if (!DisplayFactAttribute.HasDisplay)
        {
            Skip = DisplayFactAttribute.NoDisplayReason;
        }
        else if (!OperatingSystem.IsLinux() || !PulseCapture.Available)
        {
            Skip = NoPulseReason;
        }
    }
}

// Its game opens a window: alone on the display, so that no other window test's clicks and focus go to it.
[Collection(WindowCollection.Name)]
public sealed class BattleSoundCaptureTests
{
    private const int Rate = 44100;

    // A gap this long in the ambient bed and music is heard as a dropout.
    private const double AudibleGapMilliseconds = 20;

    [SoundCaptureFact]
    public void A_battle_is_heard_louder_than_the_calm_around_it_never_clips_and_never_drops_out_on_slow_frames()
    {
        using var pulse = new PulseCapture();
        var data = Directory.CreateTempSubdirectory("velkorin-sound-");
        try
        {
            // One rasterising thread makes the software renderer's frames slow (about 40 ms, many over 60 ms here),
            // as on a player's machine without a GPU: the loops' streams must outlast such frames.
            var environment = new Dictionary<string, string?>(pulse.ClientEnvironment) { ["LP_NUM_THREADS"] = "1" };
            pulse.StartRecording();
            var (code, output) = GameProcess.Run(environment, "--scene", "armies", "--frames", "600", "--data-dir", data.FullName);
            var samples = pulse.StopRecording();

            Assert.True(code == 0, output);
            Assert.DoesNotContain("No audio device", output, StringComparison.Ordinal);
            Assert.True(samples.Length > Rate * 2 * 5, $"only {samples.Length / 2 / (float)Rate:0.0} s were recorded");

            // Quarter-second windows: the quiet ones are the ambient bed and music, the loudest the shots of the fight.
            var windows = WindowRms(samples, Rate / 4);
            Array.Sort(windows);
            var calm = windows[windows.Length / 5];
            var loudest = windows[^1];
            var peak = samples.Max(s => Math.Abs((int)s)) / 32768.0;
            var clipped = samples.Count(s => s is >= 32767 or <= -32767);

            Assert.True(calm > 0.002, $"the calm is silent (RMS {calm:0.0000}): no ambient bed or music");
            Assert.True(loudest > 2 * calm && loudest > 0.02, $"no battle is heard: loudest RMS {loudest:0.0000}, calm {calm:0.0000}");
            Assert.True(clipped == 0 && peak < 0.99, $"{clipped} samples clip, peak {peak:0.000}");

            // From the first sound to the last the bed never stops: a stretch of exact silence is a stream run dry.
            var (gaps, longest) = SilentStretches(samples, Rate * AudibleGapMilliseconds / 1000);
            Assert.True(gaps == 0, $"{gaps} dropouts of {AudibleGapMilliseconds} ms or more, the longest {longest * 1000.0 / Rate:0} ms ({output.Trim()})");
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>Stretches of exact silence on both channels, at least <paramref name="frames"/> long, between the first and last sound.</summary>
    private static (int Count, int Longest) SilentStretches(short[] interleaved, double frames)
    {
        int count = 0, longest = 0, run = 0;
        var heard = false;
        for (var i = 0; i + 1 < interleaved.Length; i += 2)
        {
            if (interleaved[i] == 0 && interleaved[i + 1] == 0)
            {
                run++;
                continue;
            }

            // Silence before the first sound is the window opening; after the last one (never closed here), the end.
            if (heard && run >= frames)
            {
                count++;
                longest = Math.Max(longest, run);
            }

            heard = true;
            run = 0;
        }

        return (count, longest);
    }

    private static double[] WindowRms(short[] interleaved, int frames)
    {
        var count = interleaved.Length / 2 / frames;
        var rms = new double[count];
        for (var w = 0; w < count; w++)
        {
            double sum = 0;
            for (var i = w * frames * 2; i < (w + 1) * frames * 2; i++)
            {
                sum += (double)interleaved[i] * interleaved[i];
            }

            rms[w] = Math.Sqrt(sum / (frames * 2)) / 32768.0;
        }

        return rms;
    }
}

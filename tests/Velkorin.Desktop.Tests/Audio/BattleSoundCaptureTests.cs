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

    [SoundCaptureFact]
    public void A_battle_is_heard_louder_than_the_calm_around_it_and_never_clips()
    {
        using var pulse = new PulseCapture();
        var data = Directory.CreateTempSubdirectory("velkorin-sound-");
        try
        {
            pulse.StartRecording();
            var (code, output) = GameProcess.Run(pulse.ClientEnvironment, "--scene", "armies", "--frames", "900", "--data-dir", data.FullName);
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
        }
        finally
        {
            data.Delete(recursive: true);
        }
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

using System.Buffers.Binary;
using System.Diagnostics;

namespace Velkorin.Desktop.Tests.Audio;

/// <summary>
/// A private PulseAudio server with one null sink, and a recording of what reaches it: what a player would have heard.
/// Both processes belong to the capture and end with it.
/// </summary>
internal sealed class PulseCapture : IDisposable
{
    private const string Sink = "velkorin_test";
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("velkorin-pulse-");
    private readonly Process _server;
    private Process? _recorder;

    public PulseCapture()
    {
        Directory.CreateDirectory(RuntimePath);
        Directory.CreateDirectory(Path.Combine(_folder.FullName, "state"));
        _server = Start("pulseaudio", "--daemonize=no", "-n", "--exit-idle-time=-1", "--disable-shm=yes",
            $"--load=module-null-sink sink_name={Sink} rate=44100", "--load=module-native-protocol-unix");
        var socket = Path.Combine(RuntimePath, "native");
        for (var i = 0; i < 100 && !File.Exists(socket); i++)
        {
            if (_server.HasExited)
            {
                break;
            }

            Thread.Sleep(50);
        }

        if (!File.Exists(socket))
        {
            throw new InvalidOperationException($"PulseAudio did not start: {_server.StandardError.ReadToEnd()}");
        }
    }

    /// <summary>The environment a client needs to play into the null sink.</summary>
    public IReadOnlyDictionary<string, string?> ClientEnvironment => new Dictionary<string, string?>
    {
        ["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimePath, "native"),
        ["PULSE_SINK"] = Sink,
        ["PULSE_RUNTIME_PATH"] = RuntimePath,
    };

    public string RecordingPath => Path.Combine(_folder.FullName, "capture.wav");

    private string RuntimePath => Path.Combine(_folder.FullName, "runtime");

    /// <summary>Starts recording the sink's monitor.</summary>
    public void StartRecording() => _recorder = Start("parec", "-d", Sink + ".monitor", "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2", RecordingPath);

    /// <summary>Stops recording and reads the samples (interleaved stereo, 16-bit) of the recording.</summary>
    public short[] StopRecording()
    {
        if (_recorder is null)
        {
            return [];
        }

        _recorder.Kill();
        _recorder.WaitForExit(5000);
        var bytes = File.ReadAllBytes(RecordingPath);

        // parec cannot finish the header of a file it is killed writing: the samples are what follows the "data" tag.
        var at = bytes.AsSpan().IndexOf("data"u8);
        if (at < 0)
        {
            return [];
        }

        var data = bytes.AsSpan(at + 8);
        var samples = new short[data.Length / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        }

        return samples;
    }

    public void Dispose()
    {
        foreach (var p in new[] { _recorder, _server })
        {
            if (p is { HasExited: false })
            {
                p.Kill();
                p.WaitForExit(5000);
            }

            p?.Dispose();
        }

        _folder.Delete(recursive: true);
    }

    /// <summary>True when the programs are on the PATH.</summary>
    public static bool Available => OnPath("pulseaudio") && OnPath("parec");

    private static bool OnPath(string program) => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(d => File.Exists(Path.Combine(d, program)));

    private Process Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["PULSE_RUNTIME_PATH"] = RuntimePath;
        start.Environment["PULSE_STATE_PATH"] = Path.Combine(_folder.FullName, "state");
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(RuntimePath, "native");
        return Process.Start(start)!;
    }
}

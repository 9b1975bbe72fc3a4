using Raylib_cs;
using Velkorin.Engine.Audio;
using Velkorin.Engine.Core;

namespace Velkorin.Desktop.Audio;

/// <summary>
/// Opens the sound card for a world's audio system for as long as it is held. Without a device (a server, a container,
/// a bare X server) the game runs silent and says so once.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly AudioSystem? _audio;
    private bool _open;

    private DesktopAudio(AudioSystem? audio, bool open)
    {
        _audio = audio;
        _open = open;
    }

    /// <summary>True when sounds reach a device.</summary>
    public bool IsPlaying => _open;

    /// <summary>Opens the device and moves the world's audio system onto it (a world without one gets nothing).</summary>
    public static DesktopAudio Open(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var audio = world.GetSystem<AudioSystem>();
        if (audio is null)
        {
            return new DesktopAudio(null, false);
        }

        // raylib reports a missing device in several lines of its own; the one line below says it for the game.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        AlsaErrorLines.Quiet(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            world.Log.Info("No audio device was found: the game runs without sound.");
            audio.UseOutput(new SilentAudioOutput());
            return new DesktopAudio(audio, false);
        }

        audio.UseOutput(new RaylibAudioOutput());
        return new DesktopAudio(audio, true);
    }

    /// <summary>Leaves the device: the sounds are unloaded and the device closed.</summary>
    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        _audio!.UseOutput(new SilentAudioOutput());
        Raylib.CloseAudioDevice();
    }
}

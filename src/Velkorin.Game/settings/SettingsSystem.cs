using Velkorin.Engine.Audio;
using Velkorin.Engine.Core;
using Velkorin.Engine.Storage;

namespace Velkorin.Settings;

/// <summary>
/// The settings of a running game: applies them to the sound and the window, and saves every change at once. A
/// mute asked for on the command line holds for this run only and is never saved. The window may switch fullscreen
/// itself (F11, paused or not): the next frame takes that into the settings and saves it.
/// </summary>
public sealed class SettingsSystem(IKeyValueStore store, GameSettings settings, bool muteThisRun = false) : WorldSystem
{
    private readonly IKeyValueStore _store = store ?? throw new ArgumentNullException(nameof(store));

    /// <inheritdoc/>
    public override SystemPhase Phase => SystemPhase.Presentation;

    /// <summary>The settings in force (change them through <see cref="Change"/>).</summary>
    public GameSettings Current { get; } = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>True when this run is muted by its command line, whatever the settings say.</summary>
    public bool MutedThisRun { get; } = muteThisRun;

    /// <summary>The settings of a world, or null.</summary>
    public static SettingsSystem? Of(World world) => world.GetSystem<SettingsSystem>();

    /// <summary>Applies the settings to the world's sound and window.</summary>
    public void Apply()
    {
        // Not in a world yet (read at start, before the world is made): the world applies it when it is added.
        if (World is null)
        {
            return;
        }

        if (World.GetSystem<AudioSystem>() is { } audio)
        {
            audio.Volumes.Master = Current.MasterVolume;
            audio.Volumes.Effects = Current.EffectsVolume;
            audio.Volumes.Music = Current.MusicVolume;
            audio.Volumes.Muted = Current.Muted || MutedThisRun;
        }

        World.Screen.WantsFullscreen = Current.Fullscreen;
    }

    /// <inheritdoc/>
    public override void Run() => TakeWindowFullscreen();

    /// <inheritdoc/>
    public override void RunWhilePaused() => TakeWindowFullscreen();

    /// <summary>Changes the settings, applies them and saves them; false (with a warning logged) when the save failed.</summary>
    public bool Change(Action<GameSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        change(Current);
        Current.MasterVolume = Math.Clamp(Current.MasterVolume, 0f, 1f);
        Current.EffectsVolume = Math.Clamp(Current.EffectsVolume, 0f, 1f);
        Current.MusicVolume = Math.Clamp(Current.MusicVolume, 0f, 1f);
        Apply();
        SettingsFile.Write(_store, Current);
        return _store.Persist();
    }

    private void TakeWindowFullscreen()
    {
        if (World.Screen.WantsFullscreen != Current.Fullscreen)
        {
            Change(static s => s.Fullscreen = !s.Fullscreen);
        }
    }
}

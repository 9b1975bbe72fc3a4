/*
 * Checks how player settings travel between memory, disk, sound and window. Each test works on its
 * own temporary folder, because xUnit builds a new instance of the class for each test and
 * disposes it afterwards. Tests either change settings through the system that Open returns or
 * write raw text to the file, then read the file back through a fresh store, so the values
 * compared come from disk. The last two tests put the settings into a game world and watch its
 * audio and screen.
 */
using Velkorin.Engine.Audio;
using Velkorin.Engine.Logging;
using Velkorin.Scenes;
using Velkorin.Settings;

namespace Velkorin.Game.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velkorin-settings-").FullName;

    private string FilePath => Path.Combine(_folder, SettingsFile.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Changed_settings_are_saved_at_once_and_read_back_by_the_next_run()
    {
        // One log serves both runs, so the empty check at the end also covers the first open, when
        // the folder held no file yet.
        var log = new MemoryLog();
        var first = Open(log);
        first.Change(s =>
        {
            s.MasterVolume = 0.3f;
            s.EffectsVolume = 0.55f;
            s.MusicVolume = 0f;
            s.Muted = true;
            s.Grass = GrassQuality.High;
            s.Fullscreen = true;
            s.ShowFrameRate = false;
        });

        // A second store on the same path stands for the next run, and no save call comes before
        // it: Change itself must have written the file.
        var again = SettingsFile.Read(SettingsFile.Open(FilePath, log), log);

        Assert.Equal(
            (0.3f, 0.55f, 0f, true, GrassQuality.High, true, false),
            (again.MasterVolume, again.EffectsVolume, again.MusicVolume, again.Muted, again.Grass, again.Fullscreen, again.ShowFrameRate));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    public void A_damaged_file_reads_as_the_defaults_with_one_warning(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new MemoryLog();

        var settings = SettingsFile.Read(SettingsFile.Open(FilePath, log), log);

        Assert.Equivalent(new GameSettings(), settings);
        // Empty text may pass silently or warn once; the other two must warn exactly once, even
        // "[1, 2, 3]", which is valid JSON but not an object.
        Assert.True(content.Length == 0 ? log.Entries.Count <= 1 : log.Entries.Count == 1, string.Join("\n", log.Entries));
        // The warning speaks of the settings, not of the saved progress a player might fear for.
        Assert.All(log.Entries, e => Assert.Contains("Ignoring the settings in", e.Message));
        Assert.All(log.Entries, e => Assert.DoesNotContain("progress", e.Message));
    }

    [Fact]
    public void Entries_that_cannot_be_read_keep_their_defaults_and_are_named_in_one_warning()
    {
        // Text that converts is accepted, as "0.25" and "true" show. Being a number is not enough:
        // "1.5" is refused as a volume and "7" as a grass quality.
        File.WriteAllText(FilePath, """{ "MasterVolume": "loud", "MusicVolume": "1.5", "EffectsVolume": "0.25", "Grass": "7", "Mute": "yes", "Fullscreen": "true" }""");
        var log = new MemoryLog();

        var s = SettingsFile.Read(SettingsFile.Open(FilePath, log), log);

        var defaults = new GameSettings();
        Assert.Equal((defaults.MasterVolume, defaults.MusicVolume, 0.25f, GrassQuality.Auto, false, true), (s.MasterVolume, s.MusicVolume, s.EffectsVolume, s.Grass, s.Muted, s.Fullscreen));
        var warning = Assert.Single(log.Entries);
        Assert.All(["MasterVolume", "MusicVolume", "Grass", "Mute"], key => Assert.Contains(key, warning.Message));
    }

    [Fact]
    public void The_settings_reach_the_sound_and_a_mute_for_this_run_is_never_saved()
    {
        var settings = Open(new MemoryLog(), muteThisRun: true);
        var world = GameWorld.Create(new GameWorldOptions { Settings = settings, Log = new MemoryLog() });
        var volumes = world.RequireSystem<AudioSystem>().Volumes;

        // The change forces a write to disk. Without it the final check would find no file and
        // could not show whether the mute had leaked into it.
        settings.Change(s => s.MusicVolume = 0.4f);

        Assert.Equal((0.8f, 0.4f, true), (volumes.Master, volumes.Music, volumes.Muted));
        Assert.False(SettingsFile.Read(SettingsFile.Open(FilePath, new MemoryLog()), new MemoryLog()).Muted);
    }

    [Fact]
    public void Fullscreen_switched_by_the_window_is_saved_in_the_next_frame_paused_or_not()
    {
        var settings = Open(new MemoryLog());
        var world = GameWorld.Create(new GameWorldOptions { Settings = settings, Log = new MemoryLog() });
        bool Saved() => SettingsFile.Read(SettingsFile.Open(FilePath, new MemoryLog()), new MemoryLog()).Fullscreen;

        world.Screen.WantsFullscreen = true;
        world.Step(1f / 60f);
        Assert.True(settings.Current.Fullscreen && Saved(), "F11 in play was not saved");

        // The fullscreen wish has to be picked up by a part of the step that still runs while the
        // world is paused.
        world.IsPaused = true;
        world.Screen.WantsFullscreen = false;
        world.Step(1f / 60f);
        // False for the whole "or" needs both sides false, so memory and file must each have
        // followed the switch.
        Assert.False(settings.Current.Fullscreen || Saved(), "F11 in the pause menu was not saved");
    }

    private SettingsSystem Open(MemoryLog log, bool muteThisRun = false)
    {
        var store = SettingsFile.Open(FilePath, log);
        return new SettingsSystem(store, SettingsFile.Read(store, log), muteThisRun);
    }
}

using System.Globalization;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Storage;

namespace Velkorin.Settings;

/// <summary>
/// Reads and writes the settings as entries of a key-value store (the settings file is a store of its own, so it is
/// written the same crash-safe way as progress). An entry that cannot be read keeps its default, with one warning.
/// </summary>
public static class SettingsFile
{
    /// <summary>The settings file's name inside the config folder.</summary>
    public const string FileName = "settings.json";

    private const string Master = "MasterVolume";
    private const string Effects = "EffectsVolume";
    private const string Music = "MusicVolume";
    private const string Mute = "Mute";
    private const string Grass = "Grass";
    private const string Fullscreen = "Fullscreen";
    private const string FrameRate = "ShowFrameRate";

    /// <summary>Opens the settings file as a store of its own; a damaged one is said to leave the settings at their defaults.</summary>
    public static FileKeyValueStore Open(string path, IGameLog log) =>
        new(path, log, holds: "the settings", whenIgnored: "Every setting keeps its default");

    /// <summary>The settings in the store; entries missing or unreadable keep their defaults.</summary>
    public static GameSettings Read(IKeyValueStore store, IGameLog log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        var settings = new GameSettings();
        var bad = new List<string>();
        settings.MasterVolume = Volume(store, Master, settings.MasterVolume, bad);
        settings.EffectsVolume = Volume(store, Effects, settings.EffectsVolume, bad);
        settings.MusicVolume = Volume(store, Music, settings.MusicVolume, bad);
        settings.Muted = Flag(store, Mute, settings.Muted, bad);
        settings.Grass = Quality(store, settings.Grass, bad);
        settings.Fullscreen = Flag(store, Fullscreen, settings.Fullscreen, bad);
        settings.ShowFrameRate = Flag(store, FrameRate, settings.ShowFrameRate, bad);
        if (bad.Count > 0)
        {
            log.Warning($"The settings {string.Join(", ", bad)} could not be read and keep their defaults.");
        }

        return settings;
    }

    /// <summary>Puts the settings into the store (written when the store persists).</summary>
    public static void Write(IKeyValueStore store, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(settings);
        store.SetText(Master, Text(settings.MasterVolume));
        store.SetText(Effects, Text(settings.EffectsVolume));
        store.SetText(Music, Text(settings.MusicVolume));
        store.SetText(Mute, Text(settings.Muted));
        store.SetText(Grass, settings.Grass.ToString().ToLowerInvariant());
        store.SetText(Fullscreen, Text(settings.Fullscreen));
        store.SetText(FrameRate, Text(settings.ShowFrameRate));
    }

    private static string Text(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Text(bool value) => value ? "true" : "false";

    private static float Volume(IKeyValueStore store, string key, float fallback, List<string> bad)
    {
        if (!store.HasKey(key))
        {
            return fallback;
        }

        if (float.TryParse(store.GetText(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v is >= 0f and <= 1f)
        {
            return v;
        }

        bad.Add(key);
        return fallback;
    }

    private static bool Flag(IKeyValueStore store, string key, bool fallback, List<string> bad)
    {
        if (!store.HasKey(key))
        {
            return fallback;
        }

        switch (store.GetText(key, ""))
        {
            case "true":
                return true;
            case "false":
                return false;
            default:
                bad.Add(key);
                return fallback;
        }
    }

    private static GrassQuality Quality(IKeyValueStore store, GrassQuality fallback, List<string> bad)
    {
        if (!store.HasKey(Grass))
        {
            return fallback;
        }

        var text = store.GetText(Grass, "");
        if (Enum.TryParse<GrassQuality>(text, ignoreCase: true, out var q) && Enum.IsDefined(q) && !char.IsDigit(text[0]))
        {
            return q;
        }

        bad.Add(Grass);
        return fallback;
    }
}

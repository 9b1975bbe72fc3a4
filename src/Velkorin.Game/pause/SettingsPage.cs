using System.Globalization;
using FPSCounter;
using Velkorin.Engine.Core;
using Velkorin.Engine.Ui;
using Velkorin.Settings;

namespace Velkorin.Pause;

/// <summary>
/// The settings page of the pause menu: volume steps, mute, grass detail, fullscreen and the frame-rate meter.
/// Every change is applied and saved at once; grass detail takes effect at the next start.
/// </summary>
public sealed class SettingsPage : SceneComponent
{
    /// <summary>How much one press of − or + changes a volume.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>The rows' value labels and buttons (scene data).</summary>
    public TextLabel masterText = null!;

    /// <summary>Effects volume label (scene data).</summary>
    public TextLabel effectsText = null!;

    /// <summary>Music volume label (scene data).</summary>
    public TextLabel musicText = null!;

    /// <summary>The − and + buttons of master, effects and music, in that order (scene data).</summary>
    public ButtonControl[] volumeButtons = [];

    /// <summary>Mute toggle (scene data).</summary>
    public ButtonControl muteButton = null!;

    /// <summary>Grass detail, cycling through the presets (scene data).</summary>
    public ButtonControl grassButton = null!;

    /// <summary>Fullscreen toggle (scene data).</summary>
    public ButtonControl fullscreenButton = null!;

    /// <summary>Frame-rate meter toggle (scene data).</summary>
    public ButtonControl frameRateButton = null!;

    /// <summary>Back to the pause menu (scene data).</summary>
    public ButtonControl backButton = null!;

    private static readonly GrassQuality[] GrassOrder = [GrassQuality.Auto, GrassQuality.Low, GrassQuality.Medium, GrassQuality.High];

    private SettingsSystem? _settings;
    private ScreenCanvas _canvas = null!;
    private bool _wasShown;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _canvas = Object.Require<ScreenCanvas>();
        TicksWhilePaused = true;
        foreach (var b in volumeButtons)
        {
            b.TicksWhilePaused = true;
        }

        foreach (var b in (ReadOnlySpan<ButtonControl>)[muteButton, grassButton, fullscreenButton, frameRateButton, backButton])
        {
            b.TicksWhilePaused = true;
        }

        volumeButtons[0].OnClick += () => Change(s => s.MasterVolume -= VolumeStep);
        volumeButtons[1].OnClick += () => Change(s => s.MasterVolume += VolumeStep);
        volumeButtons[2].OnClick += () => Change(s => s.EffectsVolume -= VolumeStep);
        volumeButtons[3].OnClick += () => Change(s => s.EffectsVolume += VolumeStep);
        volumeButtons[4].OnClick += () => Change(s => s.MusicVolume -= VolumeStep);
        volumeButtons[5].OnClick += () => Change(s => s.MusicVolume += VolumeStep);
        muteButton.OnClick += () => Change(s => s.Muted = !s.Muted);
        grassButton.OnClick += () => Change(s => s.Grass = GrassOrder[(Array.IndexOf(GrassOrder, s.Grass) + 1) % GrassOrder.Length]);
        fullscreenButton.OnClick += () => Change(s => s.Fullscreen = !World.Screen.WantsFullscreen);
        frameRateButton.OnClick += ToggleFrameRate;
    }

    /// <inheritdoc/>
    protected override void OnStarted()
    {
        _settings = SettingsSystem.Of(World);
        Refresh();
    }

    /// <inheritdoc/>
    protected override void OnTick()
    {
        // Shown again: F2 or F11 may have changed what it says since.
        var shown = _canvas.Enabled;
        if (shown && !_wasShown)
        {
            Refresh();
        }

        _wasShown = shown;
    }

    private void Change(Action<GameSettings> change)
    {
        // Volumes are kept in whole steps, so that ten presses always lead from silence to full.
        _settings?.Change(s =>
        {
            change(s);
            s.MasterVolume = MathF.Round(s.MasterVolume / VolumeStep) * VolumeStep;
            s.EffectsVolume = MathF.Round(s.EffectsVolume / VolumeStep) * VolumeStep;
            s.MusicVolume = MathF.Round(s.MusicVolume / VolumeStep) * VolumeStep;
        });
        Refresh();
    }

    private void ToggleFrameRate()
    {
        var meter = World.FindFirst<FPSMeterSwitch>(includeInactive: true);
        Change(s => s.ShowFrameRate = !s.ShowFrameRate);
        meter?.Show(_settings?.Current.ShowFrameRate ?? true);
    }

    private void Refresh()
    {
        if (_settings is null || masterText is null)
        {
            return;
        }

        var s = _settings.Current;
        masterText.Text = $"Master volume   {Percent(s.MasterVolume)}";
        effectsText.Text = $"Effects volume   {Percent(s.EffectsVolume)}";
        musicText.Text = $"Music volume   {Percent(s.MusicVolume)}";
        muteButton.Caption = _settings.MutedThisRun ? "Sound: muted for this run" : s.Muted ? "Sound: off" : "Sound: on";
        var running = GrassDetail.Of(World).Quality;
        grassButton.Caption = s.Grass == running
            ? $"Grass: {Name(s.Grass)}"
            : $"Grass: {Name(s.Grass)} (next start)";
        fullscreenButton.Caption = World.Screen.WantsFullscreen ? "Fullscreen: on" : "Fullscreen: off";
        frameRateButton.Caption = s.ShowFrameRate ? "Frame-rate meter: on" : "Frame-rate meter: off";
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    private static string Name(GrassQuality q) => q.ToString().ToLowerInvariant();
}

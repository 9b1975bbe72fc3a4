using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Ui;
using Velkorin.Settings;

namespace FPSCounter;

/// <summary>F2 hides and shows the meter's canvas; the counter keeps measuring while it is hidden.</summary>
public sealed class FPSMeterSwitch : SceneComponent
{
    private ScreenCanvas _canvas = null!;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _canvas = Object.Require<ScreenCanvas>();
        if (SettingsSystem.Of(World) is { } settings)
        {
            _canvas.Enabled = settings.Current.ShowFrameRate;
        }
    }

    /// <summary>Shows or hides the meter.</summary>
    public void Show(bool shown) => _canvas.Enabled = shown;

    /// <inheritdoc/>
    protected override void OnTick()
    {
        if (World.Input.WasPressed(KeyCode.F2))
        {
            _canvas.Enabled = !_canvas.Enabled;
            var shown = _canvas.Enabled;
            SettingsSystem.Of(World)?.Change(s => s.ShowFrameRate = shown);
        }
    }
}

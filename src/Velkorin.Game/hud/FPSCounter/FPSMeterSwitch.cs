using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Ui;

namespace FPSCounter;

/// <summary>F2 hides and shows the meter's canvas; the counter keeps measuring while it is hidden.</summary>
public sealed class FPSMeterSwitch : SceneComponent
{
    private ScreenCanvas _canvas = null!;

    /// <inheritdoc/>
    protected override void OnCreated() => _canvas = Object.Require<ScreenCanvas>();

    /// <inheritdoc/>
    protected override void OnTick()
    {
        if (World.Input.WasPressed(KeyCode.F2))
        {
            _canvas.Enabled = !_canvas.Enabled;
        }
    }
}

using Velkorin.Engine.Core;
using Velkorin.Engine.Input;

namespace Velkorin.Player;

/// <summary>Reads the scene's on-screen joystick and passes its values on unchanged (no scaling, smoothing or dead zone).</summary>
public sealed class JoystickPlayerInputProvider : SceneComponent, IPlayerInputProvider
{
    private OnScreenJoystick _joystick = null!;

    /// <inheritdoc/>
    public float Horizontal => _joystick.Horizontal;

    /// <inheritdoc/>
    public float Vertical => _joystick.Vertical;

    /// <inheritdoc/>
    protected override void OnCreated()
        => _joystick = World.FindFirst<OnScreenJoystick>(includeInactive: true)
            ?? throw new InvalidOperationException($"\"{Object.Name}\" reads an on-screen joystick, but the scene has none.");
}

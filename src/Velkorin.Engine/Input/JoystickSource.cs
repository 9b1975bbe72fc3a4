namespace Velkorin.Engine.Input;

/// <summary>What moves an <see cref="OnScreenJoystick"/> in the current frame.</summary>
public enum JoystickSource
{
    /// <summary>Nothing: the stick is at rest.</summary>
    None,

    /// <summary>A press of the pointer (mouse or touch) dragging the knob.</summary>
    Pointer,

    /// <summary>A <see cref="ScriptedSteering"/>.</summary>
    Script,

    /// <summary>The gamepad's left stick, beyond its dead zone.</summary>
    Gamepad,

    /// <summary>W A S D or the arrow keys.</summary>
    Keys,
}

using System.Numerics;

namespace Velkorin.Engine.Input;

/// <summary>Keys the game can read.</summary>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None,
    Space,
    Enter,
    Escape,
    Up,
    Down,
    Left,
    Right,
    W,
    A,
    S,
    D,
    R,
    C,
    G,
    F1,
    F2,
    F11,

    /// <summary>The first gamepad's Start button.</summary>
    GamepadStart,
}

/// <summary>
/// The input of the current frame, filled by the host before the frame runs: one pointer (mouse or touch) in
/// screen pixels with its button, the keyboard and the left stick of the first gamepad.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];

    /// <summary>Pointer position in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the pointer button is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>True in the frame the pointer button went down.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>True in the frame the pointer button went up.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The first gamepad's left stick as the device reports it: x right, y up, each −1 … 1 (zero without a pad).</summary>
    public Vector2 GamepadLeftStick { get; private set; }

    /// <summary>True while a key is held.</summary>
    public bool IsHeld(KeyCode key) => _held[(int)key];

    /// <summary>True in the frame a key went down.</summary>
    public bool WasPressed(KeyCode key) => _pressed[(int)key];

    /// <summary>Host side: sets the pointer for this frame; press and release follow from the previous frame.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;
    }

    /// <summary>Host side: sets the gamepad's left stick for this frame (x right, y up).</summary>
    public void SetGamepadLeftStick(Vector2 stick) => GamepadLeftStick = stick;

    /// <summary>Host side: sets one key for this frame.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        var i = (int)key;
        _pressed[i] = held && !_held[i];
        _held[i] = held;
    }
}

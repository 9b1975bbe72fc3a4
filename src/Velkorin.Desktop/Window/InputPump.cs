using Raylib_cs;
using Velkorin.Engine.Input;

namespace Velkorin.Desktop.Window;

/// <summary>Copies raylib's pointer, keyboard and first gamepad's left stick into the world's input before each frame.</summary>
internal sealed class InputPump
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>();
    private readonly KeyboardKey[] _raylibKeys = new KeyboardKey[Keys.Length];
    private readonly bool[] _tapped = new bool[Keys.Length];
    private PointerPresses? _presses;

    public InputPump()
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            _raylibKeys[i] = ToRaylib(Keys[i]);
        }
    }

    /// <summary>Starts noticing mouse presses between two frames, once the window is open.</summary>
    public void ListenForPresses()
    {
        _presses?.Dispose();
        _presses = PointerPresses.Open();
    }

    /// <summary>Stops it again, before the window closes.</summary>
    public void StopListening()
    {
        _presses?.Dispose();
        _presses = null;
    }

    /// <summary>
    /// Notes a key press taken from raylib's queue: a tap shorter than a frame is up again before the key state is
    /// read, so the next <see cref="Fill"/> counts it as held for that one frame.
    /// </summary>
    public void NoteTap(int raylibKey)
    {
        for (var i = 0; i < Keys.Length; i++)
        {
            if ((int)_raylibKeys[i] == raylibKey && _raylibKeys[i] != KeyboardKey.Null)
            {
                _tapped[i] = true;
            }
        }
    }

    public void Fill(InputState input)
    {
        // A touch wins over the mouse; on a desktop without a touch screen there is none.
        if (Raylib.GetTouchPointCount() > 0)
        {
            input.SetPointer(Raylib.GetTouchPosition(0), held: true);
        }
        else
        {
            // A click begun and ended between two frames leaves the polled button up: held for this one frame instead,
            // as a tapped key is, so a button sees its press and its release.
            var clicked = _presses is not null && _presses.TakeLeftPress() && Raylib.IsCursorOnScreen();
            input.SetPointer(Raylib.GetMousePosition(), clicked || Raylib.IsMouseButtonDown(MouseButton.Left));
        }

        // raylib's stick axes point down for y; the world's stick points up.
        input.SetGamepadLeftStick(Raylib.IsGamepadAvailable(0)
            ? new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : default);

        input.SetKey(KeyCode.GamepadStart, Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonDown(0, GamepadButton.MiddleRight));
        for (var i = 0; i < Keys.Length; i++)
        {
            if (_raylibKeys[i] != KeyboardKey.Null)
            {
                input.SetKey(Keys[i], _tapped[i] || Raylib.IsKeyDown(_raylibKeys[i]));
                _tapped[i] = false;
            }
        }
    }

    private static KeyboardKey ToRaylib(KeyCode key) => key switch
    {
        KeyCode.Space => KeyboardKey.Space,
        KeyCode.Enter => KeyboardKey.Enter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Up => KeyboardKey.Up,
        KeyCode.Down => KeyboardKey.Down,
        KeyCode.Left => KeyboardKey.Left,
        KeyCode.Right => KeyboardKey.Right,
        KeyCode.W => KeyboardKey.W,
        KeyCode.A => KeyboardKey.A,
        KeyCode.S => KeyboardKey.S,
        KeyCode.D => KeyboardKey.D,
        KeyCode.R => KeyboardKey.R,
        KeyCode.C => KeyboardKey.C,
        KeyCode.G => KeyboardKey.G,
        KeyCode.F1 => KeyboardKey.F1,
        KeyCode.F2 => KeyboardKey.F2,
        KeyCode.F11 => KeyboardKey.F11,
        _ => KeyboardKey.Null,
    };
}

using System.Numerics;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Ui;

namespace Velkorin.Engine.Input;

/// <summary>
/// The on-screen joystick. A press of the pointer anywhere that is not a button places the base there; dragging
/// moves the knob within <see cref="BaseRadius"/>; <see cref="Horizontal"/> and <see cref="Vertical"/> are the knob's
/// offset over the radius (screen right and screen up positive), exactly 0 at rest and after release. When no drag
/// is under way, a <see cref="Script"/>, the gamepad's left stick or W A S D and the arrow keys move the same knob,
/// which is then drawn at the element's own place. Readers get one value, whatever the source.
/// </summary>
public sealed class OnScreenJoystick : UiElement
{
    private Vector2 _value;
    private Vector2 _baseCenter;
    private bool _dragging;
    private long _refreshedFrame = -1;

    /// <summary>A joystick drawn, when keys or a pad steer it, near the bottom left corner.</summary>
    public OnScreenJoystick()
    {
        Anchor = new Vector2(0f, 1f);
        Offset = new Vector2(150f, -150f);
        Size = new Vector2(180f, 180f);
    }

    /// <summary>
    /// Radius of the base in layout units (pixels on a canvas that does not scale): a knob this far from the centre
    /// gives a value of length 1.
    /// </summary>
    public float BaseRadius { get; set; } = 90f;

    /// <summary>Radius of the knob in layout units (drawing only).</summary>
    public float KnobRadius { get; set; } = 38f;

    /// <summary>The base's radius on the screen now, in pixels: a drag the same share of the window at any size.</summary>
    public float ScreenBaseRadius => BaseRadius * Scale;

    /// <summary>The knob's radius on the screen now, in pixels.</summary>
    public float ScreenKnobRadius => KnobRadius * Scale;

    /// <summary>Stick deflections shorter than this read as rest; longer ones are rescaled to start from 0.</summary>
    public float GamepadDeadZone { get; set; } = 0.15f;

    /// <summary>Colour of the base disc.</summary>
    public ColorRgba BaseColor { get; set; } = new(1f, 1f, 1f, 0.22f);

    /// <summary>Colour of the knob.</summary>
    public ColorRgba KnobColor { get; set; } = new(1f, 1f, 1f, 0.55f);

    /// <summary>
    /// Answers whether a screen point is over a button, whose presses then never place the joystick. The button layer
    /// sets it; by default no point is.
    /// </summary>
    public Func<Vector2, bool> IsOverButton { get; set; } = static _ => false;

    /// <summary>A scripted source that steers when no drag is under way (tests, the autopilot).</summary>
    public ScriptedSteering? Script { get; set; }

    /// <summary>The knob's horizontal offset over the radius, −1 … 1, screen right positive.</summary>
    public float Horizontal
    {
        get
        {
            Refresh();
            return _value.X;
        }
    }

    /// <summary>The knob's vertical offset over the radius, −1 … 1, screen up positive.</summary>
    public float Vertical
    {
        get
        {
            Refresh();
            return _value.Y;
        }
    }

    /// <summary>What moves the knob in this frame.</summary>
    public JoystickSource Source { get; private set; }

    /// <summary>True while some source moves the knob (or a drag holds it), so the joystick is drawn.</summary>
    public bool IsInUse
    {
        get
        {
            Refresh();
            return Source != JoystickSource.None;
        }
    }

    /// <summary>Screen position of the base's centre: where the drag began, or the element's own place.</summary>
    public Vector2 BaseCenter
    {
        get
        {
            Refresh();
            return _dragging ? _baseCenter : ScreenPosition;
        }
    }

    /// <summary>Screen position of the knob's centre.</summary>
    public Vector2 KnobCenter
    {
        get
        {
            var center = BaseCenter;
            return center + (new Vector2(_value.X, -_value.Y) * ScreenBaseRadius);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnTick() => Refresh();

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        _dragging = false;
        _value = Vector2.Zero;
        Source = JoystickSource.None;
    }

    /// <summary>Reads this frame's input once, however often and in whatever order the values are read.</summary>
    private void Refresh()
    {
        var frame = World.Time.FrameCount;
        if (frame == _refreshedFrame)
        {
            return;
        }

        _refreshedFrame = frame;
        if (!IsActiveAndEnabled)
        {
            // A joystick that is switched off steers nothing, whatever is pressed.
            OnDisabled();
            return;
        }

        Script?.Advance(World.Time.DeltaTime);
        var input = World.Input;
        if (input.PointerPressed && !IsOverButton(input.PointerPosition))
        {
            _dragging = true;
            _baseCenter = input.PointerPosition;
        }
        else if (_dragging && !input.PointerHeld)
        {
            _dragging = false;
        }

        if (_dragging)
        {
            Source = JoystickSource.Pointer;
            var offset = (input.PointerPosition - _baseCenter) / MathF.Max(ScreenBaseRadius, 1e-3f);
            _value = ScriptedSteering.ClampToUnit(new Vector2(offset.X, -offset.Y));
        }
        else if (Script is { IsActive: true } script)
        {
            Source = JoystickSource.Script;
            _value = script.Current;
        }
        else if (ApplyDeadZone(input.GamepadLeftStick, GamepadDeadZone) is var stick && stick != Vector2.Zero)
        {
            Source = JoystickSource.Gamepad;
            _value = stick;
        }
        else if (ReadKeys(input) is var keys && keys != Vector2.Zero)
        {
            Source = JoystickSource.Keys;
            _value = keys;
        }
        else
        {
            Source = JoystickSource.None;
            _value = Vector2.Zero;
        }
    }

    private static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        var length = stick.Length();
        if (!(length > deadZone) || !float.IsFinite(length))
        {
            return Vector2.Zero;
        }

        // Rescaled so that the edge of the dead zone reads 0 and a full deflection 1: no jump as the stick leaves rest.
        var scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }

    private static Vector2 ReadKeys(InputState input)
    {
        var x = (Held(input, KeyCode.D, KeyCode.Right) ? 1f : 0f) - (Held(input, KeyCode.A, KeyCode.Left) ? 1f : 0f);
        var y = (Held(input, KeyCode.W, KeyCode.Up) ? 1f : 0f) - (Held(input, KeyCode.S, KeyCode.Down) ? 1f : 0f);
        return x != 0f && y != 0f ? new Vector2(x, y) * (1f / MathF.Sqrt(2f)) : new Vector2(x, y);
    }

    private static bool Held(InputState input, KeyCode a, KeyCode b) => input.IsHeld(a) || input.IsHeld(b);
}

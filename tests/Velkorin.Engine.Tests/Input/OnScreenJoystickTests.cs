/*
 * Drives an on-screen joystick through a headless host: a test sets pointer, key or gamepad state,
 * steps the host one frame, then reads the joystick's axes and source. Input must be set before
 * the step, because the axes are worked out during it, and it stays held until changed. Several
 * sources may be active at once, and the tests fix who wins: a pointer drag over a script, a drag
 * or a script over keys, and a gamepad stick outside its dead zone over keys.
 */
using System.Numerics;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Input;
using Velkorin.Engine.Tests.Core;
using Velkorin.Engine.Ui;

namespace Velkorin.Engine.Tests.Input;

public sealed class OnScreenJoystickTests
{
    /// <summary>
    /// The joystick is created inside the scene callback, which has to run before this returns.
    /// With a radius of 100 at this window size, one pixel of drag is worth 0.01.
    /// </summary>
    private static (HeadlessHost Host, OnScreenJoystick Joystick) Start()
    {
        OnScreenJoystick joystick = null!;
        var host = TestWorld.Start(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.Add(new ScreenCanvas());
            joystick = scene.CreateObject("Joystick", canvas).Add(new OnScreenJoystick { BaseRadius = 100 });
        });
        host.World.Screen.Resize(1280, 720);
        return (host, joystick);
    }

    /// <summary>One frame with the pointer where given (held or not).</summary>
    private static void Pointer(HeadlessHost host, float x, float y, bool held)
    {
        host.World.Input.SetPointer(new Vector2(x, y), held);
        host.Step();
    }

    [Fact]
    public void A_drag_places_the_base_where_it_began_and_reads_the_knob_over_the_radius_then_exactly_zero_after_release()
    {
        var (host, joystick) = Start();
        host.Step();
        Assert.Equal((0f, 0f, false), (joystick.Horizontal, joystick.Vertical, joystick.IsInUse));

        // The first held frame only places the base under the pointer, so the axes are still zero
        // although the joystick is already in use.
        Pointer(host, 600, 400, held: true);
        Assert.Equal((0f, 0f), (joystick.Horizontal, joystick.Vertical));
        Assert.Equal(new Vector2(600, 400), joystick.BaseCenter);
        Assert.Equal(JoystickSource.Pointer, joystick.Source);

        Pointer(host, 650, 400, held: true);
        Assert.Equal((0.5f, 0f), (joystick.Horizontal, joystick.Vertical));

        // Screen up (smaller y) is positive.
        Pointer(host, 600, 350, held: true);
        Assert.Equal((0f, 0.5f), (joystick.Horizontal, joystick.Vertical));

        // Beyond the radius the knob stops at the rim.
        Pointer(host, 300, 800, held: true);
        // The offset from the base is (-300, 400), 500 long, five times the radius. Cut to the rim
        // it is (-60, 80), which puts the knob at (540, 480) and reads -0.6 across and -0.8 up.
        Assert.Equal(1f, new Vector2(joystick.Horizontal, joystick.Vertical).Length(), 5);
        Assert.Equal(-0.6f, joystick.Horizontal, 5);
        Assert.Equal(new Vector2(540, 480), joystick.KnobCenter);

        Pointer(host, 300, 800, held: false);
        Assert.Equal((0f, 0f, false), (joystick.Horizontal, joystick.Vertical, joystick.IsInUse));
    }

    /// <summary>
    /// The radius of 90 is in canvas units at a reference height of 720. At 1080 it becomes 135
    /// pixels, so a drag of 45 gives a third and a drag of 135 just reaches the rim.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 45f, 0.5f)]
    [InlineData(1920, 1080, 45f, 1f / 3f)]
    [InlineData(1920, 1080, 135f, 1f)]
    public void On_a_canvas_that_scales_a_drag_of_the_same_share_of_the_window_gives_the_same_value(int width, int height, float drag, float value)
    {
        OnScreenJoystick joystick = null!;
        var host = TestWorld.Start(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.Add(new ScreenCanvas { ReferenceHeight = 720 });
            joystick = scene.CreateObject("Joystick", canvas).Add(new OnScreenJoystick { BaseRadius = 90 });
        });
        host.World.Screen.Resize(width, height);

        // Two frames are needed: this one sets the base, the next moves the knob away from it.
        Pointer(host, 600, 400, held: true);
        Pointer(host, 600 + drag, 400, held: true);

        Assert.Equal(value, joystick.Horizontal, 4);
        Assert.Equal(new Vector2(600 + drag, 400), joystick.KnobCenter);
        Assert.Equal(90f * height / 720f, joystick.ScreenBaseRadius, 3);
    }

    [Fact]
    public void A_press_over_a_button_does_not_place_the_joystick()
    {
        var (host, joystick) = Start();
        joystick.IsOverButton = p => p.X > 1000;

        Pointer(host, 1100, 100, held: true);
        // At x = 1000 the pointer is no longer over the button, as the test is strictly greater,
        // but it is still the same press. Sliding off a button must not start a drag.
        Pointer(host, 1000, 100, held: true);

        Assert.Equal((0f, 0f, JoystickSource.None), (joystick.Horizontal, joystick.Vertical, joystick.Source));
    }

    [Fact]
    public void A_joystick_that_is_switched_off_reads_zero_whatever_is_held()
    {
        var (host, joystick) = Start();
        // D is held throughout, so there is a source to fall back on once the drag is gone.
        host.World.Input.SetKey(KeyCode.D, held: true);
        Pointer(host, 600, 400, held: true);
        Pointer(host, 650, 400, held: true);

        joystick.Enabled = false;
        host.Step();

        Assert.Equal((0f, 0f, false), (joystick.Horizontal, joystick.Vertical, joystick.IsInUse));
        joystick.Enabled = true;
        host.Step();
        // The pointer is still held at 650, yet the keys are in charge: switching off ended the
        // drag, and a pointer that merely stays down does not resume it.
        Assert.Equal((1f, 0f, JoystickSource.Keys), (joystick.Horizontal, joystick.Vertical, joystick.Source));
    }

    /// <summary>
    /// Opposite keys cancel on each axis, and a diagonal is scaled to length 1, so W with D gives
    /// 0.7071 on both axes instead of 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.D }, 1f, 0f)]
    [InlineData(new[] { KeyCode.Left }, -1f, 0f)]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.Down }, 0f, -1f)]
    [InlineData(new[] { KeyCode.W, KeyCode.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    [InlineData(new[] { KeyCode.Up, KeyCode.S, KeyCode.Right }, 1f, 0f)]
    public void Keys_move_the_same_knob_within_the_unit_circle(KeyCode[] keys, float horizontal, float vertical)
    {
        var (host, joystick) = Start();
        foreach (var key in keys)
        {
            host.World.Input.SetKey(key, held: true);
        }

        host.Step();

        Assert.Equal(horizontal, joystick.Horizontal, 6);
        Assert.Equal(vertical, joystick.Vertical, 6);
        // Keys that cancel out count as no source at all, even though they are held.
        Assert.Equal(horizontal != 0 || vertical != 0 ? JoystickSource.Keys : JoystickSource.None, joystick.Source);
    }

    /// <summary>
    /// The dead zone is 0.15, edge included, and the rest is stretched to the full range: (0.575 -
    /// 0.15) / 0.85 = 0.5. A corner push of (0.9, 0.9) is longer than 1 and is cut back to the rim.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.15f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -0.575f, 0f, -0.5f)]
    [InlineData(0.9f, 0.9f, 0.70710677f, 0.70710677f)]
    public void The_gamepad_stick_has_a_small_dead_zone_and_reaches_the_rim(float x, float y, float horizontal, float vertical)
    {
        var (host, joystick) = Start();
        host.World.Input.SetGamepadLeftStick(new Vector2(x, y));
        // The held key shows who is in charge: a resting stick must read -1 from A, not 0.
        host.World.Input.SetKey(KeyCode.A, held: true);

        host.Step();

        // A stick in its dead zone leaves the keys in charge.
        var rest = horizontal == 0 && vertical == 0;
        Assert.Equal(rest ? -1f : horizontal, joystick.Horizontal, 5);
        Assert.Equal(vertical, joystick.Vertical, 5);
    }

    [Fact]
    public void A_script_steers_for_game_seconds_unless_a_drag_takes_over()
    {
        var (host, joystick) = Start();
        var script = new ScriptedSteering().Then(new Vector2(0.5f, 0), 0.25f).Then(new Vector2(0, -3), 0.25f);
        joystick.Script = script;
        // Held under the script the whole time, so the frames after its last step show the keys
        // taking over again.
        host.World.Input.SetKey(KeyCode.W, held: true);

        var seen = new List<(float, float)>();
        for (var frame = 0; frame < 8; frame++)
        {
            host.FixedStep = 0.1f;
            host.Step();
            seen.Add((joystick.Horizontal, joystick.Vertical));
        }

        // At 0.1 s a frame: t = 0.1 and 0.2 in the first step, 0.3 and 0.4 in the second (held to the rim), then the keys.
        Assert.Equal([(0.5f, 0f), (0.5f, 0f), (0f, -1f), (0f, -1f), (0f, 1f), (0f, 1f), (0f, 1f), (0f, 1f)], seen);

        // Steers again after the timed steps have run out. The drag below overrides it, and on
        // release the script is back in charge, ahead of the W key that is still held.
        script.Steer(Vector2.UnitX);
        Pointer(host, 100, 100, held: true);
        Pointer(host, 100, 150, held: true);
        Assert.Equal((0f, -0.5f, JoystickSource.Pointer), (joystick.Horizontal, joystick.Vertical, joystick.Source));
        Pointer(host, 100, 150, held: false);
        Assert.Equal((1f, 0f, JoystickSource.Script), (joystick.Horizontal, joystick.Vertical, joystick.Source));
    }

    [Fact]
    public void A_script_refuses_a_stick_that_is_not_finite_and_a_step_that_takes_no_time()
    {
        var script = new ScriptedSteering();

        Assert.Throws<ArgumentOutOfRangeException>(() => script.Then(new Vector2(float.NaN, 0), 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => script.Then(Vector2.UnitX, 0f));
        // A refused step must leave nothing behind: the script is not started and its stick stays
        // at zero.
        Assert.False(script.IsActive);
        Assert.Equal(Vector2.Zero, script.Current);
    }
}

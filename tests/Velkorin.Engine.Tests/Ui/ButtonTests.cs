/*
 * Drives a ButtonControl on a ScreenCanvas through a headless host, by pointer, by key and by a
 * direct Click, and checks its layout under resizing. StartButton builds the scene and Tap feeds
 * one pointer click. Input is only set between frames, so each change needs a Step before the
 * button can react to it.
 */
using System.Numerics;
using Velkorin.Engine.Input;
using Velkorin.Engine.Tests.Core;
using Velkorin.Engine.Ui;

namespace Velkorin.Engine.Tests.Ui;

public sealed class ButtonTests
{
    /// <summary>
    /// With a reference height of 720 the button is centred at (640, 460) in a 1280×720 window and
    /// covers x 540 to 740 and y 430 to 490. The taps at (640, 300) therefore miss it.
    /// </summary>
    private static (Hosting.HeadlessHost Host, ScreenCanvas Canvas, ButtonControl Button) StartButton()
    {
        ScreenCanvas canvas = null!;
        ButtonControl button = null!;
        var host = TestWorld.Start(scene =>
        {
            var screen = scene.CreateObject("Screen");
            canvas = screen.Add(new ScreenCanvas { ReferenceHeight = 720 });
            button = scene.CreateObject("Play", screen).Add(new ButtonControl
            {
                Size = new Vector2(200, 60),
                Offset = new Vector2(0, 100),
                Keys = [KeyCode.Enter, KeyCode.Space],
            });
        });
        return (host, canvas, button);
    }

    /// <summary>
    /// Press and release each get their own frame, since both set before one Step would leave only
    /// the release to be seen.
    /// </summary>
    private static void Tap(Hosting.HeadlessHost host, Vector2 at)
    {
        host.World.Input.SetPointer(at, held: true);
        host.Step();
        host.World.Input.SetPointer(at, held: false);
        host.Step();
    }

    [Fact]
    public void A_press_and_release_over_the_button_or_one_of_its_keys_clicks_it_only_while_its_canvas_is_on()
    {
        var (host, canvas, button) = StartButton();
        var clicks = 0;
        button.OnClick += () => clicks++;
        host.Step();

        Tap(host, new Vector2(640, 460));
        Tap(host, new Vector2(640, 300));
        Assert.Equal(1, clicks);

        // Held for two frames: one click.
        host.World.Input.SetKey(KeyCode.Space, held: true);
        host.Step();
        host.World.Input.SetKey(KeyCode.Space, held: true);
        host.Step();
        // The key clicks while still held, without waiting for its release, unlike the pointer's
        // full tap.
        Assert.Equal(2, clicks);
        host.World.Input.SetKey(KeyCode.Space, held: false);

        canvas.Enabled = false;
        Tap(host, new Vector2(640, 460));
        host.World.Input.SetKey(KeyCode.Enter, held: true);
        host.Step();
        Assert.Equal(2, clicks);
        Assert.False(ButtonControl.AnyShownAt(host.World, new Vector2(640, 460)));

        canvas.Enabled = true;
        Assert.True(ButtonControl.AnyShownAt(host.World, new Vector2(640, 460)));
        Assert.False(ButtonControl.AnyShownAt(host.World, new Vector2(640, 300)));
    }

    [Fact]
    public void A_button_without_listeners_can_be_clicked()
    {
        // Nothing is asserted: the test passes when neither the direct call nor the tap throws
        // with no handler on OnClick.
        var (host, _, button) = StartButton();
        host.Step();

        button.Click();
        Tap(host, new Vector2(640, 460));
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1920, 720, 1f)]
    [InlineData(1280, 1080, 1f)]
    public void A_scaling_canvas_keeps_its_layout_at_any_window_size(int width, int height, float scale)
    {
        var (host, canvas, button) = StartButton();
        host.World.Screen.Resize(width, height);

        // The scale follows the tighter side: 1920×720 is held to 1 by its height and 1280×1080 by
        // its width.
        Assert.Equal(scale, canvas.ScaleFactor);
        var rect = button.Rect;
        Assert.Equal(new Vector2(200, 60) * scale, new Vector2(rect.Width, rect.Height));
        Assert.Equal(new Vector2(width / 2f, (height / 2f) + (100 * scale)), rect.Center);
    }
}

/*
 * Draws an on-screen joystick steered by a script in a real window and samples four pixels of the
 * screenshot: beside the base, on the base, on the knob and at the centre. Only red levels are
 * compared, which is enough because the background is a dark near-grey. The sample points come
 * from the joystick's own centre and radius after the run, so the test does not depend on its
 * layout.
 */
using System.Numerics;
using Velkorin.Desktop.Window;
using Velkorin.Engine.Core;
using Velkorin.Engine.Input;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;
using Velkorin.Engine.Ui;

namespace Velkorin.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class JoystickWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velkorin-joystick-").FullName;

    [DisplayFact]
    public void A_joystick_in_use_is_drawn_as_a_translucent_base_with_its_knob_where_the_stick_points()
    {
        OnScreenJoystick joystick = null!;
        var world = new World(new WorldOptions
        {
            Catalog = new SceneCatalog().Add("Joystick", scene =>
            {
                scene.CreateObject("Camera", new Vector3(0, 5, -5)).Add(new CameraView { Background = new ColorRgba(0.1f, 0.1f, 0.1f) });
                var canvas = scene.CreateObject("Canvas");
                canvas.Add(new ScreenCanvas());
                // Steers fully to the right, which should carry the knob out to the rim.
                joystick = scene.CreateObject("Joystick", canvas).Add(new OnScreenJoystick { Script = new ScriptedSteering().Steer(Vector2.UnitX) });
            }),
            Log = new MemoryLog(),
        });
        var shot = Path.Combine(_folder, "joystick.png");

        var code = new WindowHost(world, new WindowHostOptions { Width = 640, Height = 360, MaxFrames = 4, ScreenshotPath = shot }).Run();

        Assert.Equal(0, code);
        using var pixels = new ScreenshotPixels(shot);
        var center = joystick.BaseCenter;
        var r = joystick.BaseRadius;
        // Twenty pixels above the rim, clear of the base.
        var background = pixels.At(center + new Vector2(0, -r - 20));
        // Halfway out on the left, the side the knob has moved away from.
        var onBase = pixels.At(center + new Vector2(-r * 0.5f, 0));
        var onKnob = pixels.At(center + new Vector2(r, 0));
        Assert.True(background.R < 80, $"background {background}");
        // Brighter than the background yet well short of white, as a see-through light disc would
        // be.
        Assert.True(onBase.R > background.R + 25 && onBase.R < 200, $"the base is translucent: {onBase} over {background}");
        Assert.True(onKnob.R > onBase.R + 40, $"the knob sits at the rim on the right: {onKnob}");
        Assert.True(pixels.At(center).R < onKnob.R - 40, "the knob left the centre");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

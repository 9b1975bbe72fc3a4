/*
 * Checks that a key pressed and released between two frames is still noticed by the window. A
 * component inside the scene sends the tap on its tenth tick and records the outcome on its
 * thirtieth; the tests then look at the window's width for F11 and the debug view for F3. The tap
 * is aimed by window title, so the title given to the host and the one in the component must be
 * the same.
 */
using Raylib_cs;
using Velkorin.Desktop.Window;
using Velkorin.Engine.Core;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;

namespace Velkorin.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class KeyTapTests
{
    /// <summary>Taps a key once on one frame and notes the window's width and the debug view frames later.</summary>
    private sealed class Tapper(ulong key) : SceneComponent
    {
        public int Frames;
        public int WidthBefore;
        public int WidthAfter;
        public bool DebugAfter;
        public string Seen = string.Empty;

        protected override void OnTick()
        {
            Frames++;
            // By now the window has been through several frames, so it is up and can be found by
            // its title.
            if (Frames == 10)
            {
                WidthBefore = Raylib.GetScreenWidth();
                FakeKeyboard.Tap(key, "KeyTapTests");
            }

            // Twenty ticks leave time for the key to be read and the window to change size.
            if (Frames == 30)
            {
                WidthAfter = Raylib.GetScreenWidth();
                DebugAfter = World.Rendering.Debug.Enabled;
                Seen = $"focused {Raylib.IsWindowFocused()}, borderless {Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)}, at {Raylib.GetWindowPosition()}";
            }
        }
    }

    private static Tapper Tap(ulong key)
    {
        var tapper = new Tapper(key);
        var catalog = new SceneCatalog().Add("Tap", scene =>
        {
            scene.CreateObject("Camera").Add(new CameraView());
            scene.CreateObject("Tapper").Add(tapper);
        });
        var world = new World(new WorldOptions { Catalog = catalog, Log = new MemoryLog() });

        // The frame limit must stay above 30, or the component never records its results.
        var code = new WindowHost(world, new WindowHostOptions { Width = 480, Height = 270, MaxFrames = 32, Title = "KeyTapTests" }).Run();

        Assert.Equal(0, code);
        // Also fails if the tenth tick was never reached, as the field would still be 0.
        Assert.Equal(480, tapper.WidthBefore);
        return tapper;
    }

    [DisplayFact]
    public void F11_pressed_and_released_within_one_frame_still_toggles_fullscreen()
    {
        var tapper = Tap(FakeKeyboard.F11);
        Assert.True(tapper.WidthAfter > 480, $"the window is still {tapper.WidthAfter} wide: the tap was missed ({tapper.Seen})");
    }

    [DisplayFact]
    public void F3_pressed_and_released_within_one_frame_still_shows_the_debug_view()
    {
        var tapper = Tap(FakeKeyboard.F3);
        Assert.True(tapper.DebugAfter, $"the debug view is still off: the tap was missed ({tapper.Seen})");
        // The unchanged width shows that F3 did not toggle fullscreen as well.
        Assert.Equal(480, tapper.WidthAfter);
    }
}

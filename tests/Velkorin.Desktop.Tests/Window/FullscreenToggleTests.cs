/*
 * Opens a 480×270 window, toggles fullscreen on and off, and compares the window with the
 * monitor's size and then with its own earlier size and position. A few empty frames are drawn
 * after each change so that it has taken effect before it is measured.
 */
using Raylib_cs;
using Velkorin.Desktop.Window;

namespace Velkorin.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class FullscreenToggleTests
{
    [DisplayFact]
    public void Toggling_twice_fills_the_monitor_and_then_restores_the_window()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(480, 270, "toggle");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            Frames();
            // Read only after the first frames, once the new window has settled, since the last
            // assert compares against it exactly.
            var position = Raylib.GetWindowPosition();
            var monitor = Raylib.GetCurrentMonitor();
            var toggle = new FullscreenToggle();

            toggle.Toggle();
            Frames();
            Assert.True(toggle.IsFullscreen);
            Assert.Equal((Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));

            toggle.Toggle();
            Frames();
            Assert.False(toggle.IsFullscreen);
            Assert.Equal((480, 270), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            Assert.Equal(position, Raylib.GetWindowPosition());
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    // Size changes arrive through the event loop.
    private static void Frames()
    {
        for (var i = 0; i < 3; i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }
}

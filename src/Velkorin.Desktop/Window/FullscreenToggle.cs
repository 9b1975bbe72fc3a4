using System.Numerics;
using Raylib_cs;

namespace Velkorin.Desktop.Window;

/// <summary>F11: a borderless window at the monitor's size, and back to the window as it was.</summary>
internal sealed class FullscreenToggle
{
    private int _windowedWidth;
    private int _windowedHeight;
    private Vector2 _windowedPosition;

    public bool IsFullscreen { get; private set; }

    public void Toggle()
    {
        if (!IsFullscreen)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            _windowedPosition = Raylib.GetWindowPosition();
            Raylib.ToggleBorderlessWindowed();
            IsFullscreen = true;
            return;
        }

        Raylib.ToggleBorderlessWindowed();

        // raylib restores the size itself on most systems; saying it again covers the ones where it does not.
        Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        Raylib.SetWindowPosition((int)_windowedPosition.X, (int)_windowedPosition.Y);
        IsFullscreen = false;
    }
}

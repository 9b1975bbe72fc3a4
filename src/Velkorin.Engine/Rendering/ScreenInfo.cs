namespace Velkorin.Engine.Rendering;

/// <summary>Size of the drawing surface in pixels (the headless host keeps the default).</summary>
public sealed class ScreenInfo
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; } = 1280;

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; } = 720;

    /// <summary>Whether the window is focused or minimised (a headless host is always present).</summary>
    public IWindowPresence Presence { get; set; } = AlwaysPresent.Instance;

    /// <summary>Whether the game wants the window to fill the monitor; a window host follows it every frame.</summary>
    public bool WantsFullscreen { get; set; }

    /// <summary>Width over height.</summary>
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>Host side: sets the surface size.</summary>
    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

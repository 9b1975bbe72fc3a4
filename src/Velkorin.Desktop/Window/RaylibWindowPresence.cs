using Raylib_cs;
using Velkorin.Engine.Rendering;

namespace Velkorin.Desktop.Window;

/// <summary>Focus and minimised state of the raylib window.</summary>
internal sealed class RaylibWindowPresence : IWindowPresence
{
    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsMinimised => Raylib.IsWindowMinimized();
}

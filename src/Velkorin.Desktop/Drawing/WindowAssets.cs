using Velkorin.Desktop.Drawing.Icons;
using Velkorin.Desktop.Drawing.Text;

namespace Velkorin.Desktop.Drawing;

/// <summary>The pictures a window draws with that can be made before it opens.</summary>
public static class WindowAssets
{
    /// <summary>
    /// Starts rasterising the fonts and painting the icon atlas on workers, so that the window, once open, only
    /// uploads them: call it as early as the program knows it will open a window.
    /// </summary>
    public static void StartPreparing()
    {
        TextRenderer.StartRasterising();
        IconAtlas.StartPainting();
    }
}

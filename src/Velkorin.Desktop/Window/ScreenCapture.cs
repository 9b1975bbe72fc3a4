using Raylib_cs;

namespace Velkorin.Desktop.Window;

/// <summary>Saves what has been drawn so far this frame as a PNG; call before EndDrawing swaps the buffers.</summary>
internal static class ScreenCapture
{
    public static bool Save(string path, out string error)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reason is set in a sentence that has its own full stop.
            error = $"cannot create the folder for \"{full}\": {e.Message.TrimEnd('.')}";
            return false;
        }

        var image = Raylib.LoadImageFromScreen();
        var saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        error = saved ? string.Empty : $"cannot write \"{full}\"";
        return saved;
    }
}

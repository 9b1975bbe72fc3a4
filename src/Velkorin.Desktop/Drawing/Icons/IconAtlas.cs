using Raylib_cs;

namespace Velkorin.Desktop.Drawing.Icons;

/// <summary>
/// All icon sheets in one texture: a row per sheet, a square cell per index. The pictures are painted at twice
/// the cell size and scaled down, which smooths their edges.
/// </summary>
public sealed unsafe class IconAtlas : IDisposable
{
    /// <summary>Pixel size of one icon in the atlas.</summary>
    public const int CellSize = 64;

    private const int PaintScale = 2;
    private static readonly Color Rim = new(22, 22, 28, 255);
    private static readonly Lock PaintedLock = new();
    private static Task<Image>? _painted;

    private readonly Dictionary<string, (int Row, int Count)> _sheets;
    private Texture2D _texture;

    private IconAtlas(Texture2D texture, Dictionary<string, (int Row, int Count)> sheets)
    {
        _texture = texture;
        _sheets = sheets;
    }

    /// <summary>The atlas texture.</summary>
    public Texture2D Texture => _texture;

    /// <summary>Paints the atlas and uploads it (needs the window).</summary>
    public static IconAtlas Create()
    {
        Task<Image>? painted;
        lock (PaintedLock)
        {
            (painted, _painted) = (_painted, null);
        }

        var image = painted?.GetAwaiter().GetResult() ?? PaintWithMipmaps();
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new IconAtlas(texture, SheetRows());
    }

    /// <summary>
    /// Starts painting the atlas (with its mipmaps) on a worker, so that a window opened later only uploads it; the next
    /// <see cref="Create"/> takes the picture.
    /// </summary>
    public static void StartPainting()
    {
        lock (PaintedLock)
        {
            _painted ??= Task.Run(PaintWithMipmaps);
        }
    }

    // The mipmaps are made in memory: a software renderer's own generation costs tens of milliseconds at start-up.
    private static Image PaintWithMipmaps()
    {
        var image = Paint();
        Raylib.ImageMipmaps(&image);
        return image;
    }

    /// <summary>Paints the atlas into a new image (no window needed); the caller unloads it.</summary>
    public static Image Paint()
    {
        var columns = 1;
        for (var s = 0; s < IconSheets.All.Count; s++)
        {
            columns = Math.Max(columns, IconSheets.All[s].Icons.Length);
        }

        var big = CellSize * PaintScale;
        var image = Raylib.GenImageColor(columns * big, IconSheets.All.Count * big, IconCanvas.Erase);
        for (var row = 0; row < IconSheets.All.Count; row++)
        {
            var icons = IconSheets.All[row].Icons;
            for (var column = 0; column < icons.Length; column++)
            {
                icons[column](new IconCanvas(&image, column * big, row * big, big));
                IconOutline.Apply(&image, column * big, row * big, big, radius: 3 * PaintScale, Rim);
            }
        }

        Raylib.ImageResize(ref image, columns * CellSize, IconSheets.All.Count * CellSize);
        return image;
    }

    /// <summary>The atlas rectangle of an icon, or false for an unknown sheet or index.</summary>
    public bool TryGetIcon(string sheet, int index, out Rectangle source)
    {
        if (_sheets.TryGetValue(sheet, out var entry) && (uint)index < (uint)entry.Count)
        {
            source = new Rectangle(index * CellSize, entry.Row * CellSize, CellSize, CellSize);
            return true;
        }

        source = default;
        return false;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_texture.Id != 0)
        {
            Raylib.UnloadTexture(_texture);
            _texture = default;
        }
    }

    private static Dictionary<string, (int Row, int Count)> SheetRows()
    {
        var rows = new Dictionary<string, (int Row, int Count)>(StringComparer.Ordinal);
        for (var row = 0; row < IconSheets.All.Count; row++)
        {
            rows[IconSheets.All[row].Name] = (row, IconSheets.All[row].Icons.Length);
        }

        return rows;
    }
}

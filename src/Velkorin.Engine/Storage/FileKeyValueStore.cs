using System.Text;
using System.Text.Json;
using Velkorin.Engine.Logging;

namespace Velkorin.Engine.Storage;

/// <summary>
/// A key-value store kept in one JSON file of text entries. Persisting writes a temporary file beside it,
/// flushes it to disk and renames it over the old file, so a crash at any moment leaves the old or the new file
/// whole. A damaged or hostile file reads as empty with one warning and is left untouched until the next
/// successful save.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    /// <summary>Files larger than this are not read (a store of a few entries is a few hundred bytes).</summary>
    public const long MaximumFileBytes = 64 * 1024;

    /// <summary>Keys and values longer than this are refused.</summary>
    public const int MaximumTextLength = 4096;

    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);
    private readonly IGameLog _log;
    private bool _dirty;
    private long _retryAtTicks;

    /// <summary>Opens (or prepares) the store file; never throws for a missing or bad file.</summary>
    public FileKeyValueStore(string path, IGameLog log)
    {
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        Read();
    }

    /// <summary>The store file.</summary>
    public string Path { get; }

    /// <summary>True when the file existed but could not be used.</summary>
    public bool WasDamaged { get; private set; }

    /// <summary>Test seam: wraps the stream the temporary file is written through (to simulate a crash mid-write).</summary>
    internal Func<Stream, Stream>? WrapWriteStream { get; set; }

    /// <inheritdoc/>
    public string GetText(string key, string defaultValue) => _entries.TryGetValue(key, out var v) ? v : defaultValue;

    /// <inheritdoc/>
    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (key.Length > MaximumTextLength || value.Length > MaximumTextLength)
        {
            throw new ArgumentException($"Store entries are limited to {MaximumTextLength} characters.");
        }

        if (_entries.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        _entries[key] = value;
        _dirty = true;
    }

    /// <inheritdoc/>
    public bool HasKey(string key) => _entries.ContainsKey(key);

    /// <inheritdoc/>
    public void Delete(string key) => _dirty |= _entries.Remove(key);

    /// <inheritdoc/>
    public bool Persist()
    {
        if (!_dirty)
        {
            return true;
        }

        // After a failed write, wait a little before trying again so a full disk is not hammered every frame.
        if (Environment.TickCount64 < _retryAtTicks)
        {
            return false;
        }

        var temp = Path + ".tmp";
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var bytes = JsonSerializer.SerializeToUtf8Bytes(_entries, StoreJsonContext.Default.DictionaryStringString);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var stream = WrapWriteStream?.Invoke(file) ?? file;
                stream.Write(bytes);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, Path, overwrite: true);
            _dirty = false;
            WasDamaged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not save the game's progress to {Path}: {e.Message}");
            _retryAtTicks = Environment.TickCount64 + 5000;
            TryDelete(temp);
            return false;
        }
    }

    private void Read()
    {
        if (!File.Exists(Path))
        {
            return;
        }

        try
        {
            var info = new FileInfo(Path);
            if (info.Length > MaximumFileBytes)
            {
                Damaged($"it is {info.Length} bytes, more than a store can be");
                return;
            }

            var bytes = File.ReadAllBytes(Path);
            var entries = JsonSerializer.Deserialize(bytes, StoreJsonContext.Default.DictionaryStringString);
            if (entries is null)
            {
                Damaged("it holds no entries object");
                return;
            }

            foreach (var (key, value) in entries)
            {
                if (key is null || value is null || key.Length > MaximumTextLength || value.Length > MaximumTextLength)
                {
                    Damaged("it holds an entry that is empty or too long");
                    _entries.Clear();
                    return;
                }

                _entries[key] = value;
            }
        }
        catch (JsonException e)
        {
            Damaged($"it is not a valid store ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Damaged($"it cannot be read ({e.Message})");
        }
    }

    private void Damaged(string why)
    {
        WasDamaged = true;
        _entries.Clear();
        _log.Warning($"Ignoring the saved progress in {Path}: {why}. The game starts from the beginning; the file is replaced at the next save.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: it is overwritten by the next save.
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velkorin.Engine.Logging;

namespace Velkorin.Engine.Storage;

/// <summary>
/// A key-value store kept in one JSON file of text entries. Persisting writes a temporary file of this writer's own
/// beside it, flushes it to disk, renames it over the old file and syncs the folder, so a crash at any moment leaves
/// the old or the new file whole, and two games sharing the folder never write into each other's temporary file.
/// A damaged or hostile file reads as empty (or keeps its usable entries) with one warning; the next save moves it
/// aside as <see cref="DamagedCopyPath"/> so a person can still recover it.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    /// <summary>Files larger than this are not read (a store of a few entries is a few hundred bytes).</summary>
    public const int MaximumFileBytes = 64 * 1024;

    /// <summary>Keys and values longer than this are refused.</summary>
    public const int MaximumTextLength = 4096;

    /// <summary>Real seconds to wait after a failed write before the frame loop tries again.</summary>
    public const double RetryDelaySeconds = 5;

    private static int s_writers;

    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);
    private readonly IGameLog _log;
    private bool _dirty;
    private bool _moveDamagedAside;
    private double _retryAt = double.NegativeInfinity;
    private readonly string _holds;
    private string? _damagedCopy;
    private readonly string _whenIgnored;

    /// <summary>
    /// Opens (or prepares) the store file; never throws for a missing or bad file. <paramref name="holds"/> names
    /// what the file keeps and <paramref name="whenIgnored"/> what a player gets instead when it cannot be used,
    /// both for the one warning a damaged file gets.
    /// </summary>
    public FileKeyValueStore(string path, IGameLog log, string holds = "the saved progress", string whenIgnored = "The game starts from the beginning")
    {
        _holds = holds;
        _whenIgnored = whenIgnored;
        Path = System.IO.Path.GetFullPath(path);
        TempPath = $"{Path}.{Environment.ProcessId}-{Interlocked.Increment(ref s_writers)}.tmp";
        _log = log;
        Read();
        RemoveLeftoverTemps();
    }

    /// <summary>The store file.</summary>
    public string Path { get; }

    /// <summary>
    /// Where a damaged store file is kept when the next save replaces it: the store's name with ".damaged", or with
    /// ".damaged.2", ".damaged.3" … when an earlier copy is there, so no damaged copy is ever lost to a later one.
    /// </summary>
    public string DamagedCopyPath => _damagedCopy ??= FreeDamagedCopyPath();

    /// <summary>Damaged copies tried before the last one is replaced after all.</summary>
    internal const int MaximumDamagedCopies = 20;

    /// <summary>True when the file existed but could not be used whole.</summary>
    public bool WasDamaged { get; private set; }

    /// <summary>This writer's temporary file.</summary>
    internal string TempPath { get; }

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
    public bool PersistIfDue(double realTime)
    {
        if (!_dirty)
        {
            return true;
        }

        // After a failed write, wait a little before trying again so a full disk is not hammered every frame.
        if (realTime < _retryAt)
        {
            return false;
        }

        var saved = Persist();
        _retryAt = saved ? double.NegativeInfinity : realTime + RetryDelaySeconds;
        return saved;
    }

    /// <inheritdoc/>
    public bool Persist()
    {
        if (!_dirty)
        {
            return true;
        }

        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (_moveDamagedAside)
            {
                MoveDamagedAside();
            }

            WriteTemp(JsonSerializer.SerializeToUtf8Bytes(_entries, StoreJsonContext.Default.DictionaryStringString));
            File.Move(TempPath, Path, overwrite: true);
            if (OperatingSystem.IsLinux() && !string.IsNullOrEmpty(folder))
            {
                LinuxFiles.SyncFolder(folder);
            }

            _dirty = false;
            WasDamaged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not save the game's progress to {Path}: {e.Message}");
            TryDelete(TempPath);
            return false;
        }
    }

    private void WriteTemp(byte[] bytes)
    {
        // Whatever sits at this writer's name (a leftover, a planted link) goes first; creating with "must be new"
        // then never follows a link someone slips in meanwhile.
        TryDelete(TempPath);
        using var file = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        var stream = WrapWriteStream?.Invoke(file) ?? file;
        stream.Write(bytes);
        stream.Flush();
        file.Flush(flushToDisk: true);
    }

    private void MoveDamagedAside()
    {
        // A copy made meanwhile (another game sharing the folder) takes the name: look for a free one again.
        if (System.IO.Path.Exists(DamagedCopyPath))
        {
            _damagedCopy = FreeDamagedCopyPath();
        }

        try
        {
            if (Directory.Exists(Path) && new DirectoryInfo(Path).LinkTarget is null)
            {
                if (Directory.Exists(DamagedCopyPath))
                {
                    Directory.Delete(DamagedCopyPath, recursive: true);
                }

                Directory.Move(Path, DamagedCopyPath);
            }
            else
            {
                File.Move(Path, DamagedCopyPath, overwrite: true);
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Someone removed it meanwhile: nothing left to keep.
        }

        _moveDamagedAside = false;
        _log.Info($"The damaged file ({_holds}) is kept as {DamagedCopyPath}.");
    }

    private string FreeDamagedCopyPath()
    {
        var first = Path + ".damaged";
        for (var n = 1; n <= MaximumDamagedCopies; n++)
        {
            var name = n == 1 ? first : $"{first}.{n}";
            if (!System.IO.Path.Exists(name) && new FileInfo(name).LinkTarget is null)
            {
                return name;
            }
        }

        // Every name is taken: the last one is replaced rather than the store never saving again.
        return $"{first}.{MaximumDamagedCopies}";
    }

    private void Read()
    {
        var file = BoundedFileReader.Read(Path, MaximumFileBytes);
        switch (file.Status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.Read:
                Parse(file.Bytes);
                return;
            default:
                Damaged($"it {file.Problem}");
                return;
        }
    }

    private void Parse(ReadOnlySpan<byte> bytes)
    {
        // Editors on some systems start a UTF-8 file with a byte order mark: it is not damage.
        if (bytes.StartsWith("\uFEFF"u8))
        {
            bytes = bytes[3..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            Damaged($"it is not a valid store ({e.Message})");
            return;
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Damaged("it holds no entries object");
                return;
            }

            var ignored = 0;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (TryReadEntry(property, out var key, out var value))
                {
                    _entries[key] = value;
                }
                else
                {
                    ignored++;
                }
            }

            if (ignored > 0)
            {
                WasDamaged = true;
                _moveDamagedAside = true;
                _log.Warning(
                    $"Ignoring {ignored} of the entries in {Path} that are not short texts (kept {_entries.Count}); " +
                    $"the file as it was is kept as {DamagedCopyPath} at the next save.");
            }
        }
    }

    private static bool TryReadEntry(JsonProperty property, out string key, out string value)
    {
        key = value = string.Empty;
        try
        {
            if (property.Value.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            key = property.Name;
            value = property.Value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // Text that is not valid UTF-8.
            return false;
        }

        return key.Length <= MaximumTextLength && value.Length <= MaximumTextLength;
    }

    private void Damaged(string why)
    {
        WasDamaged = true;
        _moveDamagedAside = true;
        _entries.Clear();
        _log.Warning(
            $"Ignoring {_holds} in {Path}: {why}. {_whenIgnored}; " +
            $"the file as it was is kept as {DamagedCopyPath} at the next save.");
    }

    /// <summary>Deletes temporary files that writers which are no longer running left behind (a crash mid-write).</summary>
    private void RemoveLeftoverTemps()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        var prefix = System.IO.Path.GetFileName(Path) + ".";
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                var id = System.IO.Path.GetFileName(file).AsSpan(prefix.Length);
                var dash = id.IndexOf('-');
                if (dash > 0 && int.TryParse(id[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && !IsRunning(pid))
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder is reported when the store is read or saved.
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is harmless: it is replaced by the next save.
        }
    }
}

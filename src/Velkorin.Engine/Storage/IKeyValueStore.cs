namespace Velkorin.Engine.Storage;

/// <summary>A persistent store of text entries by key.</summary>
public interface IKeyValueStore
{
    /// <summary>The text under a key, or the default when there is no entry.</summary>
    string GetText(string key, string defaultValue);

    /// <summary>Sets the text under a key (kept in memory until <see cref="Persist"/>).</summary>
    void SetText(string key, string value);

    /// <summary>True when there is an entry under the key.</summary>
    bool HasKey(string key);

    /// <summary>Removes an entry.</summary>
    void Delete(string key);

    /// <summary>Writes the entries to permanent storage now; false (with a warning in the log) when that failed.</summary>
    bool Persist();

    /// <summary>
    /// The frame loop's write: like <see cref="Persist"/>, but a store may hold off for a while after a failure.
    /// <paramref name="realTime"/> is the world's real (unscaled) clock in seconds.
    /// </summary>
    bool PersistIfDue(double realTime) => Persist();
}

/// <summary>A store that keeps its entries in memory only.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, string> _entries = new(StringComparer.Ordinal);

    private bool _dirty;

    /// <summary>Number of times <see cref="Persist"/> had changes to write.</summary>
    public int PersistCount { get; private set; }

    /// <inheritdoc/>
    public string GetText(string key, string defaultValue) => _entries.TryGetValue(key, out var v) ? v : defaultValue;

    /// <inheritdoc/>
    public void SetText(string key, string value)
    {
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
        if (_dirty)
        {
            PersistCount++;
            _dirty = false;
        }

        return true;
    }
}

namespace Velkorin.Engine.Logging;

/// <summary>Where the engine and the game write their messages.</summary>
public interface IGameLog
{
    /// <summary>Writes an informative message.</summary>
    void Info(string message);

    /// <summary>Writes a warning: something went wrong and was handled.</summary>
    void Warning(string message);

    /// <summary>Writes an error.</summary>
    void Error(string message);
}

/// <summary>Writes to standard error, one line a message.</summary>
public sealed class ConsoleLog : IGameLog
{
    /// <inheritdoc/>
    public void Info(string message) => Console.Error.WriteLine($"[info] {message}");

    /// <inheritdoc/>
    public void Warning(string message) => Console.Error.WriteLine($"[warning] {message}");

    /// <inheritdoc/>
    public void Error(string message) => Console.Error.WriteLine($"[error] {message}");
}

/// <summary>Keeps messages in memory (tests read them).</summary>
public sealed class MemoryLog : IGameLog
{
    private readonly List<(string Level, string Message)> _entries = [];

    /// <summary>Every message written, with its level ("info", "warning", "error").</summary>
    public IReadOnlyList<(string Level, string Message)> Entries => _entries;

    /// <summary>Number of warnings written.</summary>
    public int WarningCount => _entries.Count(static e => e.Level == "warning");

    /// <inheritdoc/>
    public void Info(string message) => _entries.Add(("info", message));

    /// <inheritdoc/>
    public void Warning(string message) => _entries.Add(("warning", message));

    /// <inheritdoc/>
    public void Error(string message) => _entries.Add(("error", message));
}

using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velkorin.Engine.Logging;

namespace Velkorin.Reporting;

/// <summary>
/// Writes what a reporting stand-in receives as JSON Lines: one object a line, appended to a file (when it has one)
/// and kept in memory, numbered in the order received.
/// </summary>
public sealed class JsonLinesRecorder
{
    private readonly List<string> _lines = [];
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly IGameLog? _log;
    private long _sequence;
    private bool _fileFailed;

    /// <summary>
    /// A recorder that appends to <paramref name="filePath"/>, or keeps the lines in memory only when it is null. When
    /// the file cannot be written, one warning goes to <paramref name="log"/> and the lines stay in memory.
    /// </summary>
    public JsonLinesRecorder(string? filePath, IGameLog? log = null)
    {
        FilePath = filePath;
        _log = log;
    }

    /// <summary>The file the lines are appended to, or null.</summary>
    public string? FilePath { get; }

    /// <summary>Every line written by this recorder, in order.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Writes one record: <c>{"seq":N,"call":call, …fields written by <paramref name="body"/>}</c>.</summary>
    public void Write(string call, Action<Utf8JsonWriter> body)
    {
        _buffer.Clear();
        using (var json = new Utf8JsonWriter(_buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("seq", ++_sequence);
            json.WriteString("call", call);
            body(json);
            json.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(_buffer.WrittenSpan);
        _lines.Add(line);
        if (FilePath is not null && !_fileFailed)
        {
            try
            {
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A report is never worth the game: keep playing and keep the records in memory.
                _fileFailed = true;
                _log?.Warning($"Reports: cannot write \"{FilePath}\" ({e.Message}); later reports of this run are not written to it.");
            }
        }
    }

    /// <summary>Writes a parameter map as an object, keeping its order: numbers as numbers, anything else as text.</summary>
    public static void WriteParameters(Utf8JsonWriter json, IReadOnlyDictionary<string, object> parameters)
    {
        json.WriteStartObject("parameters");
        foreach (var (key, value) in parameters)
        {
            switch (value)
            {
                case int i:
                    json.WriteNumber(key, i);
                    break;
                case long l:
                    json.WriteNumber(key, l);
                    break;
                case double d:
                    json.WriteNumber(key, d);
                    break;
                case float f:
                    json.WriteNumber(key, f);
                    break;
                case bool b:
                    json.WriteBoolean(key, b);
                    break;
                default:
                    json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
        }

        json.WriteEndObject();
    }
}

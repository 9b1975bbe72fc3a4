using System.Text.Json;

namespace Velkorin.Scenes;

/// <summary>
/// Remembers which fields of each object of a level file its readers asked for, so a field that no reader knows
/// (a misspelt "widht", a field of another section) is refused with its name instead of leaving a default in place.
/// </summary>
public sealed class LevelFieldUse
{
    private readonly List<(string Path, JsonElement Element, HashSet<string> Read)> _objects = [];
    private bool _done;

    /// <summary>Starts tracking an object; anything else is not tracked (-1).</summary>
    internal int Open(string path, JsonElement element)
    {
        // Once the file is checked, a layout built again (a restart) reads the same fields: nothing is tracked then.
        if (_done || element.ValueKind != JsonValueKind.Object)
        {
            return -1;
        }

        _objects.Add((path, element, new HashSet<string>(StringComparer.Ordinal)));
        return _objects.Count - 1;
    }

    /// <summary>Notes that a reader asked for a field of a tracked object.</summary>
    internal void Mark(int slot, string field)
    {
        if (slot >= 0)
        {
            _objects[slot].Read.Add(field);
        }
    }

    /// <summary>Throws for the first field of a tracked object that no reader asked for; tracking ends with it.</summary>
    public void RefuseUnread(string file)
    {
        _done = true;
        foreach (var (path, element, read) in _objects)
        {
            foreach (var property in element.EnumerateObject())
            {
                if (!read.Contains(property.Name))
                {
                    var field = path.Length == 0 ? property.Name : $"{path}.{property.Name}";
                    throw new LevelFileException(file, field, "is not a field a level file has here (misspelt?)");
                }
            }
        }
    }
}

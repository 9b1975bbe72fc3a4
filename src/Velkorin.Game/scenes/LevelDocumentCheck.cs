using System.Text.Json;

namespace Velkorin.Scenes;

/// <summary>
/// Checks a whole level document before any section reads it, so every section gets the same checks: names and
/// texts that are valid UTF-8 and of a sane length, and no field given twice in one object (the second would
/// silently win, or build its section twice).
/// </summary>
internal static class LevelDocumentCheck
{
    /// <summary>The longest field name a level file may use.</summary>
    public const int MaximumNameLength = 64;

    /// <summary>The longest text value a level file may hold.</summary>
    public const int MaximumTextLength = 256;

    /// <summary>Walks the document; the first problem is a <see cref="LevelFileException"/> naming its field.</summary>
    public static void Run(string file, JsonElement root) => Check(file, string.Empty, root);

    private static void Check(string file, string path, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                CheckObject(file, path, element);
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    Check(file, $"{path}[{i}]", item);
                    i++;
                }

                break;
            case JsonValueKind.String:
                string text;
                try
                {
                    text = element.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    throw new LevelFileException(file, Field(path), "holds text that is not valid UTF-8");
                }

                if (text.Length > MaximumTextLength)
                {
                    throw new LevelFileException(file, Field(path), $"is a text of {text.Length} characters, more than {MaximumTextLength}");
                }

                break;
        }
    }

    private static void CheckObject(string file, string path, JsonElement element)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            string name;
            try
            {
                name = property.Name;
            }
            catch (InvalidOperationException)
            {
                throw new LevelFileException(file, Field(path), "has a field name that is not valid UTF-8");
            }

            if (name.Length > MaximumNameLength)
            {
                throw new LevelFileException(file, Field(path), $"has a field name of {name.Length} characters, more than {MaximumNameLength} ({LevelJson.Quote(name)})");
            }

            var childPath = path.Length == 0 ? name : $"{path}.{name}";
            if (!seen.Add(name))
            {
                throw new LevelFileException(file, childPath, "is given twice");
            }

            Check(file, childPath, property.Value);
        }
    }

    private static string Field(string path) => path.Length == 0 ? "(file)" : path;
}

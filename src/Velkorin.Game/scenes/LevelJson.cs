using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velkorin.Engine.Rendering;

namespace Velkorin.Scenes;

/// <summary>
/// Typed reads of a level file's JSON with errors that name the file and the field. Section builders use it so
/// every level error reads the same way.
/// </summary>
public readonly struct LevelJson
{
    private readonly JsonElement _element;
    private readonly LevelFieldUse? _use;
    private readonly int _slot;

    /// <summary>A reader over an element at a field path of a file; with <paramref name="use"/>, the fields read are noted there.</summary>
    public LevelJson(string file, string path, JsonElement element, LevelFieldUse? use = null)
    {
        File = file;
        Path = path;
        _element = element;
        _use = use;
        _slot = use?.Open(path, element) ?? -1;
    }

    /// <summary>The level file.</summary>
    public string File { get; }

    /// <summary>The path of this element in the file.</summary>
    public string Path { get; }

    /// <summary>The element itself.</summary>
    public JsonElement Element => _element;

    /// <summary>The longest piece of a value from the file that a message repeats.</summary>
    public const int QuotedLength = 40;

    /// <summary>A value from the file in quotes, cut to <see cref="QuotedLength"/> characters for a message.</summary>
    public static string Quote(string value)
        => value.Length <= QuotedLength ? $"\"{value}\"" : $"\"{value.AsSpan(0, QuotedLength)}…\" ({value.Length} characters)";

    /// <summary>An error about this element (or one of its fields).</summary>
    public LevelFileException Error(string problem, string? field = null)
        => new(File, field is null ? Path : Join(field), problem);

    /// <summary>True when the object has the field.</summary>
    public bool Has(string field)
    {
        _use?.Mark(_slot, field);
        return _element.ValueKind == JsonValueKind.Object && _element.TryGetProperty(field, out _);
    }

    /// <summary>The reader of one item of this element when it is a list.</summary>
    public LevelJson Item(int index, JsonElement item) => new(File, $"{Path}[{index}]", item, _use);

    /// <summary>The reader of a field of this object that a section builder reads.</summary>
    public LevelJson Section(string field, JsonElement value)
    {
        _use?.Mark(_slot, field);
        return new LevelJson(File, Join(field), value, _use);
    }

    /// <summary>A required object field.</summary>
    public LevelJson Object(string field)
    {
        var e = Require(field);
        return e.ValueKind == JsonValueKind.Object ? new LevelJson(File, Join(field), e, _use) : throw Error("must be an object", field);
    }

    /// <summary>The items of an array field; an absent field gives none.</summary>
    public IReadOnlyList<LevelJson> Array(string field, bool required = false)
    {
        if (!TryGet(field, out var e))
        {
            return required ? throw Error("is missing", field) : [];
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Error("must be a list", field);
        }

        var items = new List<LevelJson>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items.Add(new LevelJson(File, $"{Join(field)}[{i}]", item, _use));
            i++;
        }

        return items;
    }

    /// <summary>A number field within a range; the default when absent (required when no default is given).</summary>
    public float Number(string field, float min, float max, float? defaultValue = null)
    {
        if (!TryGet(field, out var e))
        {
            return defaultValue ?? throw Error("is missing", field);
        }

        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || double.IsNaN(d))
        {
            throw Error("must be a number", field);
        }

        if (d < min || d > max)
        {
            throw Error($"is {d.ToString(CultureInfo.InvariantCulture)}, must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}", field);
        }

        return (float)d;
    }

    /// <summary>A whole-number field within a range.</summary>
    public int Integer(string field, int min, int max, int? defaultValue = null)
    {
        if (!TryGet(field, out var e))
        {
            return defaultValue ?? throw Error("is missing", field);
        }

        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
        {
            throw Error("must be a whole number", field);
        }

        if (v < min || v > max)
        {
            throw Error($"is {v}, must be between {min} and {max}", field);
        }

        return v;
    }

    /// <summary>A text field.</summary>
    public string Text(string field, string? defaultValue = null)
    {
        if (!TryGet(field, out var e))
        {
            return defaultValue ?? throw Error("is missing", field);
        }

        return e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Error("must be a text", field);
    }

    /// <summary>A true/false field.</summary>
    public bool Flag(string field, bool defaultValue)
    {
        if (!TryGet(field, out var e))
        {
            return defaultValue;
        }

        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error("must be true or false", field),
        };
    }

    /// <summary>A text field that names a value of an enumeration (exact spelling).</summary>
    public TEnum Enum<TEnum>(string field, TEnum? defaultValue = null)
        where TEnum : struct, System.Enum
    {
        if (!TryGet(field, out _))
        {
            return defaultValue ?? throw Error("is missing", field);
        }

        return OneOf(field, System.Enum.GetValues<TEnum>());
    }

    /// <summary>A text field that names one of the given values of an enumeration (exact spelling); the error lists only them.</summary>
    public TEnum OneOf<TEnum>(string field, IReadOnlyList<TEnum> allowed)
        where TEnum : struct, System.Enum
    {
        var text = Text(field);
        for (var i = 0; i < allowed.Count; i++)
        {
            if (allowed[i].ToString() == text)
            {
                return allowed[i];
            }
        }

        throw Error($"is {Quote(text)}, must be one of {string.Join(", ", allowed)}", field);
    }

    /// <summary>A colour written as "#RRGGBB" or "#RRGGBBAA".</summary>
    public ColorRgba Color(string field, ColorRgba? defaultValue = null)
    {
        if (!TryGet(field, out _))
        {
            return defaultValue ?? throw Error("is missing", field);
        }

        var text = Text(field);
        try
        {
            return ColorRgba.FromHex(text);
        }
        catch (FormatException)
        {
            throw Error($"is {Quote(text)}, must be a colour such as \"#5E8C3A\"", field);
        }
    }

    /// <summary>A point written as [x, z] on the ground (y = 0) or [x, y, z].</summary>
    public Vector3 Point(string field, Vector3? defaultValue = null)
    {
        if (!TryGet(field, out var e))
        {
            return defaultValue ?? throw Error("is missing", field);
        }

        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is not (2 or 3))
        {
            throw Error("must be [x, z] or [x, y, z]", field);
        }

        Span<float> v = stackalloc float[3];
        var n = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > 100_000)
            {
                throw Error("must hold finite numbers", field);
            }

            v[n++] = (float)d;
        }

        return n == 2 ? new Vector3(v[0], 0, v[1]) : new Vector3(v[0], v[1], v[2]);
    }

    private bool TryGet(string field, out JsonElement value)
    {
        // A field asked of something that is not an object (a number or a list where a section or an entry belongs)
        // is a wrong type, not an absent field: reading it as absent would build a level without it.
        if (_element.ValueKind != JsonValueKind.Object)
        {
            throw Error("must be an object");
        }

        _use?.Mark(_slot, field);
        return _element.TryGetProperty(field, out value) && value.ValueKind != JsonValueKind.Null;
    }

    private JsonElement Require(string field) => TryGet(field, out var e) ? e : throw Error("is missing", field);

    private string Join(string field) => string.IsNullOrEmpty(Path) ? field : $"{Path}.{field}";
}

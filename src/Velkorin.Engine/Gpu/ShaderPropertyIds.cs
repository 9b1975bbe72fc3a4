namespace Velkorin.Engine.Gpu;

/// <summary>
/// Process-wide numbers for shader property names, so a component can look a name up once and use the number
/// every frame. The same name always gets the same number, on every device. Handing out a number takes a lock;
/// turning a number back into its name, which the devices do at every use, takes none.
/// </summary>
public static class ShaderPropertyIds
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);

    // Replaced, never changed in place: a reader sees the array of some moment, and every number in it is final.
    private static string[] _names = [];

    /// <summary>The number of a property name (allocated on first use).</summary>
    public static int Of(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out var id))
            {
                return id;
            }

            var names = _names;
            id = names.Length;
            var grown = new string[id + 1];
            names.CopyTo(grown, 0);
            grown[id] = name;
            Ids.Add(name, id);
            Volatile.Write(ref _names, grown);
            return id;
        }
    }

    /// <summary>The name of a property number; throws for a number never handed out. Allocation- and lock-free.</summary>
    public static string NameOf(int id)
    {
        var names = Volatile.Read(ref _names);
        return (uint)id < (uint)names.Length
            ? names[id]
            : throw new ArgumentOutOfRangeException(nameof(id), id, "No shader property has this number.");
    }
}

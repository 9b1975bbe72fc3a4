namespace Velkorin.Engine.Gpu;

/// <summary>
/// Process-wide numbers for shader property names, so a component can look a name up once and use the number
/// every frame. The same name always gets the same number, on every device.
/// </summary>
public static class ShaderPropertyIds
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];

    /// <summary>The number of a property name (allocated on first use).</summary>
    public static int Of(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>The name of a property number; throws for a number never handed out.</summary>
    public static string NameOf(int id)
    {
        lock (Gate)
        {
            return (uint)id < (uint)Names.Count
                ? Names[id]
                : throw new ArgumentOutOfRangeException(nameof(id), id, "No shader property has this number.");
        }
    }
}

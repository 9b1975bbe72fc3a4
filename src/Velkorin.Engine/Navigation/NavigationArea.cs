namespace Velkorin.Engine.Navigation;

/// <summary>
/// One of the fixed navigation areas. Every triangle of a mesh belongs to one; the default value is
/// <see cref="Walkable"/>.
/// </summary>
public readonly struct NavigationArea : IEquatable<NavigationArea>
{
    private static readonly string[] Names = ["Walkable", "Not Walkable", "Jump"];

    // Path costs per unit of length; the path search assumes none is below 1.
    private static readonly float[] Costs = [1f, 1f, 2f];

    private readonly byte _index;

    private NavigationArea(int index) => _index = (byte)index;

    /// <summary>Ordinary ground.</summary>
    public static NavigationArea Walkable => new(0);

    /// <summary>Ground that is left out of a baked mesh.</summary>
    public static NavigationArea NotWalkable => new(1);

    /// <summary>Ground that agents may cross at a higher cost.</summary>
    public static NavigationArea Jump => new(2);

    /// <summary>Number of areas in the table.</summary>
    public static int Count => Names.Length;

    /// <summary>Position in the table, which is the area's bit in a mask.</summary>
    public int Index => _index;

    /// <summary>The area's name as level data spells it.</summary>
    public string Name => Names[_index];

    /// <summary>Cost factor of walking one unit through the area.</summary>
    public float Cost => Costs[_index];

    /// <summary>The mask that admits only this area.</summary>
    public NavigationAreaMask Mask => NavigationAreaMask.Of(this);

    /// <summary>The area with this name; throws for an unknown name.</summary>
    public static NavigationArea FromName(string name) =>
        TryFromName(name, out var area) ? area : throw new ArgumentException($"There is no navigation area named \"{name}\".", nameof(name));

    /// <summary>The area with this name, if there is one.</summary>
    public static bool TryFromName(string name, out NavigationArea area)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                area = new NavigationArea(i);
                return true;
            }
        }

        area = default;
        return false;
    }

    /// <summary>The area at a table position; throws when there is none.</summary>
    public static NavigationArea FromIndex(int index) =>
        (uint)index < (uint)Names.Length ? new NavigationArea(index) : throw new ArgumentOutOfRangeException(nameof(index), index, "Unknown navigation area.");

    /// <summary>Equality by table position.</summary>
    public static bool operator ==(NavigationArea left, NavigationArea right) => left._index == right._index;

    /// <summary>Inequality by table position.</summary>
    public static bool operator !=(NavigationArea left, NavigationArea right) => left._index != right._index;

    /// <inheritdoc/>
    public bool Equals(NavigationArea other) => _index == other._index;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is NavigationArea other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => _index;

    /// <inheritdoc/>
    public override string ToString() => Name;

    /// <summary>Areas that cost no more than their length; a straight line over them is always the shortest way.</summary>
    internal static NavigationAreaMask PlainMask { get; } = ComputePlainMask();

    internal static NavigationArea FromStored(byte index) => new(index);

    internal static float CostOf(byte index) => Costs[index];

    private static NavigationAreaMask ComputePlainMask()
    {
        var mask = NavigationAreaMask.All;
        for (var i = 0; i < Costs.Length; i++)
        {
            if (Costs[i] > 1f)
            {
                mask = mask.Without(new NavigationArea(i));
            }
        }

        return mask;
    }
}

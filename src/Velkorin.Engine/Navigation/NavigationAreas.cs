namespace Velkorin.Engine.Navigation;

/// <summary>
/// The table of navigation areas. Every polygon of a mesh belongs to one area; queries take an area mask, a bit set
/// with bit <c>1 &lt;&lt; index</c> for each area they may use.
/// </summary>
public static class NavigationAreas
{
    /// <summary>Ordinary ground.</summary>
    public const int Walkable = 0;

    /// <summary>Ground that is left out of a baked mesh.</summary>
    public const int NotWalkable = 1;

    /// <summary>Ground that agents may cross at a higher cost.</summary>
    public const int Jump = 2;

    /// <summary>A mask that admits every area.</summary>
    public const int AllAreas = -1;

    private static readonly string[] Names = ["Walkable", "Not Walkable", "Jump"];

    // Path costs per unit of length; the path search assumes none is below 1.
    private static readonly float[] Costs = [1f, 1f, 2f];

    /// <summary>Number of areas in the table.</summary>
    public static int Count => Names.Length;

    /// <summary>Index of the area with this name, or -1 when there is none.</summary>
    public static int AreaIndex(string name)
    {
        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Name of the area at this index.</summary>
    public static string AreaName(int index) => Names[index];

    /// <summary>Cost factor of walking one unit through the area.</summary>
    public static float Cost(int index) => Costs[index];

    /// <summary>The mask with only this area's bit set.</summary>
    public static int MaskOf(int index) => 1 << index;

    /// <summary>Areas that cost no more than their length; a straight line over them is always the shortest way.</summary>
    internal static int PlainMask { get; } = ComputePlainMask();

    internal static bool IsValid(int index) => (uint)index < (uint)Names.Length;

    private static int ComputePlainMask()
    {
        var mask = ~0;
        for (var i = 0; i < Costs.Length; i++)
        {
            if (Costs[i] > 1f)
            {
                mask &= ~(1 << i);
            }
        }

        return mask;
    }
}

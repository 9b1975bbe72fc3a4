namespace Velkorin.Engine.Navigation;

/// <summary>
/// The set of navigation areas a query or an agent may use. The default value admits every area, so a query
/// without a mask walks anywhere on the mesh.
/// </summary>
public readonly struct NavigationAreaMask : IEquatable<NavigationAreaMask>
{
    // Kept as the areas left out, so that the default value is the mask of every area.
    private readonly int _excluded;

    private NavigationAreaMask(int excluded) => _excluded = excluded;

    /// <summary>The mask that admits every area.</summary>
    public static NavigationAreaMask All => default;

    /// <summary>The mask that admits no area.</summary>
    public static NavigationAreaMask None => new(~0);

    /// <summary>The bit set of the admitted areas, with bit <c>1 &lt;&lt; index</c> for each.</summary>
    public int Bits => ~_excluded;

    /// <summary>The mask that admits only these areas.</summary>
    public static NavigationAreaMask Of(params ReadOnlySpan<NavigationArea> areas)
    {
        var bits = 0;
        foreach (var area in areas)
        {
            bits |= 1 << area.Index;
        }

        return new NavigationAreaMask(~bits);
    }

    /// <summary>The mask of the named areas; throws for an unknown name.</summary>
    public static NavigationAreaMask FromNames(params ReadOnlySpan<string> names)
    {
        var bits = 0;
        foreach (var name in names)
        {
            bits |= 1 << NavigationArea.FromName(name).Index;
        }

        return new NavigationAreaMask(~bits);
    }

    /// <summary>Areas admitted by either mask.</summary>
    public static NavigationAreaMask operator |(NavigationAreaMask left, NavigationAreaMask right) => new(left._excluded & right._excluded);

    /// <summary>Areas admitted by both masks.</summary>
    public static NavigationAreaMask operator &(NavigationAreaMask left, NavigationAreaMask right) => new(left._excluded | right._excluded);

    /// <summary>Equality of the admitted sets.</summary>
    public static bool operator ==(NavigationAreaMask left, NavigationAreaMask right) => left._excluded == right._excluded;

    /// <summary>Inequality of the admitted sets.</summary>
    public static bool operator !=(NavigationAreaMask left, NavigationAreaMask right) => left._excluded != right._excluded;

    /// <summary>True when the mask admits the area.</summary>
    public bool Contains(NavigationArea area) => ((_excluded >> area.Index) & 1) == 0;

    /// <summary>This mask without the area.</summary>
    public NavigationAreaMask Without(NavigationArea area) => new(_excluded | (1 << area.Index));

    /// <inheritdoc/>
    public bool Equals(NavigationAreaMask other) => _excluded == other._excluded;

    /// <inheritdoc/>
    public override bool Equals(object? obj) => obj is NavigationAreaMask other && Equals(other);

    /// <inheritdoc/>
    public override int GetHashCode() => _excluded;

    /// <inheritdoc/>
    public override string ToString() => $"0x{Bits:X8}";

    // Hot path: a triangle's stored area index against the mask.
    internal bool Admits(byte area) => ((_excluded >> area) & 1) == 0;
}

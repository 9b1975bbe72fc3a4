namespace Velkorin.Engine.Core;

/// <summary>The fixed table of object layers. Cameras and queries filter objects by layer masks.</summary>
public static class Layers
{
    /// <summary>Layer names by index; an index is the bit of the layer in a mask.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["Default", "Ground", "Army", "HiddenArmy", "Unit", "HiddenUnit", "Grass", "Effects", "Interface", "Obstacle"];

    /// <summary>Index of the default layer.</summary>
    public const int Default = 0;

    /// <summary>Index of a layer by its name, or -1 when no layer has that name.</summary>
    public static int IndexOf(string name)
    {
        for (var i = 0; i < Names.Count; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Index of a layer by its name; throws for an unknown name.</summary>
    public static int Require(string name)
    {
        var index = IndexOf(name);
        return index >= 0 ? index : throw new ArgumentException($"There is no layer named \"{name}\".", nameof(name));
    }
}

/// <summary>A 32-bit set of layers.</summary>
public readonly record struct LayerMask(int Bits)
{
    /// <summary>The mask with every layer.</summary>
    public static LayerMask Everything => new(-1);

    /// <summary>The empty mask.</summary>
    public static LayerMask Nothing => new(0);

    /// <summary>The mask of the named layers; throws for an unknown name.</summary>
    public static LayerMask FromNames(params ReadOnlySpan<string> names)
    {
        var bits = 0;
        foreach (var name in names)
        {
            bits |= 1 << Layers.Require(name);
        }

        return new LayerMask(bits);
    }

    /// <summary>True when the layer with this index is in the mask.</summary>
    public bool Contains(int layer) => layer is >= 0 and < 32 && (Bits & (1 << layer)) != 0;
}

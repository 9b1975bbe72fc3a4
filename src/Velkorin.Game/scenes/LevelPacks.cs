namespace Velkorin.Scenes;

/// <summary>Reads an army's "packs" field: a list of "type" (weapon class) and "amount", with a cap on the total.</summary>
public static class LevelPacks
{
    /// <summary>The packs in file order; at least one, each of 1 … <paramref name="maximumSoldiers"/> soldiers, all together no more.</summary>
    public static List<(UnitType Type, int Amount)> Read(LevelJson entry, int maximumSoldiers)
    {
        var packs = new List<(UnitType, int)>();
        var total = 0;
        foreach (var pack in entry.Array("packs", required: true))
        {
            var amount = pack.Integer("amount", 1, maximumSoldiers);
            packs.Add((pack.Enum<UnitType>("type"), amount));
            total += amount;
        }

        if (packs.Count == 0)
        {
            throw entry.Error("must hold at least one pack", "packs");
        }

        if (total > maximumSoldiers)
        {
            throw entry.Error($"hold {total} soldiers, more than {maximumSoldiers}", "packs");
        }

        return packs;
    }
}

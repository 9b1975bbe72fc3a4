using Velkorin.Engine.Scenes;

namespace Velkorin;

/// <summary>One entry of an army's starting soldiers: how many copies of which soldier template.</summary>
public sealed record StartingUnitsPack
{
    /// <summary>A label for designers; the army never reads it.</summary>
    public UnitType unitType;

    /// <summary>Soldiers of this pack (designers keep it within 0 … 10).</summary>
    public int unitAmount;

    /// <summary>The soldier template copied for each soldier; its root carries a <see cref="Unit"/>.</summary>
    public ObjectTemplate unitTemplate = null!;
}

using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Rendering;

namespace Velkorin;

/// <summary>The parts every playable army object shares: its border painter, the army itself and its floating display.</summary>
public static class ArmyObjectParts
{
    /// <summary>Height over the army's centre at which its display hangs.</summary>
    public static readonly Vector3 DisplayOffset = new(0f, 3.2f, 0f);

    private static readonly ColorRgba ReleasedColor = new(0.75f, 0.75f, 0.72f);
    private static readonly ColorRgba HiddenColor = new(0.35f, 0.35f, 0.4f, 0.6f);

    /// <summary>
    /// Adds the border painter, an army in <paramref name="color"/> with its starting soldiers (weapon class and number,
    /// in joining order) and the army's display to <paramref name="obj"/>, on the layer "Army". The army is not yet
    /// initialised: its controller does that after subscribing to it.
    /// </summary>
    public static Army AddArmy(SceneObject obj, UnitOwnerId id, ColorRgba color, float speed, IReadOnlyList<(UnitType Type, int Amount)> packs)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Layer = Layers.Require("Army");
        obj.Add(new LineStrip { UseWorldSpace = false });
        obj.Add(new LineShapesPainter());
        var army = obj.Add(new Army
        {
            id = id,
            speed = speed,
            borderVertexCount = 48,
            borderRadius = 1.5f,
            borderHeight = 0.06f,
            borderStartWidth = 0.12f,
            borderEndWidth = 0.12f,
            borderColor = BorderGradient(color, 0.9f),
            unitsColor = color,
            hiddenUnitsColor = HiddenColor,
            defaultUnitsColor = ReleasedColor,
            startingUnitsPack = Packs(packs),
        });
        obj.Add(new ArmyUI { hudTemplate = StatusDisplayTemplate.Shared, hudOffset = DisplayOffset });
        return army;
    }

    /// <summary>An army's border: <paramref name="color"/> at <paramref name="alpha"/> fading to half-way to white.</summary>
    public static ColorGradient BorderGradient(ColorRgba color, float alpha)
        => new((0f, color.WithAlpha(alpha)), (1f, ColorRgba.Lerp(color, ColorRgba.White, 0.5f)));

    /// <summary>Starting packs from weapon classes and numbers; a pack holds at most ten, so big armies take several of a kind.</summary>
    public static List<StartingUnitsPack> Packs(IReadOnlyList<(UnitType Type, int Amount)> packs)
    {
        ArgumentNullException.ThrowIfNull(packs);
        var list = new List<StartingUnitsPack>();
        foreach (var (type, amount) in packs)
        {
            for (var left = amount; left > 0; left -= 10)
            {
                list.Add(new StartingUnitsPack { unitType = type, unitAmount = Math.Min(10, left), unitTemplate = UnitTemplates.For(type) });
            }
        }

        return list;
    }
}

using System.Numerics;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Rendering;
using Velkorin.Testing;

namespace Velkorin.Game.Tests.Armies;

/// <summary>
/// Tests in which an army dies: the death event is one for all armies, so these run on their own rather than beside
/// other tests that listen to it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ArmyDeathCollection
{
    public const string Name = "Army deaths";
}

/// <summary>An empty loaded scene in which tests put armies (with their border painter) and fake soldiers.</summary>
internal sealed class ArmyScene
{
    public static readonly ColorRgba ArmyColor = new(0.2f, 0.4f, 0.9f);
    public static readonly ColorRgba HiddenColor = new(0.5f, 0.5f, 0.5f, 0.5f);
    public static readonly ColorRgba ReleasedColor = new(0.9f, 0.9f, 0.9f);

    /// <param name="prepare">Runs once the scene is loaded (a load clears the navigation mesh, so it is set here).</param>
    public ArmyScene(Action<World>? prepare = null)
    {
        Host = HeadlessHost.OneScene(name: "Armies");
        prepare?.Invoke(World);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Army CreateArmy(UnitOwnerId id = UnitOwnerId.Enemy1, Vector3 position = default, float borderRadius = 3f)
    {
        var obj = World.CreateObject($"Army {id}", position);
        obj.Add(new LineStrip());
        obj.Add(new LineShapesPainter());
        var army = obj.Add(new Army
        {
            id = id,
            speed = 4f,
            borderVertexCount = 24,
            borderRadius = borderRadius,
            borderHeight = 0.1f,
            unitsColor = ArmyColor,
            hiddenUnitsColor = HiddenColor,
            defaultUnitsColor = ReleasedColor,
        });
        army.Init();
        return army;
    }

    public static List<FakeUnit> Join(Army army, int count, UnitType type = UnitType.Pistol, float health = 100f)
    {
        var units = new List<FakeUnit>();
        for (var i = 0; i < count; i++)
        {
            var unit = new FakeUnit(type, health) { Name = $"u{army.Units.Count}" };
            army.AddUnit(unit);
            units.Add(unit);
        }

        return units;
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Physics;
using Velkorin.Enemy;

namespace Velkorin.Benchmarks.Enemy;

/// <summary>
/// One sight step of an enemy with eight armies within its sight sphere, and one scan of a shelter holding two armies
/// of 10 soldiers each, in the stress level after its warm-up. Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class EnemySensorBenchmarks
{
    private HeadlessHost _host = null!;
    private EnemyController _enemy = null!;
    private Shelter _shelter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EnemyStressScene.Start(largeArmies: false, warmUpFrames: 1);
        var world = _host.World;
        var enemies = new List<EnemyController>();
        world.FindAll(enemies);
        _enemy = enemies[0];
        _enemy.Army.borderRadius = 1.5f;

        // Eight armies around the first enemy, within its sight radius of 5.5 and its 120° view to either side.
        for (var i = 0; i < 8; i++)
        {
            var other = enemies[i + 1].Object;
            var angle = (i - 3.5f) * 25f * (MathF.PI / 180f);
            other.Position = _enemy.Object.Position + (Vector3.Transform(new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)), _enemy.Object.Rotation) * 4f);
        }

        var shelters = new List<Shelter>();
        world.FindAll(shelters);
        _shelter = shelters[0];
        for (var i = 9; i < 11; i++)
        {
            var army = enemies[i].Army;
            army.Object.Position = _shelter.Object.Position;
            EnemyArmyBuilderHelpers.JoinSoldiers(world, army, 10, _shelter.Object.Position);
        }

        world.GetSystem<PhysicsSystem>()!.RefreshIndex();
    }

    [Benchmark]
    public void SightStep() => _enemy.UpdateSightSensorStep();

    [Benchmark]
    public void ShelterScan() => _shelter.Scan();
}

internal static class EnemyArmyBuilderHelpers
{
    /// <summary>Adds real pistol soldiers to the army, standing in a small square around a point.</summary>
    public static void JoinSoldiers(World world, Army army, int count, Vector3 around)
    {
        for (var i = 0; i < count; i++)
        {
            var unit = UnitTemplates.For(UnitType.Pistol).CreateCopy<Unit>(world, around + new Vector3(i % 4, 0, i / 4), Quaternion.Identity);
            unit.Init();
            army.AddUnit(unit);
        }
    }
}

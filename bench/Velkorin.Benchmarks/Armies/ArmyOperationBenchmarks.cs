using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Core;
using Velkorin.Engine.Logging;
using Velkorin.Engine.Rendering;
using Velkorin.Engine.Scenes;

namespace Velkorin.Benchmarks.Armies;

/// <summary>
/// The army's own costly operations on armies of 50 and 500 soldiers: laying the whole formation out again, and one
/// frame of attacking another army, with every soldier keeping its target or every soldier looking for the weakest.
/// All must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ArmyOperationBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    private Army _attackers = null!;
    private Army _defenders = null!;
    private readonly List<BenchUnit> _shooters = [];

    [Params(50, 500)]
    public int Soldiers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Catalog = new SceneCatalog().Add("Armies", static _ => { }), Log = new MemoryLog() });
        world.Scenes.LoadNow("Armies");
        _attackers = CreateArmy(world, UnitOwnerId.Player);
        _defenders = CreateArmy(world, UnitOwnerId.Enemy1);
        var types = Enum.GetValues<UnitType>();
        for (var i = 0; i < Soldiers; i++)
        {
            var shooter = new BenchUnit(types[i % types.Length], FrameSeconds);
            _shooters.Add(shooter);
            _attackers.AddUnit(shooter);

            // The weakest class at the end of the list, so the search finds a new best several times on its way.
            _defenders.AddUnit(new BenchUnit(types[^(1 + (i * types.Length / Soldiers))], FrameSeconds));
        }

        _attackers.PrepareToAttack(_defenders);
        _attackers.AttackTarget();
    }

    [Benchmark]
    public void FormationRebuild() => _attackers.UpdateAllUnitsPosition(_attackers._armyRadiusDelta, 3);

    [Benchmark]
    public void AttackTargetKeepingTargets() => _attackers.AttackTarget();

    [Benchmark]
    public void AttackTargetAllRetargeting()
    {
        for (var i = 0; i < _shooters.Count; i++)
        {
            _shooters[i].DropTarget();
        }

        _attackers.AttackTarget();
    }

    private static Army CreateArmy(World world, UnitOwnerId id)
    {
        var obj = world.CreateObject($"Army {id}");
        obj.Add(new LineStrip());
        obj.Add(new LineShapesPainter());
        var army = obj.Add(new Army { id = id, borderVertexCount = 48, borderRadius = 2f, unitsColor = ColorRgba.White });
        army.Init();
        return army;
    }
}

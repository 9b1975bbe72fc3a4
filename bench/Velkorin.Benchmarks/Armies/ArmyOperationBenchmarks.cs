using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Testing;
using Velkorin.Engine.Rendering;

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
    private readonly List<FakeUnit> _shooters = [];

    [Params(50, 500)]
    public int Soldiers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = HeadlessHost.OneScene(name: "Armies").World;
        _attackers = CreateArmy(world, UnitOwnerId.Player);
        _defenders = CreateArmy(world, UnitOwnerId.Enemy1);
        var types = Enum.GetValues<UnitType>();
        for (var i = 0; i < Soldiers; i++)
        {
            var shooter = Soldier(types[i % types.Length]);
            _shooters.Add(shooter);
            _attackers.AddUnit(shooter);

            // The weakest class at the end of the list, so the search finds a new best several times on its way.
            _defenders.AddUnit(Soldier(types[^(1 + (i * types.Length / Soldiers))]));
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

    // Too tough to die, so every operation sees the same fight; shooting at its rate of fire on the frame's timer.
    private static FakeUnit Soldier(UnitType type) => new(type, maxHealth: 1e9f) { FrameSeconds = FrameSeconds };
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Physics;

namespace Velkorin.Benchmarks.Physics;

/// <summary>
/// Overlap queries among 2000 colliders (soldiers with small spheres, a few armies with wide ones) spread over a
/// 200 × 200 field, and the grid rebuild that follows the crowd each frame. Queries must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class OverlapBenchmarks
{
    private const int ColliderCount = 2000;

    private readonly Collider[] _buffer = new Collider[64];
    private readonly List<SceneObject> _objects = [];
    private World _world = null!;
    private PhysicsSystem _physics = null!;
    private LayerMask _mask;
    private Vector3[] _centers = null!;
    private int _next;
    private float _wobble;

    [GlobalSetup]
    public void Setup()
    {
        _world = HeadlessHost.OneScene(name: "Field").World;
        _physics = _world.AddSystem(new PhysicsSystem());
        var random = new Random(3);
        var unit = Layers.Require("Unit");
        var army = Layers.Require("Army");
        for (var i = 0; i < ColliderCount; i++)
        {
            var isArmy = i % 100 == 0;
            var obj = _world.CreateObject(isArmy ? "army" : "soldier");
            obj.Position = new Vector3((random.NextSingle() * 200f) - 100f, 0f, (random.NextSingle() * 200f) - 100f);
            obj.Layer = isArmy ? army : unit;
            obj.Add(new SphereCollider { Radius = isArmy ? 6f : 0.4f });
            _objects.Add(obj);
        }

        _centers = new Vector3[256];
        for (var i = 0; i < _centers.Length; i++)
        {
            _centers[i] = new Vector3((random.NextSingle() * 200f) - 100f, 0f, (random.NextSingle() * 200f) - 100f);
        }

        _mask = LayerMask.FromNames("Unit", "Army");
        _physics.RefreshIndex();
    }

    [GlobalCleanup]
    public void Cleanup() => _objects.Clear();

    /// <summary>An army's border scan: radius 6 (about 10 soldiers inside).</summary>
    [Benchmark]
    public int OverlapRadius6() => _physics.OverlapSphere(NextCenter(), 6f, _buffer, _mask);

    /// <summary>A sight scan: radius 20 (about 60 hits, buffer of 64).</summary>
    [Benchmark]
    public int OverlapRadius20() => _physics.OverlapSphere(NextCenter(), 20f, _buffer, _mask);

    /// <summary>Every object steps a little (as a moving crowd does each frame): the baseline of the next one.</summary>
    [Benchmark]
    public void MoveAll() => Wobble();

    /// <summary>The crowd moves, then the grid is rebuilt from the new placements (the per-frame cost).</summary>
    [Benchmark]
    public void MoveAllAndRebuildIndex()
    {
        Wobble();
        _physics.RefreshIndex();
    }

    private Vector3 NextCenter() => _centers[_next++ & 255];

    private void Wobble()
    {
        _wobble = -_wobble + 0.01f;
        var step = new Vector3(_wobble, 0f, _wobble);
        for (var i = 0; i < _objects.Count; i++)
        {
            _objects[i].Position += step;
        }
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Physics;
using Velkorin.Engine.Scenes;

namespace Velkorin.Benchmarks.Physics;

/// <summary>
/// The physics part of a frame in a level strewn with fallen soldiers: 2000 ragdoll bodies at rest (asleep), and
/// 100 of them just pushed and falling. A sleeping crowd should cost next to nothing.
/// </summary>
[MemoryDiagnoser]
public class BodyStepBenchmarks
{
    private World _world = null!;
    private PhysicsSystem _physics = null!;
    private readonly List<RigidBody> _bodies = [];

    [Params(0, 100)]
    public int Falling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Catalog = new SceneCatalog().Add("Field", static _ => { }) });
        var host = new HeadlessHost(_world).Start();
        _physics = _world.AddSystem(new PhysicsSystem());
        for (var i = 0; i < 2000; i++)
        {
            var obj = _world.CreateObject("ragdoll");
            obj.Position = new Vector3(((i % 50) * 2f) - 50f, 0.9f, ((i / 50) * 2f) - 40f);
            _bodies.Add(obj.Add(new RigidBody { Mass = 70f }));
        }

        host.RunUntil(() => _bodies.TrueForAll(static b => b.IsSleeping), 60 * 10);
    }

    /// <summary>One frame of 1/60 s: one or two fixed steps and the placement copy.</summary>
    [Benchmark]
    public void Frame()
    {
        for (var i = 0; i < Falling; i++)
        {
            _bodies[i].AddVelocityChange(new Vector3(0f, 0.5f, 0f));
        }

        _world.Step(1f / 60f);
    }
}

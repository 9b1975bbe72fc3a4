using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Physics;

namespace Velkorin.Benchmarks.Physics;

/// <summary>
/// The physics part of a frame in a level strewn with fallen soldiers. Ragdoll bodies of soldiers standing a metre
/// apart are pushed backwards so that they fall across each other, and stepped until all sleep: the frames that took
/// and their cost are printed, and a crowd still awake after ten seconds stops the run. Then one frame is measured
/// with all of them asleep, or with 100 of them pushed again each frame. A sleeping crowd should cost next to nothing.
/// </summary>
[MemoryDiagnoser]
public class BodyStepBenchmarks
{
    private const float FrameSeconds = 1f / 60f;

    private World _world = null!;
    private readonly List<RigidBody> _bodies = [];

    [Params(500, 2000)]
    public int Bodies { get; set; }

    [Params(0, 100)]
    public int Falling { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = HeadlessHost.OneScene(name: "Field").World;
        var physics = _world.AddSystem(new PhysicsSystem());
        var side = (int)MathF.Ceiling(MathF.Sqrt(Bodies));
        for (var i = 0; i < Bodies; i++)
        {
            var soldier = _world.CreateObject("ragdoll");
            soldier.Position = new Vector3(i % side, 0f, i / side);
            soldier.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.65f);
            var body = soldier.Add(new RigidBody
            {
                Mass = 70f,
                Shape = BodyShape.Box,
                Size = new Vector3(0.7f, 0.42f, 1.9f),
                Center = new Vector3(0f, 0.21f, -0.8f),
            });
            body.AddVelocityChange(-soldier.Forward * (2.5f + (0.5f * (i % 6))));
            _bodies.Add(body);
        }

        var frames = 0;
        var started = Stopwatch.GetTimestamp();
        while (physics.AwakeBodyCount > 0)
        {
            if (++frames > 600)
            {
                throw new InvalidOperationException($"{physics.AwakeBodyCount} of {Bodies} bodies are still awake after 10 s.");
            }

            _world.Step(FrameSeconds);
        }

        var perFrame = Stopwatch.GetElapsedTime(started).TotalMilliseconds / frames;
        Console.WriteLine($"// {Bodies} bodies all asleep after {frames} frames ({frames * FrameSeconds:0.00} s), {perFrame:0.000} ms a frame until then");
    }

    /// <summary>One frame of 1/60 s: one or two fixed steps and the placement copy.</summary>
    [Benchmark]
    public void Frame()
    {
        for (var i = 0; i < Falling; i++)
        {
            _bodies[i].AddVelocityChange(new Vector3(0f, 0.5f, 0f));
        }

        _world.Step(FrameSeconds);
    }
}

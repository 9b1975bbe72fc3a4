using System.Collections;
using BenchmarkDotNet.Attributes;
using Velkorin.Engine.Core;
using Velkorin.Engine.Hosting;
using Velkorin.Engine.Routines;
using Velkorin.Engine.Scenes;

namespace Velkorin.Benchmarks.Core;

/// <summary>
/// One world frame with 1000 components that tick and late-tick, or that run a routine, with the frame profile off
/// or on; a frame must allocate nothing either way.
/// </summary>
[MemoryDiagnoser]
public class WorldFrameBenchmarks
{
    private const int Components = 1000;

    private World _ticking = null!;
    private World _waiting = null!;

    /// <summary>Whether the worlds time the sections of their frames.</summary>
    [Params(false, true)]
    public bool Profiled { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _ticking = Build(scene => scene.CreateObject("ticker").Add(new Ticker()));
        _waiting = Build(scene => scene.CreateObject("waiter").Add(new Waiter()));
        if (Profiled)
        {
            _ticking.Profile.Start();
            _waiting.Profile.Start();
        }
    }

    [Benchmark]
    public void FrameWith1000TickingComponents() => _ticking.Step(1f / 60f);

    [Benchmark]
    public void FrameWith1000RunningRoutines() => _waiting.Step(1f / 60f);

    private static World Build(Action<SceneBuildContext> addOne)
    {
        var world = HeadlessHost.OneScene(
            scene =>
            {
                for (var i = 0; i < Components; i++)
                {
                    addOne(scene);
                }
            },
            "Stress").World;

        // Past the start hooks and the first growth of every list.
        for (var i = 0; i < 10; i++)
        {
            world.Step(1f / 60f);
        }

        return world;
    }

    private sealed class Ticker : SceneComponent
    {
        private float _time;

        protected internal override void OnTick() => _time += World.Time.DeltaTime;

        protected internal override void OnLateTick() => _time *= 0.5f;
    }

    private sealed class Waiter : SceneComponent
    {
        private readonly Delay _delay = new(0.05f);
        private int _resumes;

        protected internal override void OnStarted() => StartRoutine(Run());

        private IEnumerator Run()
        {
            while (true)
            {
                _resumes++;
                yield return null;
                yield return _delay;
            }
        }
    }
}
